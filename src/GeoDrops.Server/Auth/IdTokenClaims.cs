using System.Text.Json;

namespace GeoDrops.Server.Auth;

/// <summary>A verified ID token: who it names, and all its claims for the rules to read.</summary>
internal sealed record IdTokenClaims(string Uid, string SignInProvider, long IssuedAt, long Expires, JsonElement Payload);
