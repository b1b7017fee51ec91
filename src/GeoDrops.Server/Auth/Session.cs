namespace GeoDrops.Server.Auth;

/// <summary>What a sign-in hands out: an ID token and the refresh token (plain here, only its hash is kept).</summary>
internal sealed record Session(string IdToken, string RefreshToken);
