namespace GeoDrops.Contracts;

/// <summary>
/// One signed-in session as the account service hands it out. The tokens grant access: never log or show them
/// (<see cref="ToString"/> leaves them out).
/// </summary>
public sealed class AuthSession
{
    /// <summary>The account's uid, the same for the account's whole life (linking keeps it).</summary>
    public string Uid { get; init; } = "";

    /// <summary>The short-lived token the database and the file store take as the user's identity.</summary>
    public string IdToken { get; init; } = "";

    /// <summary>The long-lived token that gets new ID tokens.</summary>
    public string RefreshToken { get; init; } = "";

    /// <summary>How long the ID token stays valid from when it was handed out.</summary>
    public TimeSpan ExpiresIn { get; init; }

    /// <summary>The account's email; null for an anonymous account, or where the answer does not say.</summary>
    public string? Email { get; init; }

    public override string ToString() => "session of " + Uid + (Email is null ? "" : " (" + Email + ")") + ", valid " + ExpiresIn.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
}
