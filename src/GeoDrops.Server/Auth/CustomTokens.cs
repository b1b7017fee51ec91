/*
 * Mints and checks the short-lived tokens that carry a uid and optional claims. Both methods must
 * be given the same key, because HS256 signs and verifies with one shared secret. Verify settles
 * the signature first, then the audience, then the uid and times, and last the claims.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace GeoDrops.Server.Auth;

/// <summary>
/// Custom tokens: a uid and claims the administrator vouches for, signed HS256 with a key derived from the admin
/// credential, so only its holder can mint one. The audience is the one the platform's admin tools use.
/// </summary>
internal static class CustomTokens
{
    public const string Audience = "https://identitytoolkit.googleapis.com/google.identity.identitytoolkit.v1.IdentityToolkit";
    private const long MaxLifetimeSeconds = 3600;

    public static string Mint(byte[] key, string uid, string? claimsJson, long now)
    {
        var payload = new Dictionary<string, object> { ["aud"] = Audience, ["iat"] = now, ["exp"] = now + MaxLifetimeSeconds, ["uid"] = uid };
        if (claimsJson is not null)
        {
            // Text that is not JSON throws here, but the reserved names and the size limit are
            // checked only in Verify.
            payload["claims"] = JsonDocument.Parse(claimsJson).RootElement.Clone();
        }
        return JwtParts.Encode(new { alg = "HS256", typ = "JWT" }, payload, data => HMACSHA256.HashData(key, data));
    }

    /// <exception cref="AuthException">INVALID_CUSTOM_TOKEN, or CREDENTIAL_MISMATCH for another audience.</exception>
    public static (string Uid, string? Claims) Verify(string? token, byte[] key, bool acceptUnsigned, long now)
    {
        var jwt = JwtParts.TryParse(token) ?? throw new AuthException("INVALID_CUSTOM_TOKEN");
        string? alg = jwt.HeaderString("alg");
        // The algorithm is compared with a fixed value, so the token's header cannot choose
        // another check. FixedTimeEquals takes the same time wherever the bytes differ, and gives
        // false for unequal lengths.
        bool signed = alg == "HS256" && CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(key, jwt.SignedBytes), jwt.Signature);
        bool unsigned = acceptUnsigned && alg == "none" && jwt.Signature.Length == 0;
        if (!signed && !unsigned)
        {
            throw new AuthException("INVALID_CUSTOM_TOKEN");
        }
        if (jwt.PayloadString("aud") != Audience)
        {
            throw new AuthException("CREDENTIAL_MISMATCH");
        }
        string? uid = jwt.PayloadString("uid");
        long? iat = jwt.PayloadSeconds("iat");
        long? exp = jwt.PayloadSeconds("exp");
        // With now = 1000, an exp of 1000 is already too late and 1001 passes, while iat may run
        // ahead to 1060 to allow for clock skew. As exp may be at most 3600 after iat, no accepted
        // token lasts beyond now + 3660.
        if (string.IsNullOrEmpty(uid) || uid.Length > 128 || iat is null || exp is null || exp <= now || iat > now + 60 || exp - iat > MaxLifetimeSeconds)
        {
            throw new AuthException("INVALID_CUSTOM_TOKEN");
        }
        string? claims = null;
        if (jwt.Payload.TryGetProperty("claims", out var element) && element.ValueKind != JsonValueKind.Null)
        {
            // Applies to signed tokens too. The raw text is measured, so whitespace counts towards
            // the limit, and an empty object comes back as null.
            claims = IdTokenIssuer.CheckCustomClaims(element.GetRawText());
        }
        return (uid, claims);
    }
}
