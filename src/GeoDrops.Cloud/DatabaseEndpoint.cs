using System.Text;
using System.Web;
using GeoDrops.Contracts;
using GeoDrops.Protocol;

namespace GeoDrops.Cloud;

/// <summary>
/// Builds the REST URL of a database path: the configured root, each key percent-encoded, ".json", then the
/// query. The namespace goes into "ns" (the embedded back end needs it; the hosted service accepts it). The
/// signed-in user's ID token goes into "auth", as the hosted service takes an identity; the embedded back end's
/// access token, when one is configured, then goes beside it as "access_token", and alone (nobody signed in yet)
/// into "auth", as older clients send it.
/// </summary>
internal sealed class DatabaseEndpoint
{
    private readonly string _root;
    private readonly string? _namespace;
    private readonly string? _accessToken;
    private readonly SignedInIdentity? _identity;

    public DatabaseEndpoint(CloudSettings settings, SignedInIdentity? identity = null)
    {
        _identity = identity;
        ArgumentNullException.ThrowIfNull(settings);
        if (!Uri.TryCreate(settings.DatabaseUrl?.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException("The database URL must be an absolute http or https URL.", nameof(settings));
        }
        var root = uri.GetLeftPart(UriPartial.Path);
        _root = root.EndsWith('/') ? root : root + "/";
        // The emulator-style URL "http://host:port/?ns=name" carries the namespace itself; the setting wins.
        var namespaceFromUrl = HttpUtility.ParseQueryString(uri.Query)["ns"];
        _namespace = !string.IsNullOrWhiteSpace(settings.Namespace) ? settings.Namespace.Trim()
            : string.IsNullOrWhiteSpace(namespaceFromUrl) ? null : namespaceFromUrl;
        _accessToken = string.IsNullOrEmpty(settings.AccessToken) ? null : settings.AccessToken;
    }

    /// <summary>The configured root, for messages (never carries the token).</summary>
    public string Root => _root;

    /// <summary>The URL with the credentials as they stand now; <paramref name="idToken"/> is the ID token it carries, if any.</summary>
    public Uri UrlOf(DatabasePath path, string? extraQuery = null) => UrlOf(path, extraQuery, out _);

    public Uri UrlOf(DatabasePath path, string? extraQuery, out string? idToken)
    {
        idToken = _identity?.IdToken;
        var builder = new StringBuilder(_root);
        for (var i = 0; i < path.Segments.Count; i++)
        {
            if (i > 0)
            {
                builder.Append('/');
            }
            builder.Append(DatabasePathSyntax.EscapeSegment(path.Segments[i]));
        }
        builder.Append(".json");
        var separator = '?';
        if (!string.IsNullOrEmpty(extraQuery))
        {
            builder.Append(separator).Append(extraQuery);
            separator = '&';
        }
        if (_namespace is not null)
        {
            builder.Append(separator).Append("ns=").Append(Uri.EscapeDataString(_namespace));
            separator = '&';
        }
        if (idToken is not null)
        {
            builder.Append(separator).Append("auth=").Append(Uri.EscapeDataString(idToken));
            separator = '&';
            if (_accessToken is not null)
            {
                builder.Append(separator).Append("access_token=").Append(Uri.EscapeDataString(_accessToken));
            }
        }
        else if (_accessToken is not null)
        {
            builder.Append(separator).Append("auth=").Append(Uri.EscapeDataString(_accessToken));
        }
        return new Uri(builder.ToString());
    }
}
