namespace GeoDrops.Contracts;

/// <summary>What the account service holds of one account, as far as the app shows it.</summary>
public sealed class AccountProfile
{
    public string Uid { get; init; } = "";

    /// <summary>Null for an anonymous account.</summary>
    public string? Email { get; init; }

    public string? DisplayName { get; init; }

    public bool IsAnonymous => string.IsNullOrEmpty(Email);
}
