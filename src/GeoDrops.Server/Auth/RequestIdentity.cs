namespace GeoDrops.Server.Auth;

/// <summary>
/// Who a request (or a realtime connection) acts as, once its credentials are checked: the administrator, who passes
/// every rule, a signed-in account with its verified claims, or nobody (no ID token).
/// </summary>
internal sealed class RequestIdentity
{
    private RequestIdentity(bool isAdmin, IdTokenClaims? claims)
    {
        IsAdmin = isAdmin;
        Claims = claims;
    }

    public static RequestIdentity Admin { get; } = new(true, null);

    public static RequestIdentity Nobody { get; } = new(false, null);

    public bool IsAdmin { get; }

    /// <summary>The verified ID token; null for the administrator and for nobody.</summary>
    public IdTokenClaims? Claims { get; }

    public string? Uid => Claims?.Uid;

    public static RequestIdentity SignedIn(IdTokenClaims claims) => new(false, claims);
}
