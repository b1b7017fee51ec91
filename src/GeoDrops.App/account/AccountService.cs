using System.Collections;
using GeoDrops.Contracts;
using GeoDrops.Engine;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.App.account;

/// <summary>
/// The signed-in account for this run. At start it signs in with the kept refresh token, or, the first time,
/// anonymously without asking, so that everything the app writes names its writer. It keeps the ID token fresh
/// (refreshed five minutes before it expires, on a frame task that outlives scene loads, and at once when a service
/// refuses it) and hands it to the cloud clients through <see cref="SignedInIdentity"/>. The Account panel's
/// actions go through here. Everything runs on the main thread; the service's answers come back through the
/// main-thread queue.
/// </summary>
public sealed class AccountService
{
    /// <summary>How long before an ID token expires it is replaced.</summary>
    public static readonly TimeSpan RefreshAhead = TimeSpan.FromMinutes(5);

    /// <summary>How long after a sign-in that could not reach the service it is tried again.</summary>
    public const double RetrySeconds = 30;

    private readonly GameRuntime _runtime;
    private readonly IAuthService _auth;
    private readonly RefreshTokenFile _kept;
    private AuthSession? _session;
    private FrameTask? _keeper;
    private bool _refreshing;
    private int _generation;
    private int _pending;

    public AccountService(GameRuntime runtime, IAuthService auth, SignedInIdentity identity, RefreshTokenFile kept)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(auth);
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(kept);
        _runtime = runtime;
        _auth = auth;
        Identity = identity;
        _kept = kept;
        identity.TokenRejected += () => runtime.MainThread.Post(RefreshNow);
    }

    public SignedInIdentity Identity { get; }

    /// <summary>The signed-in account's uid; null until the first sign-in has succeeded.</summary>
    public string? Uid => _session?.Uid;

    /// <summary>What the service holds of the account (email, display name); null until known.</summary>
    public AccountProfile? Profile { get; private set; }

    /// <summary>True while a sign-in, a refresh or an Account panel action waits for the service.</summary>
    public bool IsBusy => _pending > 0;

    /// <summary>Frame time at which the ID token is replaced next, or a sign-in that failed is tried again; null when nothing is due.</summary>
    public double? RefreshDueAt { get; private set; }

    /// <summary>Raised on the main thread whenever who is signed in, or their profile, changed.</summary>
    public event Action? Changed;

    /// <summary>Signs in at start: with the kept refresh token, else as a new anonymous account.</summary>
    public void Start()
    {
        var kept = _kept.Read(out var problem);
        if (problem is not null)
        {
            _runtime.Log.Warning("Account: " + problem + "; signing in afresh.");
        }
        if (kept is null)
        {
            _runtime.Log.Info("Account: signing in anonymously for the first time.");
            Run(_auth.SignUpAnonymouslyAsync(), session => Adopt(session, "signed in anonymously"), FirstSignInFailed);
            return;
        }
        Run(_auth.RefreshAsync(kept), session => Adopt(session, "signed in again"), error =>
        {
            if (IsUnreachable(error))
            {
                RetryLater("the account service could not be reached (" + error.Message + ")");
                return;
            }
            // The kept sign-in is no longer good (revoked, deleted, disabled): a new anonymous account takes its place.
            _runtime.Log.Warning("Account: the kept sign-in was refused (" + AuthErrorWords.CodeOf(error) + "); signing in anonymously.");
            _kept.Delete();
            Run(_auth.SignUpAnonymouslyAsync(), session => Adopt(session, "signed in anonymously"), FirstSignInFailed);
        });
    }

    /// <summary>Gives the anonymous account an email and password; it keeps its uid and everything written under it.</summary>
    public void CreateEmailAccount(string email, string password, Action<string?> done)
    {
        var linkTo = _session?.IdToken;
        Run(_auth.SignUpWithEmailAsync(email.Trim(), password, Profile?.IsAnonymous != false ? linkTo : null),
            session => { Adopt(session, linkTo is null ? "created an email account" : "linked an email to the account"); done(null); },
            error => done(AuthErrorWords.For(error)));
    }

    public void SignIn(string email, string password, Action<string?> done)
        => Run(_auth.SignInWithPasswordAsync(email.Trim(), password),
            session => { Adopt(session, "signed in with email"); done(null); },
            error => done(AuthErrorWords.For(error)));

    /// <summary>Signs out; a new anonymous account is signed in at once, so writes keep naming a writer.</summary>
    public void SignOut(Action<string?> done)
    {
        Forget("signed out");
        Run(_auth.SignUpAnonymouslyAsync(), session => { Adopt(session, "signed in anonymously"); done(null); },
            error => { FirstSignInFailed(error); done(AuthErrorWords.For(error)); });
    }

    public void SetDisplayName(string name, Action<string?> done)
    {
        if (_session is not { } session)
        {
            done("You are not signed in yet.");
            return;
        }
        Run(_auth.SetDisplayNameAsync(session.IdToken, name), profile =>
        {
            Profile = new AccountProfile { Uid = session.Uid, Email = profile.Email ?? Profile?.Email, DisplayName = profile.DisplayName };
            _runtime.Log.Info("Account: display name set for " + session.Uid + ".");
            Changed?.Invoke();
            done(null);
        }, error => done(AuthErrorWords.For(error)));
    }

    /// <summary>Deletes the account on the service; what it wrote stays; a new anonymous account is signed in.</summary>
    public void DeleteAccount(Action<string?> done)
    {
        if (_session is not { } session)
        {
            done("You are not signed in yet.");
            return;
        }
        Run(_auth.DeleteAccountAsync(session.IdToken).ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default), _ =>
        {
            _runtime.Log.Info("Account: deleted " + session.Uid + ".");
            SignOut(done);
        }, error => done(AuthErrorWords.For(error)));
    }

    /// <summary>Replaces the ID token now (a service refused it, or it is due).</summary>
    public void RefreshNow()
    {
        if (_session is not { } session || _refreshing)
        {
            return;
        }
        _refreshing = true;
        var generation = _generation;
        Run(_auth.RefreshAsync(session.RefreshToken), fresh =>
        {
            _refreshing = false;
            if (generation == _generation)
            {
                Adopt(fresh, null);
            }
        }, error =>
        {
            _refreshing = false;
            if (generation != _generation)
            {
                return;
            }
            if (IsUnreachable(error))
            {
                _runtime.Log.Warning("Account: the token could not be refreshed (" + error.Message + "); trying again in " + RetrySeconds + " s.");
                Schedule(RetrySeconds);
                return;
            }
            _runtime.Log.Warning("Account: the sign-in was refused on refresh (" + AuthErrorWords.CodeOf(error) + "); signing in anonymously.");
            SignOut(_ => { });
        });
    }

    private void Adopt(AuthSession session, string? what)
    {
        var changedAccount = _session?.Uid != session.Uid;
        _session = session;
        _generation++;
        Identity.Set(session.Uid, session.IdToken);
        if (!_kept.Write(session.RefreshToken, out var problem))
        {
            _runtime.Log.Warning("Account: " + problem + ".");
        }
        if (what is not null)
        {
            _runtime.Log.Info("Account: " + what + " as " + session.Uid + ".");
        }
        Schedule(Math.Max(0, (session.ExpiresIn - RefreshAhead).TotalSeconds));
        if (changedAccount || Profile is null || what is not null)
        {
            Profile = new AccountProfile { Uid = session.Uid, Email = session.Email, DisplayName = changedAccount ? null : Profile?.DisplayName };
            Changed?.Invoke();
            LookUpProfile(session);
        }
    }

    private void LookUpProfile(AuthSession session)
    {
        Run(_auth.LookUpAsync(session.IdToken), profile =>
        {
            if (_session?.Uid == session.Uid && profile.Uid == session.Uid)
            {
                Profile = profile;
                Changed?.Invoke();
            }
        }, error => _runtime.Log.Warning("Account: the profile could not be read (" + AuthErrorWords.CodeOf(error) + ")."));
    }

    private void Forget(string what)
    {
        if (_session is { } old)
        {
            _runtime.Log.Info("Account: " + what + " (" + old.Uid + ").");
        }
        _session = null;
        _generation++;
        Profile = null;
        Identity.Clear();
        _kept.Delete();
        Schedule(null);
        Changed?.Invoke();
    }

    private void FirstSignInFailed(Exception error)
    {
        // A back end that holds sign-ups back for a while will take one later.
        if (IsUnreachable(error) || AuthErrorWords.CodeOf(error) == "TOO_MANY_ATTEMPTS_TRY_LATER")
        {
            RetryLater("signing in did not succeed (" + error.Message + ")");
            return;
        }
        _runtime.Log.Error("Account: signing in was refused (" + AuthErrorWords.CodeOf(error) + "); the app goes on without an account.");
    }

    private void RetryLater(string why)
    {
        _runtime.Log.Warning("Account: " + why + "; trying again in " + RetrySeconds + " s. Until then writes name no writer.");
        _runtime.Tasks.Stop(_keeper);
        RefreshDueAt = _runtime.Time.Time + RetrySeconds;
        _keeper = _runtime.Tasks.Start(After(RetrySeconds, Start), this, "account sign-in retry");
    }

    /// <summary>The next refresh in <paramref name="seconds"/> of frame time; null cancels it.</summary>
    private void Schedule(double? seconds)
    {
        _runtime.Tasks.Stop(_keeper);
        _keeper = null;
        RefreshDueAt = null;
        if (seconds is { } delay)
        {
            RefreshDueAt = _runtime.Time.Time + delay;
            _keeper = _runtime.Tasks.Start(After(delay, RefreshNow), this, "account token refresh");
        }
    }

    private static IEnumerator After(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>Meets a service call on the main thread: <paramref name="succeeded"/> or <paramref name="failed"/>, once.</summary>
    private void Run<T>(Task<T> call, Action<T> succeeded, Action<Exception> failed)
    {
        _pending++;
        call.ContinueWith(t => _runtime.MainThread.Post(() =>
        {
            _pending--;
            if (t.IsCompletedSuccessfully)
            {
                succeeded(t.GetAwaiter().GetResult());
            }
            else
            {
                failed(t.Exception?.GetBaseException() ?? new OperationCanceledException("the call was cancelled"));
            }
        }), TaskScheduler.Default);
    }

    private static bool IsUnreachable(Exception error) => error is CloudRequestException { StatusCode: 0 } or OperationCanceledException || error is CloudRequestException { StatusCode: >= 500 };
}
