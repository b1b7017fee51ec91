using System.Net;
using System.Net.Sockets;

namespace GeoDrops.Engine.Net;

/// <summary>
/// Decides where media the app fetches by itself may come from: http or https hosts whose addresses, once
/// resolved, are public, so that a URL in someone's drop cannot make the app reach into this computer or its
/// network (a router's page, a cloud metadata address). The configured back end and maps service are trusted by
/// host and port, wherever they are (the embedded back end is loopback). The check is made on the resolved
/// address a connection is about to dial, for every connection (redirects included), so a name that resolves to
/// a private address is caught as well as a literal one. Links the user opens in the browser are not fetched
/// here and are not affected.
/// </summary>
public sealed class MediaAddressGuard
{
    private readonly HashSet<string> _trusted;
    private readonly IHostResolver _resolver;

    /// <param name="trustedOrigins">Base URLs of the back end and maps service; their host and port are reached whatever their address.</param>
    /// <param name="resolver">Name resolution; the system's when null.</param>
    public MediaAddressGuard(IEnumerable<string?> trustedOrigins, IHostResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(trustedOrigins);
        _resolver = resolver ?? SystemHostResolver.Instance;
        _trusted = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var origin in trustedOrigins)
        {
            if (Uri.TryCreate(origin, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                _trusted.Add(Authority(uri.IdnHost, uri.Port));
            }
        }
    }

    /// <summary>Whether a host and port is one of the configured services.</summary>
    public bool IsTrusted(string host, int port) => _trusted.Contains(Authority(host, port));

    /// <summary>
    /// Whether <paramref name="url"/> may be fetched, resolving its host: for players that fetch by themselves
    /// (ffmpeg reading a video URL) to ask before they start. Null when it may, else the reason.
    /// </summary>
    public async Task<string?> WhyRefusedAsync(string? url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "Refused to fetch \"" + url + "\": only http and https media are fetched";
        }
        try
        {
            await AllowedAddressesAsync(uri.IdnHost, uri.Port, cancellationToken).ConfigureAwait(false);
            return null;
        }
        catch (AddressRefusedException e)
        {
            return e.Message;
        }
        catch (SocketException e)
        {
            return "Refused to fetch from " + uri.Host + ": the name does not resolve (" + e.Message + ")";
        }
    }

    /// <summary>The addresses a connection to host and port may dial; throws <see cref="AddressRefusedException"/> when there are none.</summary>
    public async Task<IPAddress[]> AllowedAddressesAsync(string host, int port, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bare = host.Trim('[', ']');
        var trusted = IsTrusted(bare, port);
        var addresses = IPAddress.TryParse(bare, out var literal) ? [literal] : await _resolver.ResolveAsync(bare, cancellationToken).ConfigureAwait(false);
        if (trusted)
        {
            return addresses;
        }
        var allowed = addresses.Where(a => NetworkAddresses.WhyNotPublic(a) is null).ToArray();
        if (allowed.Length == 0)
        {
            var why = addresses.Length == 0 ? "it has no address" : addresses[0] + " is " + NetworkAddresses.WhyNotPublic(addresses[0]);
            throw new AddressRefusedException("Refused to fetch from " + bare + ": " + why + ", and media come only from public hosts");
        }
        return allowed;
    }

    /// <summary>
    /// A <see cref="SocketsHttpHandler.ConnectCallback"/>: resolves, checks, then dials only allowed addresses,
    /// so a name cannot resolve to one address for the check and another for the connection.
    /// </summary>
    public async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(context);
        var endPoint = context.DnsEndPoint;
        var addresses = await AllowedAddressesAsync(endPoint.Host, endPoint.Port, cancellationToken).ConfigureAwait(false);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(addresses, endPoint.Port, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A handler whose every connection passes this guard; no proxy, since a proxy would dial on our behalf unchecked.</summary>
    public SocketsHttpHandler CreateHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        // Recycling connections lets a changed DNS answer take effect in a long session.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // A body left unread (refused at its cap) closes its connection instead of being read on to save it.
        MaxResponseDrainSize = 0,
        UseProxy = false,
        ConnectCallback = ConnectAsync,
    };

    private static string Authority(string host, int port) => host.Trim('[', ']') + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
