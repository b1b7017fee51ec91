namespace GeoDrops.Server.Auth;

/// <summary>
/// What a refresh token stands for. Only the token's SHA-256 is stored: the token is 256 random bits, so a plain
/// hash is as safe as a slow one, and a copy of the database does not hand out sessions.
/// </summary>
internal sealed record RefreshTokenEntry(string Hash, string LocalId, string Provider, long IssuedSeconds, string? ExtraClaims);
