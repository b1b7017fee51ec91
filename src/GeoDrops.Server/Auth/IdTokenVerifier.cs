using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Auth;

/// <summary>
/// Checks an ID token the way third-party verifiers of the hosted service do: kid present, alg RS256, aud the
/// project, iss the project's issuer, sub a uid of at most 128 characters, the signature against the key named by
/// kid, exp in the future, iat and auth_time not in it. Then against the account: it must still exist, be enabled
/// and not have been revoked since the token was issued. A token that passed once is remembered, so a client
/// sending the same token with every request costs one signature check, not one per request.
/// </summary>
internal sealed class IdTokenVerifier
{
    private const int MaxRemembered = 10_000;
    private const int ClockSkewSeconds = 60;

    public const string TokenRevoked = "TOKEN_REVOKED";

    private readonly SigningKeys keys;
    private readonly UserStore users;
    private readonly AuthOptions options;
    private readonly TimeProvider clock;
    private readonly ConcurrentDictionary<string, IdTokenClaims> verified = new(StringComparer.Ordinal);

    public IdTokenVerifier(SigningKeys keys, UserStore users, AuthOptions options, TimeProvider clock, ILogger logger)
    {
        this.keys = keys;
        this.users = users;
        this.options = options;
        this.clock = clock;
        if (options.AcceptUnsignedTokens)
        {
            logger.LogWarning("Unsigned ID tokens are accepted (Auth:AcceptUnsignedTokens): anyone can act as any account. Use this for emulator interop tests only.");
        }
    }

    public static string IssuerFor(string projectId) => "https://securetoken.google.com/" + projectId;

    public long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <exception cref="AuthException">INVALID_ID_TOKEN, TOKEN_EXPIRED, USER_NOT_FOUND or USER_DISABLED.</exception>
    public (IdTokenClaims Claims, UserRecord User) Verify(string? token)
    {
        long now = Now;
        if (token is null || !verified.TryGetValue(token, out var claims) || (claims.Kid is { } kid && keys.Find(kid) is null))
        {
            claims = CheckToken(token, now);
            if (verified.Count >= MaxRemembered)
            {
                verified.Clear();
            }
            verified[token!] = claims;
        }
        if (claims.Expires <= now)
        {
            verified.TryRemove(token!, out _);
            throw new AuthException("TOKEN_EXPIRED");
        }
        switch (AccountRevocation(claims))
        {
            case null:
                return (claims, users.Find(claims.Uid)!);
            case TokenRevoked:
                // The hosted service reports a revoked token as an expired one.
                throw new AuthException("TOKEN_EXPIRED");
            case var code:
                throw new AuthException(code);
        }
    }

    /// <summary>
    /// Why a token that was verified no longer speaks for its account: USER_NOT_FOUND, USER_DISABLED, or
    /// <see cref="TokenRevoked"/> (the account's tokens were revoked after it was issued); null while it does.
    /// Asked again by holders of a verified token (a realtime socket) when the account changes.
    /// </summary>
    public string? AccountRevocation(IdTokenClaims claims)
    {
        var user = users.Find(claims.Uid);
        return user is null ? "USER_NOT_FOUND"
            : user.Disabled ? "USER_DISABLED"
            : claims.IssuedAt < user.ValidSinceSeconds ? TokenRevoked
            : null;
    }

    private IdTokenClaims CheckToken(string? token, long now)
    {
        var jwt = JwtParts.TryParse(token) ?? throw Invalid();
        string? alg = jwt.HeaderString("alg");
        bool unsigned = alg == "none" && options.AcceptUnsignedTokens && jwt.Signature.Length == 0;
        string? kid = jwt.HeaderString("kid");
        if (!unsigned && (kid is null || alg != "RS256"))
        {
            throw Invalid();
        }
        if (jwt.PayloadString("aud") != options.ProjectId || jwt.PayloadString("iss") != IssuerFor(options.ProjectId))
        {
            throw Invalid();
        }
        string? sub = jwt.PayloadString("sub");
        if (string.IsNullOrEmpty(sub) || sub.Length > 128)
        {
            throw Invalid();
        }
        if (!unsigned && (keys.Find(kid!) is not { } key || !key.Verify(jwt.SignedBytes, jwt.Signature)))
        {
            throw Invalid();
        }
        long? exp = jwt.PayloadSeconds("exp");
        long? iat = jwt.PayloadSeconds("iat");
        if (exp is null || iat is null || iat > now + ClockSkewSeconds || jwt.PayloadSeconds("auth_time") is long authTime && authTime > now + ClockSkewSeconds)
        {
            throw Invalid();
        }
        if (exp <= now)
        {
            throw new AuthException("TOKEN_EXPIRED");
        }
        string provider = jwt.Payload.TryGetProperty("firebase", out var firebase) && firebase.ValueKind == JsonValueKind.Object
            && firebase.TryGetProperty("sign_in_provider", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "custom";
        return new IdTokenClaims(sub, provider, iat.Value, exp.Value, unsigned ? null : kid, jwt.Payload);
    }

    private static AuthException Invalid() => new("INVALID_ID_TOKEN");
}
