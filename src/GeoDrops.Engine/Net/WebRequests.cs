using System.Net;
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Net;

/// <summary>
/// Makes web requests that share one <see cref="HttpClient"/> (one connection pool for the whole app).
/// The requests are returned unsent: call <see cref="WebRequest.Send"/>.
/// </summary>
public sealed class WebRequests : IDisposable
{
    private readonly HttpClient _client;
    private readonly bool _ownsClient;

    /// <param name="client">The client to send with; when null one is made (and disposed with this object).</param>
    /// <param name="timeouts">Bounds on each download's body; <see cref="WebRequestTimeouts.Default"/> when null.</param>
    public WebRequests(HttpClient? client = null, WebRequestTimeouts? timeouts = null)
    {
        _ownsClient = client is null;
        _client = client ?? CreateClient();
        Timeouts = timeouts ?? WebRequestTimeouts.Default;
    }

    public WebRequestTimeouts Timeouts { get; }

    public WebRequest GetText(string url) => new(_client, url, WebRequestKind.Text, timeouts: Timeouts);

    public WebRequest GetTexture(string url) => new(_client, url, WebRequestKind.Texture, timeouts: Timeouts);

    public WebRequest GetAudioClip(string url, AudioFormatHint format) => new(_client, url, WebRequestKind.AudioClip, format, timeouts: Timeouts);

    // The requests above take only http and https: their URLs come from the network (drop records). A file the
    // user picked on this computer is read with these, whose "file://" URLs the app makes itself.

    public WebRequest GetLocalTexture(string fileUrl) => new(_client, fileUrl, WebRequestKind.Texture, allowFiles: true);

    public WebRequest GetLocalAudioClip(string fileUrl, AudioFormatHint format) => new(_client, fileUrl, WebRequestKind.AudioClip, format, allowFiles: true);

    public void Dispose()
    {
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }

    private static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // Recycling connections lets a changed DNS answer take effect in a long session.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = TimeSpan.FromSeconds(100),
    };
}
