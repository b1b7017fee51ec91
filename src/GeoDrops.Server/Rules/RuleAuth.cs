using System.Runtime.CompilerServices;
using System.Text.Json;
using GeoDrops.Server.Auth;

namespace GeoDrops.Server.Rules;

/// <summary>
/// The <c>auth</c> variable: null for nobody, else <c>{uid, provider, token}</c> with every claim of the ID token
/// under <c>token</c> (custom claims such as <c>moderator</c> at its top level). The file store's
/// <c>request.auth</c> is the same value. Built once per verified token.
/// </summary>
internal static class RuleAuth
{
    private static readonly ConditionalWeakTable<IdTokenClaims, RuleMap> Built = new();

    public static RuleMap? Of(RequestIdentity who) => who.Claims is { } claims ? Built.GetValue(claims, Build) : null;

    private static RuleMap Build(IdTokenClaims claims)
    {
        string provider = claims.SignInProvider.EndsWith(".com", StringComparison.Ordinal) ? claims.SignInProvider[..^4] : claims.SignInProvider;
        return new RuleMap(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["uid"] = claims.Uid,
            ["provider"] = provider,
            ["token"] = Convert(claims.Payload, 0),
        });
    }

    private static object? Convert(JsonElement element, int depth) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object when depth < 8 => new RuleMap(element.EnumerateObject()
            .GroupBy(p => p.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => Convert(g.Last().Value, depth + 1), StringComparer.Ordinal)),
        JsonValueKind.Array when depth < 8 => element.EnumerateArray().Select(e => Convert(e, depth + 1)).ToArray(),
        _ => null,
    };
}
