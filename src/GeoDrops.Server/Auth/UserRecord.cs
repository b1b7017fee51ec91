namespace GeoDrops.Server.Auth;

/// <summary>One account as stored. Records are replaced whole, never changed in place, so readers need no lock.</summary>
internal sealed record UserRecord
{
    public required string LocalId { get; init; }

    /// <summary>Lower-case; null for anonymous and custom-token accounts.</summary>
    public string? Email { get; init; }

    public bool EmailVerified { get; init; }

    public string? DisplayName { get; init; }

    public string? PhotoUrl { get; init; }

    /// <summary>See <see cref="PasswordHasher"/>; never leaves the server.</summary>
    public string? PasswordHash { get; init; }

    public long PasswordUpdatedAtMs { get; init; }

    /// <summary>Tokens issued before this second are refused (revocation, password change).</summary>
    public long ValidSinceSeconds { get; init; }

    public long CreatedAtMs { get; init; }

    public long LastLoginAtMs { get; init; }

    /// <summary>The administrator's custom claims as a JSON object text, copied into every new ID token.</summary>
    public string? CustomAttributes { get; init; }

    public bool Disabled { get; init; }

    public bool CustomAuth { get; init; }

    public bool IsAnonymous => Email is null && !CustomAuth;
}
