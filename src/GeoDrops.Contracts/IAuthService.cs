namespace GeoDrops.Contracts;

/// <summary>
/// The account service's sign-in protocol: accounts are made, signed in and refreshed here, and each call that signs
/// someone in hands back a new <see cref="AuthSession"/>. Every task completes on a worker thread and faults with a
/// <see cref="CloudRequestException"/> whose message starts with the service's error code ("EMAIL_EXISTS",
/// "WEAK_PASSWORD : Password should be at least 6 characters"), or with status 0 when the service was not reached.
/// </summary>
public interface IAuthService
{
    /// <summary>A new anonymous account, signed in.</summary>
    Task<AuthSession> SignUpAnonymouslyAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// An email and password account. With <paramref name="linkToIdToken"/> the signed-in (anonymous) account gets the
    /// email and password and keeps its uid; without, a new account is made.
    /// </summary>
    Task<AuthSession> SignUpWithEmailAsync(string email, string password, string? linkToIdToken = null, CancellationToken cancellationToken = default);

    Task<AuthSession> SignInWithPasswordAsync(string email, string password, CancellationToken cancellationToken = default);

    /// <summary>A fresh ID token for a refresh token (the refresh token may be replaced too).</summary>
    Task<AuthSession> RefreshAsync(string refreshToken, CancellationToken cancellationToken = default);

    /// <summary>What the service holds of the signed-in account.</summary>
    Task<AccountProfile> LookUpAsync(string idToken, CancellationToken cancellationToken = default);

    /// <summary>Sets the display name (an empty one removes it) and returns the profile as it now is.</summary>
    Task<AccountProfile> SetDisplayNameAsync(string idToken, string displayName, CancellationToken cancellationToken = default);

    /// <summary>Deletes the signed-in account; its tokens stop working.</summary>
    Task DeleteAccountAsync(string idToken, CancellationToken cancellationToken = default);
}
