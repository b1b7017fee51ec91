namespace GeoDrops.Server.Auth;

/// <summary>One change to the accounts, committed as one: an account stored, a refresh token added, an account deleted.</summary>
internal readonly record struct AccountChange(UserRecord? Put, RefreshTokenEntry? Token = null, string? Delete = null);
