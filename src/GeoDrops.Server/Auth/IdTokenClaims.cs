using System.Text.Json;

namespace GeoDrops.Server.Auth;

/// <summary>
/// A verified ID token: who it names, and all its claims for the rules to read. <see cref="Kid"/> is the key that
/// signed it (null for an unsigned token accepted for interop), so that dropping a key ends its tokens.
/// </summary>
internal sealed record IdTokenClaims(string Uid, string SignInProvider, long IssuedAt, long Expires, string? Kid, JsonElement Payload);
