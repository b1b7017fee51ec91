using GeoDrops.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Auth;

/// <summary>
/// Who a database or file store request acts as. The admin credential, wherever it is presented, acts as the
/// administrator. When an access token is configured it is a gate every other request must pass: given as
/// <c>access_token=</c> beside an ID token, or (older clients) as <c>auth=</c> or the Authorization header. The
/// identity is an ID token in <c>auth=</c> or <c>Authorization: Bearer|Firebase</c>; one that fails verification
/// is refused, never taken for nobody, so a forged, expired or revoked token cannot act at all.
/// </summary>
internal sealed class DataAccessCheck
{
    private readonly AccessTokenCheck accessToken;
    private readonly bool gated;
    private readonly AdminCredential admin;
    private readonly IdTokenVerifier verifier;

    public DataAccessCheck(string? configuredAccessToken, AdminCredential admin, IdTokenVerifier verifier)
    {
        accessToken = new AccessTokenCheck(configuredAccessToken);
        gated = !string.IsNullOrEmpty(configuredAccessToken);
        this.admin = admin;
        this.verifier = verifier;
    }

    /// <summary>Passes the gate (the access token, when one is set): what a request needs before any rule is asked.</summary>
    public bool IsAllowed(HttpRequest request) => Identify(request) is not null;

    /// <summary>Who the request acts as; null when it is refused (no access token where one is needed, a bad ID token).</summary>
    public RequestIdentity? Identify(HttpRequest request)
    {
        var presented = PresentedCredential.All(request);
        if (admin.Matches(presented.Auth) || admin.Matches(presented.AccessToken) || admin.Matches(presented.Header))
        {
            return RequestIdentity.Admin;
        }
        if (gated && !(IsAccessToken(presented.AccessToken) || IsAccessToken(presented.Auth) || IsAccessToken(presented.Header)))
        {
            return null;
        }
        string? idToken = !string.IsNullOrEmpty(presented.Auth) && !IsAccessToken(presented.Auth) ? presented.Auth
            : !string.IsNullOrEmpty(presented.Header) && !IsAccessToken(presented.Header) ? presented.Header
            : null;
        return Identify(idToken);
    }

    /// <summary>The identity an ID token gives (also for the realtime socket's auth request); null when it fails.</summary>
    public RequestIdentity? Identify(string? idToken)
    {
        // Only a credential shaped like a JWT is an ID token; anything else (an old shared token on an open back end)
        // names nobody.
        if (idToken is null || !idToken.Contains('.', StringComparison.Ordinal))
        {
            return RequestIdentity.Nobody;
        }
        try
        {
            return RequestIdentity.SignedIn(verifier.Verify(idToken).Claims);
        }
        catch (AuthException)
        {
            return null;
        }
    }

    private bool IsAccessToken(string? candidate) => gated && !string.IsNullOrEmpty(candidate) && accessToken.Matches(candidate);
}
