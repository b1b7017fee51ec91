/*
 * Start draws a random refresh token, returns its plain text in the Session and puts only its hash
 * in the entry, which the caller has to store. Refresh mints another ID token from that entry's
 * provider and extra claims and leaves the refresh token as it is.
 */
using System.Security.Cryptography;
using System.Text;

namespace GeoDrops.Server.Auth;

/// <summary>Makes the token pair of a sign-in and the stored entry of its refresh token.</summary>
internal sealed class SessionIssuer
{
    private readonly IdTokenIssuer issuer;

    public SessionIssuer(IdTokenIssuer issuer)
    {
        this.issuer = issuer;
    }

    public (Session Session, RefreshTokenEntry Entry) Start(UserRecord user, string provider, string? extraClaims, long now)
    {
        string refresh = Base64Url.Encode(RandomNumberGenerator.GetBytes(32));
        var entry = new RefreshTokenEntry(HashOf(refresh), user.LocalId, provider, now, extraClaims);
        return (new Session(issuer.Mint(user, provider, extraClaims, now), refresh), entry);
    }

    public string Refresh(UserRecord user, RefreshTokenEntry entry, long now) => issuer.Mint(user, entry.Provider, entry.ExtraClaims, now);

    /// <summary>
    /// Unsalted, so a presented token hashes to the same 64 hex digits and can be looked up by
    /// them.
    /// </summary>
    public static string HashOf(string refreshToken) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));
}
