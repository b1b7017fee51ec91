using GeoDrops.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Auth;

/// <summary>
/// Who may reach the database and the file store. The admin credential always may; the access token, when one is
/// set, as before. A credential shaped like a JWT is checked as an ID token and refused when it fails, so a forged,
/// expired or revoked token is never taken for a signed-in user. Until rules decide per account, a valid ID token
/// grants what a request without a credential gets: everything on an open back end, nothing beyond the access token
/// on one that has it.
/// </summary>
internal sealed class DataAccessCheck
{
    private readonly AccessTokenCheck accessToken;
    private readonly bool open;
    private readonly AdminCredential admin;
    private readonly IdTokenVerifier verifier;

    public DataAccessCheck(string? configuredAccessToken, AdminCredential admin, IdTokenVerifier verifier)
    {
        accessToken = new AccessTokenCheck(configuredAccessToken);
        open = string.IsNullOrEmpty(configuredAccessToken);
        this.admin = admin;
        this.verifier = verifier;
    }

    public bool IsAllowed(HttpRequest request)
    {
        string? presented = PresentedCredential.Of(request);
        if (admin.Matches(presented))
        {
            return true;
        }
        if (!open)
        {
            return accessToken.IsAllowed(request);
        }
        if (presented is null || !presented.Contains('.', StringComparison.Ordinal))
        {
            return true;
        }
        try
        {
            verifier.Verify(presented);
            return true;
        }
        catch (AuthException)
        {
            return false;
        }
    }
}
