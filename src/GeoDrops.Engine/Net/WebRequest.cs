using System.Text;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.Engine.Net;

/// <summary>
/// One GET request, run in the background and polled once per frame. Everything about the outcome (result,
/// status code, error text, body, decoded texture or clip) is set before <see cref="IsDone"/> turns true, so a
/// frame task that sees it done may read them all. Nothing here throws for a bad address or a failed transfer:
/// those end as a result with an error text. Besides http and https, file URLs read a local file (the way
/// picked media are loaded). Each request holds at most <see cref="MaxBytes"/> of body: a longer one, declared
/// or read, fails the request.
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    private readonly HttpClient _client;
    private readonly SharedTransfers? _shared;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebTransferKey _key;
    private readonly bool _allowFiles;
    private readonly WebRequestTimeouts _timeouts;
    private WebTransfer? _transfer;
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

    internal WebRequest(HttpClient client, string? url, WebRequestKind kind, AudioFormatHint audioFormat = AudioFormatHint.Unknown, bool allowFiles = false,
        WebRequestTimeouts? timeouts = null, long maxBytes = DownloadCaps.Unspecified, SharedTransfers? shared = null, HeaderCheck? headerCheck = null,
        int headerLength = 0)
    {
        _client = client;
        _allowFiles = allowFiles;
        _timeouts = timeouts ?? WebRequestTimeouts.Default;
        // A request that inspects its first bytes is its caller's own: it is never shared.
        _shared = headerCheck is null ? shared : null;
        Url = url ?? "";
        Kind = kind;
        AudioFormat = audioFormat;
        MaxBytes = maxBytes > 0 ? maxBytes : throw new ArgumentOutOfRangeException(nameof(maxBytes));
        _key = new WebTransferKey(Url, kind, MaxBytes, headerCheck, headerLength);
    }

    public string Url { get; }

    public WebRequestKind Kind { get; }

    /// <summary>The audio format the caller declared; the bytes decide what the clip really is.</summary>
    public AudioFormatHint AudioFormat { get; }

    /// <summary>The most body this request accepts, in bytes.</summary>
    public long MaxBytes { get; }

    public bool IsDone => _isDone;

    /// <summary>Completes once <see cref="IsDone"/> is true, for callers that await instead of polling.</summary>
    public Task Completion => _completion.Task;

    /// <summary>
    /// The downloaded fraction, 0 to 1. When the server gives no length it still rises with every chunk and
    /// jumps to 1 on success.
    /// </summary>
    public float Progress => _isDone ? _progress : _transfer?.Progress ?? 0;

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
    /// on screen is then decoded small instead of at full size. Requests for different sizes share no transfer.
    /// </summary>
    public int DecodeWithin
    {
        get => _key.DecodeWithin;
        set => _key = _key with { DecodeWithin = value };
    }

    /// <summary>Starts the request (once; later calls do nothing) and returns it.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) == 1 || _isDone)
        {
            return this;
        }
        if (!TryParseUrl(Url, _allowFiles, out var uri, out var problem))
        {
            Finish(new WebTransferOutcome(WebRequestResult.ConnectionError, problem), null);
            return this;
        }
        var transfer = _shared is not null && !uri.IsFile
            ? _shared.Join(_key, () => new WebTransfer(_client, _key, _timeouts), t => t.Start(uri))
            : StartOwn(uri);
        _transfer = transfer;
        _ = transfer.Completion.ContinueWith(t => Finish(t.GetAwaiter().GetResult(), transfer), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return this;
    }

    private WebTransfer StartOwn(Uri uri)
    {
        var transfer = new WebTransfer(_client, _key, _timeouts);
        transfer.TryJoin();
        transfer.Start(uri);
        return transfer;
    }

    /// <summary>Stops waiting; the request ends at once as a connection error "Request aborted". The transfer stops when no other request waits on it.</summary>
    public void Abort()
    {
        if (Finish(new WebTransferOutcome(WebRequestResult.ConnectionError, "Request aborted"), null))
        {
            _transfer?.Leave();
        }
    }

    public void Dispose()
    {
        if (!_isDone)
        {
            Abort();
        }
    }

    private bool Finish(WebTransferOutcome outcome, WebTransfer? from)
    {
        if (Interlocked.Exchange(ref _finished, 1) == 1)
        {
            return false;
        }
        _result = outcome.Result;
        _error = outcome.Error;
        _responseCode = outcome.ResponseCode;
        _data = outcome.Data;
        _textEncoding = outcome.Encoding;
        _texture = from?.TextureFor(outcome) ?? outcome.Texture;
        _clip = outcome.Clip;
        _progress = outcome.Result == WebRequestResult.Success ? 1 : _transfer?.Progress ?? 0;
        // The volatile write publishes every field above to a thread that reads IsDone.
        _isDone = true;
        _completion.TrySetResult();
        return true;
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

    private static string DecodeText(byte[] data, Encoding? encoding)
    {
        ReadOnlySpan<byte> bytes = data;
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            return Encoding.UTF8.GetString(bytes[Encoding.UTF8.Preamble.Length..]);
        }
        return (encoding ?? Encoding.UTF8).GetString(bytes);
    }
}
