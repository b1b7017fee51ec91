using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// Keeps web pages away from the data. A page on any site can make the browser send requests to a loopback port;
/// two things tell such requests apart: a Host that is not ours (a DNS name rebound to 127.0.0.1) and an Origin
/// header, which browsers add to every cross-site request that could change data and which other clients never send.
/// </summary>
internal sealed class BrowserRequestCheck
{
    public const string HostRefusal = "Permission denied. The Host header names no address of this back end.";
    public const string OriginRefusal = "Permission denied. Requests from this web origin are not allowed.";

    private readonly HashSet<string> allowedHosts;
    private readonly HashSet<string> allowedOrigins;
    private readonly bool anyHost;

    /// <param name="boundAddress">The address the server listens on; its literal is always a valid Host.</param>
    public BrowserRequestCheck(IEnumerable<string> allowedHosts, IEnumerable<string> allowedOrigins, IPAddress boundAddress)
    {
        var hosts = allowedHosts.Select(h => h.Trim()).Where(h => h.Length > 0).ToList();
        anyHost = hosts.Contains("*");
        this.allowedHosts = new HashSet<string>(hosts.Where(h => h != "*").Select(h => HostName(new HostString(h))), StringComparer.OrdinalIgnoreCase);
        if (!boundAddress.Equals(IPAddress.Any) && !boundAddress.Equals(IPAddress.IPv6Any))
        {
            this.allowedHosts.Add(boundAddress.ToString());
        }
        this.allowedOrigins = new HashSet<string>(allowedOrigins.Select(NormalizeOrigin).Where(o => o.Length > 0), StringComparer.OrdinalIgnoreCase);
    }

    public IReadOnlyCollection<string> AllowedOrigins => allowedOrigins;

    /// <summary>Why the request is refused, or null when it may go on.</summary>
    public string? Refusal(HttpRequest request)
    {
        if (!IsAllowedHost(request.Host))
        {
            return HostRefusal;
        }
        string origin = request.Headers[HeaderNames.Origin].ToString();
        if (origin.Length > 0 && !allowedOrigins.Contains(NormalizeOrigin(origin)) && !IsSameOrigin(request, origin))
        {
            return OriginRefusal;
        }
        return null;
    }

    /// <summary>
    /// A page this back end served itself (the moderator console): its origin is the scheme and Host the request
    /// names, and the Host has already been checked to be ours, so a rebound DNS name cannot pass for it.
    /// </summary>
    private static bool IsSameOrigin(HttpRequest request, string origin)
        => request.Host.HasValue && string.Equals(NormalizeOrigin(origin), request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);

    private bool IsAllowedHost(HostString host)
    {
        // HTTP/1.0 clients may send no Host; a browser always sends one.
        if (!host.HasValue || anyHost)
        {
            return true;
        }
        string name = HostName(host);
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (IPAddress.TryParse(name, out var address) && IPAddress.IsLoopback(address))
        {
            return true;
        }
        return allowedHosts.Contains(name);
    }

    /// <summary>The name without port, trailing dot or IPv6 brackets; addresses in their canonical text.</summary>
    private static string HostName(HostString host)
    {
        string name = host.Host.TrimEnd('.');
        string literal = name.StartsWith('[') && name.EndsWith(']') ? name[1..^1] : name;
        return IPAddress.TryParse(literal, out var address) ? address.ToString() : name;
    }

    private static string NormalizeOrigin(string origin) => origin.Trim().TrimEnd('/');
}
