using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// The sign-in protocol's URLs: the hosted account and token services, or, with an auth base configured (the
/// embedded back end, the platform's auth emulator), the same paths below it with the services' host names as the
/// first segment. Each carries the project's web API key as "key=".
/// </summary>
internal sealed class AuthEndpoint
{
    private const string HostedAccounts = "https://identitytoolkit.googleapis.com/v1/";
    private const string HostedToken = "https://securetoken.googleapis.com/v1/token";

    private readonly string _accounts;
    private readonly string _token;
    private readonly string _key;

    public AuthEndpoint(CloudSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrWhiteSpace(settings.ApiKey))
        {
            throw new ArgumentException("Signing in needs the project's web API key.", nameof(settings));
        }
        _key = settings.ApiKey.Trim();
        if (string.IsNullOrWhiteSpace(settings.AuthUrl))
        {
            _accounts = HostedAccounts;
            _token = HostedToken;
            Root = "the hosted auth services";
            return;
        }
        if (!Uri.TryCreate(settings.AuthUrl.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException("The auth URL must be an absolute http or https URL.", nameof(settings));
        }
        var root = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/";
        _accounts = root + "identitytoolkit.googleapis.com/v1/";
        _token = root + "securetoken.googleapis.com/v1/token";
        Root = root;
    }

    /// <summary>Where the calls go, for messages (never carries the key).</summary>
    public string Root { get; }

    /// <summary>An account call such as "accounts:signUp".</summary>
    public Uri Accounts(string call) => new(_accounts + call + "?key=" + Uri.EscapeDataString(_key));

    public Uri Token => new(_token + "?key=" + Uri.EscapeDataString(_key));
}
