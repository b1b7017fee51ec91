using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Net;

/// <summary>
/// One transfer on the wire and what it turned into. Several <see cref="WebRequest"/>s may wait on the same
/// transfer (identical requests sent together); it is cancelled only once none of them wants it any more.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The abort source has no timer and no wait handle, so disposing it frees nothing; the transfer's task reads its token until it ends, and a dispose racing that read would throw instead of cancelling.")]
internal sealed class WebTransfer
{
    private const int BufferSize = 81920;

    private readonly HttpClient _client;
    private readonly WebTransferKey _key;
    private readonly WebRequestTimeouts _timeouts;
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<WebTransferOutcome> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _waiting;
    private int _originalTextureTaken;
    private volatile float _progress;

    public WebTransfer(HttpClient client, WebTransferKey key, WebRequestTimeouts timeouts)
    {
        _client = client;
        _key = key;
        _timeouts = timeouts;
    }

    public Task<WebTransferOutcome> Completion => _completion.Task;

    public float Progress => _progress;

    public bool IsDone => _completion.Task.IsCompleted;

    /// <summary>One more request waits on this transfer; false once every request left it (it is being cancelled).</summary>
    public bool TryJoin()
    {
        while (true)
        {
            var waiting = Volatile.Read(ref _waiting);
            if (waiting < 0)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref _waiting, waiting + 1, waiting) == waiting)
            {
                return true;
            }
        }
    }

    /// <summary>A request no longer waits; the last one to go ends a transfer still running.</summary>
    public void Leave()
    {
        if (Interlocked.Decrement(ref _waiting) == 0 && !IsDone && Interlocked.CompareExchange(ref _waiting, -1, 0) == 0)
        {
            _abort.Cancel();
        }
    }

    public void Start(Uri uri) => _ = Task.Run(() => RunAsync(uri, _abort.Token), CancellationToken.None);

    /// <summary>
    /// The decoded picture for one waiting request: the first gets the decoded one, each later one its own copy,
    /// since whoever shows a texture also destroys it.
    /// </summary>
    public Texture2D? TextureFor(WebTransferOutcome outcome)
    {
        if (outcome.Texture is not { } texture || Interlocked.Exchange(ref _originalTextureTaken, 1) == 0)
        {
            return outcome.Texture;
        }
        return new Texture2D(texture.Width, texture.Height, texture.Pixels.ToArray(), texture.IsReadable);
    }

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        WebTransferOutcome outcome;
        try
        {
            outcome = uri.IsFile ? await ReadFileAsync(uri, token).ConfigureAwait(false) : await FetchAsync(uri, token).ConfigureAwait(false);
        }
        catch (RefusedBodyException e)
        {
            outcome = new WebTransferOutcome(WebRequestResult.DataProcessingError, e.Message, e.ResponseCode);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = new WebTransferOutcome(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            outcome = new WebTransferOutcome(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e) when (FindRefusal(e) is { } refusal)
        {
            outcome = new WebTransferOutcome(WebRequestResult.ConnectionError, refusal.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or UnauthorizedAccessException or NotSupportedException)
        {
            outcome = new WebTransferOutcome(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e)
        {
            // Anything else is still this request's failure, never the process's.
            outcome = new WebTransferOutcome(WebRequestResult.ConnectionError, e.GetType().Name + ": " + e.Message);
        }
        if (outcome.Result == WebRequestResult.Success)
        {
            _progress = 1;
        }
        _completion.TrySetResult(outcome);
    }

    private static AddressRefusedException? FindRefusal(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is AddressRefusedException refusal)
            {
                return refusal;
            }
        }
        return null;
    }

    private async Task<WebTransferOutcome> FetchAsync(Uri uri, CancellationToken abort)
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
            // A refusal's body only explains it: a little is enough, and the rest is never read.
            var cap = response.IsSuccessStatusCode ? _key.MaxBytes : Math.Min(_key.MaxBytes, 64 * 1024);
            var body = await ReadBodyAsync(response.Content, length, cap, response.IsSuccessStatusCode, code, token).ConfigureAwait(false);
            return ResponseOutcome(response, code, body);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            throw new TimeoutException($"Request timeout: not finished within {Seconds(_timeouts.Overall)}");
        }
    }

    private WebTransferOutcome ResponseOutcome(HttpResponseMessage response, long code, byte[] body)
    {
        var encoding = EncodingOf(response.Content.Headers.ContentType);
        if (!response.IsSuccessStatusCode)
        {
            var status = string.Create(CultureInfo.InvariantCulture,
                $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? response.StatusCode.ToString()}");
            return new WebTransferOutcome(WebRequestResult.ProtocolError, status.TrimEnd(), code, body, encoding);
        }
        return Process(body, code, encoding);
    }

    /// <summary>
    /// Reads the body through one small buffer into chunks that grow only as bytes arrive and never past the cap,
    /// so a refused answer leaves nothing large behind. A refusal body that passes its cap is cut, not refused.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? length, long cap, bool success, long code, CancellationToken token)
    {
        if (success && length > cap)
        {
            throw new RefusedBodyException(TooLarge(cap, $"it says it is {DownloadCaps.Describe(length.Value)}"), code);
        }
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        var body = new ChunkedBody();
        var buffer = new byte[BufferSize];
        var pace = new PaceCheck(_timeouts);
        var headerChecked = _key.HeaderCheck is null || !success;
        long received = 0;
        int read;
        while ((read = await ReadWithinLimitsAsync(stream, buffer, pace, idle, token).ConfigureAwait(false)) > 0)
        {
            if (received + read > cap)
            {
                if (!success)
                {
                    body.Write(buffer.AsSpan(0, (int)(cap - received)));
                    break;
                }
                throw new RefusedBodyException(TooLarge(cap, "it was not read to the end"), code);
            }
            received += read;
            pace.Count(read);
            body.Write(buffer.AsSpan(0, read));
            if (!headerChecked && received >= _key.HeaderLength)
            {
                headerChecked = true;
                CheckHeader(body, length, code);
            }
            _progress = length is > 0
                ? (float)Math.Min(1.0, (double)received / length.Value)
                : (float)(1.0 - (1.0 / (1.0 + (received / 65536.0))));
        }
        if (!headerChecked)
        {
            CheckHeader(body, length, code);
        }
        return body.ToArray();
    }

    private void CheckHeader(ChunkedBody body, long? length, long code)
    {
        if (_key.HeaderCheck!(body.Start(_key.HeaderLength), length) is { } problem)
        {
            throw new RefusedBodyException(problem, code);
        }
    }

    private static string TooLarge(long cap, string detail) => $"The response is larger than {DownloadCaps.Describe(cap)}; {detail}";

    /// <summary>
    /// One read, ended by whichever comes first: the idle limit, or (while the current window has not yet brought
    /// its share) the end of the rate window. Cancelling a read loses the connection, so it is done only to fail.
    /// </summary>
    private async Task<int> ReadWithinLimitsAsync(Stream stream, byte[] buffer, PaceCheck pace, CancellationTokenSource idle, CancellationToken token)
    {
        pace.ThrowIfTooSlow();
        var untilWindowEnds = pace.TimeLeftToMeetWindow();
        var rateEndsFirst = untilWindowEnds < _timeouts.Idle;
        idle.CancelAfter(rateEndsFirst ? untilWindowEnds : _timeouts.Idle);
        try
        {
            return await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !token.IsCancellationRequested)
        {
            if (rateEndsFirst)
            {
                pace.ThrowIfTooSlow(force: true);
            }
            throw new TimeoutException($"Request timeout: no data received for {Seconds(_timeouts.Idle)}");
        }
    }

    internal static string Seconds(TimeSpan span) => string.Create(CultureInfo.InvariantCulture, $"{span.TotalSeconds:0.#} s");

    private async Task<WebTransferOutcome> ReadFileAsync(Uri uri, CancellationToken token)
    {
        // "file://" + path is how callers name a local file; a path with '%' or '#' reads right only unescaped.
        var raw = _key.Url["file://".Length..];
        var path = raw.StartsWith('/') && File.Exists(raw) ? raw : uri.LocalPath;
        var data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
        return Process(data, 0, null);
    }

    private WebTransferOutcome Process(byte[] body, long code, Encoding? encoding)
    {
        switch (_key.Kind)
        {
            case WebRequestKind.Texture:
                if (!TextureCodec.TryDecode(body, _key.DecodeWithin, out var texture, out var imageError))
                {
                    return new WebTransferOutcome(WebRequestResult.DataProcessingError, imageError, code, body, encoding);
                }
                return new WebTransferOutcome(WebRequestResult.Success, null, code, body, encoding) { Texture = texture };
            case WebRequestKind.AudioClip:
                if (!AudioClip.TryCreate(ClipName(), body, out var clip, out var audioError))
                {
                    return new WebTransferOutcome(WebRequestResult.DataProcessingError, audioError, code, body, encoding);
                }
                return new WebTransferOutcome(WebRequestResult.Success, null, code, body, encoding) { Clip = clip };
            default:
                return new WebTransferOutcome(WebRequestResult.Success, null, code, body, encoding);
        }
    }

    private string ClipName()
    {
        var name = Uri.TryCreate(_key.Url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.LocalPath) : "";
        return string.IsNullOrEmpty(name) ? _key.Url : name;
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

    private sealed class RefusedBodyException(string message, long responseCode) : Exception(message)
    {
        public long ResponseCode { get; } = responseCode;
    }
}

/// <summary>What is asked for: requests with equal keys may share one transfer.</summary>
internal sealed record WebTransferKey(string Url, WebRequestKind Kind, long MaxBytes, HeaderCheck? HeaderCheck = null, int HeaderLength = 0, int DecodeWithin = 0);

/// <summary>Says what is wrong with the first bytes of a body (given the declared length, if any), or null when they may go on.</summary>
public delegate string? HeaderCheck(ReadOnlySpan<byte> start, long? declaredLength);

internal sealed record WebTransferOutcome(WebRequestResult Result, string? Error, long ResponseCode = 0, byte[]? Data = null, Encoding? Encoding = null)
{
    public Texture2D? Texture { get; init; }

    public AudioClip? Clip { get; init; }
}
