/*
 * Builds the payload of an ID token and signs it, and holds the rule for which custom claims are
 * allowed. Mint writes claims in order of rising precedence, since a later assignment replaces an
 * earlier one of the same name. The audience, issuer and subject it writes are those
 * IdTokenVerifier requires, and the kid in the header is how the verifier finds the key.
 * CheckCustomClaims is meant to run on claims before they reach Mint, as CustomTokens.Verify does.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Auth;

/// <summary>Mints ID tokens with the claims the hosted service puts in them, signed RS256 by the current key.</summary>
internal sealed class IdTokenIssuer
{
    public const int LifetimeSeconds = 3600;

    private readonly SigningKeys keys;
    private readonly string projectId;

    public IdTokenIssuer(SigningKeys keys, string projectId)
    {
        this.keys = keys;
        this.projectId = projectId;
    }

    public string Issuer => IdTokenVerifier.IssuerFor(projectId);

    public string ProjectId => projectId;

    public string Mint(UserRecord user, string provider, string? extraClaims, long now)
    {
        var payload = new JsonObject();
        // Custom claims first, so that no claim of the token's own can be overridden by them.
        foreach (string? claims in new[] { extraClaims, user.CustomAttributes })
        {
            if (claims is not null && JsonNode.Parse(claims) is JsonObject custom)
            {
                foreach (var (name, value) in custom)
                {
                    // A JsonNode can have only one parent, so assigning the value without cloning
                    // it would throw.
                    payload[name] = value?.DeepClone();
                }
            }
        }
        // A claim skipped because the account lacks the value does not displace a custom one of
        // that name; ReservedClaims lists these names so that CheckCustomClaims refuses them
        // earlier.
        if (user.DisplayName is not null)
        {
            payload["name"] = user.DisplayName;
        }
        if (user.PhotoUrl is not null)
        {
            payload["picture"] = user.PhotoUrl;
        }
        if (provider == "anonymous")
        {
            payload["provider_id"] = "anonymous";
        }
        // Stays an empty object for an account without an email, and is still written under
        // "firebase".
        var identities = new JsonObject();
        if (user.Email is not null)
        {
            payload["email"] = user.Email;
            payload["email_verified"] = user.EmailVerified;
            identities["email"] = new JsonArray(user.Email);
        }
        // Converted from milliseconds because the verifier compares auth_time in seconds, and
        // refuses one more than 60 seconds ahead.
        payload["auth_time"] = user.LastLoginAtMs / 1000;
        payload["user_id"] = user.LocalId;
        payload["firebase"] = new JsonObject { ["identities"] = identities, ["sign_in_provider"] = provider };
        payload["iat"] = now;
        payload["exp"] = now + LifetimeSeconds;
        payload["aud"] = projectId;
        payload["iss"] = Issuer;
        payload["sub"] = user.LocalId;
        // Read once, so that the kid in the header and the signature come from the same key even
        // if the current key changes meanwhile.
        var key = keys.Current;
        return JwtParts.Encode(new { alg = "RS256", kid = key.Kid, typ = "JWT" }, payload, key.Sign);
    }

    /// <summary>The claims names an administrator may not set, because verifiers and the token itself own them.</summary>
    public static readonly IReadOnlySet<string> ReservedClaims = new HashSet<string>(StringComparer.Ordinal)
    {
        "acr", "amr", "at_hash", "aud", "auth_time", "azp", "cnf", "c_hash", "exp", "iat", "iss", "jti", "nbf", "nonce", "sub", "firebase",
        "user_id", "provider_id", "email", "email_verified", "name", "picture", "phone_number",
    };

    /// <summary>Checks custom claims as the admin tools do: a JSON object of at most 1,000 characters, no reserved names.</summary>
    public static string? CheckCustomClaims(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        if (text.Length > 1000)
        {
            throw new AuthException("CLAIMS_TOO_LARGE", "Custom claims must be at most 1000 characters");
        }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            throw new AuthException("INVALID_CLAIMS", "Custom claims must be a JSON object");
        }
        // Also catches the JSON text null, which parses to a null node, as well as arrays and
        // plain values.
        if (node is not JsonObject claims)
        {
            throw new AuthException("INVALID_CLAIMS", "Custom claims must be a JSON object");
        }
        // Looks at top-level names only, in exact case: {"sub":1} is refused with "sub" as the
        // detail, while {"role":{"sub":1}} passes.
        if (claims.Select(c => c.Key).FirstOrDefault(ReservedClaims.Contains) is { } reserved)
        {
            throw new AuthException("FORBIDDEN_CLAIM", reserved);
        }
        // Returns the object written out afresh, without the input's whitespace. An empty object
        // becomes null, so "no claims" has one form.
        return claims.Count == 0 ? null : claims.ToJsonString();
    }
}
