using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.Engine.Net;

/// <summary>
/// One GET request, run in the background and polled once per frame. Everything about the outcome (result,
/// status code, error text, body, decoded texture or clip) is set before <see cref="IsDone"/> turns true, so a
/// frame task that sees it done may read them all. Nothing here throws for a bad address or a failed transfer:
/// those end as a result with an error text. Besides http and https, file URLs read a local file (the way
/// picked media are loaded).
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    private const int BufferSize = 81920;

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _sent;
    private int _finished;
    private volatile bool _isDone;
    private volatile float _progress;
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private byte[]? _data;
    private Encoding? _textEncoding;
    private string? _text;
    private Texture2D? _texture;
    private AudioClip? _clip;

    private readonly bool _allowFiles;
    private readonly WebRequestTimeouts _timeouts;

    internal WebRequest(HttpClient client, string? url, WebRequestKind kind, AudioFormatHint audioFormat = AudioFormatHint.Unknown, bool allowFiles = false,
        WebRequestTimeouts? timeouts = null)
    {
        _client = client;
        _allowFiles = allowFiles;
        _timeouts = timeouts ?? WebRequestTimeouts.Default;
        Url = url ?? "";
        Kind = kind;
        AudioFormat = audioFormat;
    }

    public string Url { get; }

    public WebRequestKind Kind { get; }

    /// <summary>The audio format the caller declared; the bytes decide what the clip really is.</summary>
    public AudioFormatHint AudioFormat { get; }

    public bool IsDone => _isDone;

    /// <summary>Completes once <see cref="IsDone"/> is true, for callers that await instead of polling.</summary>
    public Task Completion => _completion.Task;

    /// <summary>
    /// The downloaded fraction, 0 to 1. When the server gives no length it still rises with every chunk and
    /// jumps to 1 on success.
    /// </summary>
    public float Progress => _progress;

    public WebRequestResult Result => _isDone ? _result : WebRequestResult.InProgress;

    /// <summary>Why the request failed ("HTTP/1.1 404 Not Found", "Connection refused ..."); null on success.</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>The HTTP status code; 0 when no response arrived or for a file.</summary>
    public long ResponseCode => _isDone ? _responseCode : 0;

    /// <summary>The body as received (also for protocol errors, which often explain themselves in it).</summary>
    public byte[]? Data => _isDone ? _data : null;

    /// <summary>The body as text, decoded by the response's charset (UTF-8 when none is given).</summary>
    public string? Text
    {
        get
        {
            if (!_isDone || _data is null)
            {
                return null;
            }
            return _text ??= DecodeText(_data, _textEncoding);
        }
    }

    /// <summary>The decoded image, for a texture request that succeeded.</summary>
    public Texture2D? DownloadedTexture => _isDone ? _texture : null;

    /// <summary>The clip, for an audio request that succeeded.</summary>
    public AudioClip? DownloadedAudioClip => _isDone ? _clip : null;

    /// <summary>
    /// For a texture request: the longest side the picture is decoded at, proportions kept (0, the default, is its
    /// full size). Set it to the size the picture is shown at, before sending: a picture far larger than its place
    /// on screen is then decoded small instead of at full size.
    /// </summary>
    public int DecodeWithin { get; set; }

    /// <summary>Starts the request (once; later calls do nothing) and returns it.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) == 1 || _isDone)
        {
            return this;
        }
        if (!TryParseUrl(Url, _allowFiles, out var uri, out var problem))
        {
            Finish(new Outcome(WebRequestResult.ConnectionError, problem));
            return this;
        }
        var token = _abort.Token;
        _ = Task.Run(() => RunAsync(uri, token), CancellationToken.None);
        return this;
    }

    /// <summary>Stops the transfer; the request ends at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        Finish(new Outcome(WebRequestResult.ConnectionError, "Request aborted"));
        _abort.Cancel();
    }

    public void Dispose()
    {
        if (!_isDone)
        {
            Abort();
        }
    }

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        Outcome outcome;
        try
        {
            outcome = uri.IsFile ? await ReadFileAsync(uri, token).ConfigureAwait(false) : await FetchAsync(uri, token).ConfigureAwait(false);
        }
        catch (ResponseTooLargeException e)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or UnauthorizedAccessException or NotSupportedException)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            // Anything else is still this request's failure, never the process's.
            outcome = new Outcome(WebRequestResult.ConnectionError, e.GetType().Name + ": " + e.Message);
        }
        Finish(outcome);
    }

    private async Task<Outcome> FetchAsync(Uri uri, CancellationToken abort)
    {
        // The client's own time-out ends at the headers; a body that trickles or stalls is bounded here.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort);
        deadline.CancelAfter(_timeouts.Overall);
        var token = deadline.Token;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            var body = await ReadBodyAsync(response.Content, length, token).ConfigureAwait(false);
            return ResponseOutcome(response, code, body);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            throw new TimeoutException($"Request timeout: not finished within {Seconds(_timeouts.Overall)}");
        }
    }

    private Outcome ResponseOutcome(HttpResponseMessage response, long code, byte[] body)
    {
        var encoding = EncodingOf(response.Content.Headers.ContentType);
        if (!response.IsSuccessStatusCode)
        {
            var status = string.Create(CultureInfo.InvariantCulture,
                $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? response.StatusCode.ToString()}");
            return new Outcome(WebRequestResult.ProtocolError, status.TrimEnd(), code, body, encoding);
        }
        return Process(body, code, encoding);
    }

    /// <summary>
    /// The most a response may hold. URLs come from drop records, and a body that never ends (or a server that
    /// claims gigabytes) must fail the request rather than fill the memory.
    /// </summary>
    public const long MaxResponseBytes = 256L * 1024 * 1024;

    private sealed class ResponseTooLargeException() : Exception(
        $"The response is larger than {MaxResponseBytes / (1024 * 1024)} MB; it was not read to the end");

    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? length, CancellationToken token)
    {
        if (length > MaxResponseBytes)
        {
            throw new ResponseTooLargeException();
        }
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        // The declared length only sizes the first buffer, and only up to a point: it is the server's claim.
        using var body = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, 4 * 1024 * 1024) : BufferSize);
        var buffer = new byte[BufferSize];
        long received = 0;
        int read;
        while ((read = await ReadWithinIdleTimeAsync(stream, buffer, idle, token).ConfigureAwait(false)) > 0)
        {
            received += read;
            if (received > MaxResponseBytes)
            {
                throw new ResponseTooLargeException();
            }
            body.Write(buffer, 0, read);
            _progress = length is > 0
                ? (float)Math.Min(1.0, (double)received / length.Value)
                : (float)(1.0 - (1.0 / (1.0 + (received / 65536.0))));
        }
        return body.ToArray();
    }

    private async Task<int> ReadWithinIdleTimeAsync(Stream stream, byte[] buffer, CancellationTokenSource idle, CancellationToken token)
    {
        idle.CancelAfter(_timeouts.Idle);
        try
        {
            return await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException($"Request timeout: no data received for {Seconds(_timeouts.Idle)}");
        }
    }

    private static string Seconds(TimeSpan span) => string.Create(CultureInfo.InvariantCulture, $"{span.TotalSeconds:0.#} s");

    private async Task<Outcome> ReadFileAsync(Uri uri, CancellationToken token)
    {
        // "file://" + path is how callers name a local file; a path with '%' or '#' reads right only unescaped.
        var raw = Url["file://".Length..];
        var path = raw.StartsWith('/') && File.Exists(raw) ? raw : uri.LocalPath;
        var data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
        return Process(data, 0, null);
    }

    private Outcome Process(byte[] body, long code, Encoding? encoding)
    {
        switch (Kind)
        {
            case WebRequestKind.Texture:
                if (!TextureCodec.TryDecode(body, DecodeWithin, out var texture, out var imageError))
                {
                    return new Outcome(WebRequestResult.DataProcessingError, imageError, code, body, encoding);
                }
                return new Outcome(WebRequestResult.Success, null, code, body, encoding) { Texture = texture };
            case WebRequestKind.AudioClip:
                if (!AudioClip.TryCreate(ClipName(), body, out var clip, out var audioError))
                {
                    return new Outcome(WebRequestResult.DataProcessingError, audioError, code, body, encoding);
                }
                return new Outcome(WebRequestResult.Success, null, code, body, encoding) { Clip = clip };
            default:
                return new Outcome(WebRequestResult.Success, null, code, body, encoding);
        }
    }

    private void Finish(Outcome outcome)
    {
        if (Interlocked.Exchange(ref _finished, 1) == 1)
        {
            return;
        }
        _result = outcome.Result;
        _error = outcome.Error;
        _responseCode = outcome.ResponseCode;
        _data = outcome.Data;
        _textEncoding = outcome.Encoding;
        _texture = outcome.Texture;
        _clip = outcome.Clip;
        if (outcome.Result == WebRequestResult.Success)
        {
            _progress = 1;
        }
        // The volatile write publishes every field above to a thread that reads IsDone.
        _isDone = true;
        _completion.TrySetResult();
    }

    private string ClipName()
    {
        var name = Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.LocalPath) : "";
        return string.IsNullOrEmpty(name) ? Url : name;
    }

    internal static bool TryParseUrl(string url, bool allowFiles, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "Cannot send a request without a URL";
            return false;
        }
        // On Unix a bare "/path" parses as a file URI; only an explicit scheme counts here.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !url.StartsWith(parsed.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            problem = "Cannot send a request to \"" + url + "\": it is not an absolute URL";
            return false;
        }
        if (parsed.Scheme == Uri.UriSchemeFile && !allowFiles)
        {
            // URLs in drop records come from other people: one must never make the app read this computer's files.
            problem = "Cannot send a request to \"" + url + "\": local files are read only through the local-file requests";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeFile)
        {
            problem = "Cannot send a request to \"" + url + "\": only http, https and file URLs are supported";
            return false;
        }
        uri = parsed;
        problem = "";
        return true;
    }

    private static Encoding? EncodingOf(MediaTypeHeaderValue? contentType)
    {
        var charset = contentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset))
        {
            return null;
        }
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static string DecodeText(byte[] data, Encoding? encoding)
    {
        ReadOnlySpan<byte> bytes = data;
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            return Encoding.UTF8.GetString(bytes[Encoding.UTF8.Preamble.Length..]);
        }
        return (encoding ?? Encoding.UTF8).GetString(bytes);
    }

    private sealed record Outcome(WebRequestResult Result, string? Error, long ResponseCode = 0, byte[]? Data = null, Encoding? Encoding = null)
    {
        public Texture2D? Texture { get; init; }

        public AudioClip? Clip { get; init; }
    }
}
