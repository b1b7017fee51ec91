using GeoDrops.Server.Auth;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// Who a socket speaks for: admitted past the access token (when the back end has one), and the account of the last
/// accepted ID token, or the admin credential.
/// </summary>
internal sealed class SocketIdentity
{
    public bool Admitted { get; set; }

    public bool IsAdmin { get; set; }

    public IdTokenClaims? Claims { get; set; }
}
