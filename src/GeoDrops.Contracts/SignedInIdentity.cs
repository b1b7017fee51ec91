namespace GeoDrops.Contracts;

/// <summary>
/// Who the cloud clients speak for: the signed-in account's uid and its current ID token. The app sets it when it
/// signs in or refreshes; the database and file store clients read it for every request. When a service says the
/// token is no longer valid (an event stream's "auth_revoked"), a client reports it here and waits for a new one.
/// Safe to use from any thread. The token grants access: it is never logged.
/// </summary>
public sealed class SignedInIdentity
{
    private readonly Lock _gate = new();
    private (string Uid, string IdToken)? _current;
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Raised (on the reporting client's thread) when a service refused the current token.</summary>
    public event Action? TokenRejected;

    public string? Uid
    {
        get
        {
            lock (_gate)
            {
                return _current?.Uid;
            }
        }
    }

    public string? IdToken
    {
        get
        {
            lock (_gate)
            {
                return _current?.IdToken;
            }
        }
    }

    /// <summary>Takes a newly signed-in or refreshed session.</summary>
    public void Set(string uid, string idToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(uid);
        ArgumentException.ThrowIfNullOrEmpty(idToken);
        Replace((uid, idToken));
    }

    /// <summary>Nobody is signed in any more (signed out, account deleted): requests go without an ID token.</summary>
    public void Clear() => Replace(null);

    /// <summary>A service refused the current token; whoever keeps the session refreshes it.</summary>
    public void ReportRejected() => TokenRejected?.Invoke();

    /// <summary>Completes at the next sign-in, refresh or sign-out (whatever token it brings, even an equal one).</summary>
    public Task NextChange
    {
        get
        {
            lock (_gate)
            {
                return _changed.Task;
            }
        }
    }

    private void Replace((string Uid, string IdToken)? next)
    {
        TaskCompletionSource changed;
        lock (_gate)
        {
            _current = next;
            changed = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        changed.TrySetResult();
    }

    public override string ToString() => Uid is { } uid ? "signed in as " + uid : "not signed in";
}
