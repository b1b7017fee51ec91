using System.Net;
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Net;

/// <summary>
/// Makes web requests that share one <see cref="HttpClient"/> (one connection pool for the whole app).
/// The requests are returned unsent: call <see cref="WebRequest.Send"/>. Each kind of download names its cap
/// (<see cref="DownloadCaps"/>). Identical network requests in flight, or answered moments ago, share one
/// transfer, so the service sees one.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>How long a successful answer still serves an identical request.</summary>
    public static readonly TimeSpan DefaultShareWindow = TimeSpan.FromSeconds(2);

    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly SharedTransfers _shared;

    /// <param name="client">The client to send with; when null one is made (and disposed with this object).</param>
    /// <param name="timeouts">Bounds on each download's body; <see cref="WebRequestTimeouts.Default"/> when null.</param>
    /// <param name="guard">When given (and no client is), every connection of the made client passes it.</param>
    /// <param name="shareWindow">How long a successful answer serves identical requests; <see cref="DefaultShareWindow"/> when null, zero for in-flight sharing only.</param>
    public WebRequests(HttpClient? client = null, WebRequestTimeouts? timeouts = null, MediaAddressGuard? guard = null, TimeSpan? shareWindow = null)
    {
        _ownsClient = client is null;
        _client = client ?? CreateClient(guard);
        Timeouts = timeouts ?? WebRequestTimeouts.Default;
        _shared = new SharedTransfers(shareWindow ?? DefaultShareWindow);
    }

    public WebRequestTimeouts Timeouts { get; }

    /// <summary>Network transfers actually started; identical requests that shared one count once.</summary>
    public int TransfersStarted => _shared.Started;

    public WebRequest GetText(string url, long maxBytes = DownloadCaps.Unspecified)
        => new(_client, url, WebRequestKind.Text, timeouts: Timeouts, maxBytes: maxBytes, shared: _shared);

    public WebRequest GetTexture(string url, long maxBytes = DownloadCaps.Unspecified)
        => new(_client, url, WebRequestKind.Texture, timeouts: Timeouts, maxBytes: maxBytes, shared: _shared);

    public WebRequest GetAudioClip(string url, AudioFormatHint format, long maxBytes = DownloadCaps.AudioClip)
        => new(_client, url, WebRequestKind.AudioClip, format, timeouts: Timeouts, maxBytes: maxBytes, shared: _shared);

    /// <summary>
    /// Raw bytes whose first <paramref name="headerLength"/> bytes are shown to <paramref name="headerCheck"/> (with the
    /// declared length) as soon as they arrive: a file that says it is too large or of the wrong kind is refused
    /// before the rest is read. Never shared.
    /// </summary>
    public WebRequest GetBytes(string url, long maxBytes, HeaderCheck headerCheck, int headerLength)
        => new(_client, url, WebRequestKind.Text, timeouts: Timeouts, maxBytes: maxBytes, headerCheck: headerCheck, headerLength: headerLength);

    // The requests above take only http and https: their URLs come from the network (drop records). A file the
    // user picked on this computer is read with this one, whose "file://" URLs the app makes itself.

    public WebRequest GetLocalAudioClip(string fileUrl, AudioFormatHint format) => new(_client, fileUrl, WebRequestKind.AudioClip, format, allowFiles: true, maxBytes: long.MaxValue);

    public void Dispose()
    {
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }

    /// <summary>The whole-transfer bound of a client made for web requests; each request's own time-outs are shorter.</summary>
    public static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(100);

    private static HttpClient CreateClient(MediaAddressGuard? guard) => new(CreateHandler(guard))
    {
        Timeout = ClientTimeout,
    };

    /// <summary>The handler a client made here runs over; every connection passes <paramref name="guard"/> when one is given.</summary>
    public static SocketsHttpHandler CreateHandler(MediaAddressGuard? guard = null) => guard?.CreateHandler() ?? new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // Recycling connections lets a changed DNS answer take effect in a long session.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // A body left unread (refused at its cap) closes its connection instead of being read on to save it.
        MaxResponseDrainSize = 0,
    };
}
