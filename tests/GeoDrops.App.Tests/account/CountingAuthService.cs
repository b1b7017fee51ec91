/*
 * Wraps another auth service so that a test can see how many token refreshes were asked for and
 * can make the first anonymous sign-ups fail. The remaining calls go to the inner service
 * unchanged, so sessions and profiles are the inner service's own.
 */
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.account;

/// <summary>The real auth client, counting the refreshes it is asked for; the first <see cref="FailingSignUps"/> sign-ups fail as an unreachable service would.</summary>
internal sealed class CountingAuthService(IAuthService inner) : IAuthService
{
    /// <summary>
    /// Raised with Interlocked and read with Volatile, so a test polling it sees increments made on
    /// another thread.
    /// </summary>
    private int _refreshes;

    public int FailingSignUps { get; set; }

    public int Refreshes => Volatile.Read(ref _refreshes);

    public Task<AuthSession> SignUpAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        // With FailingSignUps at 1, the first call lowers it to 0 and fails, and the second
        // reaches the inner service.
        if (FailingSignUps > 0)
        {
            FailingSignUps--;
            // The error arrives through the returned task, not as a throw at the call, and the
            // inner service is not contacted.
            return Task.FromException<AuthSession>(new CloudRequestException(0, "The service could not be reached: Connection refused (injected)"));
        }
        return inner.SignUpAnonymouslyAsync(cancellationToken);
    }

    public Task<AuthSession> SignUpWithEmailAsync(string email, string password, string? linkToIdToken = null, CancellationToken cancellationToken = default)
        => inner.SignUpWithEmailAsync(email, password, linkToIdToken, cancellationToken);

    public Task<AuthSession> SignInWithPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
        => inner.SignInWithPasswordAsync(email, password, cancellationToken);

    public Task<AuthSession> RefreshAsync(string refreshToken, CancellationToken cancellationToken = default)
    {
        // Counted before the inner call, so a refresh that fails or is still under way is
        // included.
        Interlocked.Increment(ref _refreshes);
        return inner.RefreshAsync(refreshToken, cancellationToken);
    }

    public Task<AccountProfile> LookUpAsync(string idToken, CancellationToken cancellationToken = default) => inner.LookUpAsync(idToken, cancellationToken);

    public Task<AccountProfile> SetDisplayNameAsync(string idToken, string displayName, CancellationToken cancellationToken = default)
        => inner.SetDisplayNameAsync(idToken, displayName, cancellationToken);

    public Task DeleteAccountAsync(string idToken, CancellationToken cancellationToken = default) => inner.DeleteAccountAsync(idToken, cancellationToken);
}
