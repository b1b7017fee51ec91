using System.Diagnostics;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;

namespace GeoDrops.Desktop.backend;

/// <summary>
/// Keeps one embedded back end answering on a fixed loopback port and data folder for every window of the app.
/// The first process to get the folder runs it (<see cref="BackEndRole.Own"/>); a process started at the same
/// time waits for that one to answer and uses it (<see cref="BackEndRole.Shared"/>), watching its health. When
/// the shared back end goes away, the watcher starts its own on the same port and folder
/// (<see cref="BackEndRole.TakingOver"/>, then Own), or goes back to sharing if another window was quicker.
/// </summary>
public sealed class BackEndSupervisor : IAsyncDisposable
{
    private readonly BackEndSupervisorOptions _options;
    private readonly Logger _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly SemaphoreSlim _checkNow = new(0, 1);
    private readonly Lock _gate = new();
    private TaskCompletionSource _answering = NewSignal();
    private EmbeddedServer? _server;
    private Task _watch = Task.CompletedTask;
    private BackEndRole _role = BackEndRole.Starting;
    private int _missedChecks;

    private BackEndSupervisor(BackEndSupervisorOptions options, Logger log)
    {
        _options = options;
        _log = log;
        BaseUri = new Uri($"http://127.0.0.1:{options.Port}/");
    }

    public Uri BaseUri { get; }

    public BackEndRole Role
    {
        get
        {
            lock (_gate)
            {
                return _role;
            }
        }
    }

    /// <summary>Raised on a thread of its own whenever <see cref="Role"/> changes.</summary>
    public event Action<BackEndRole>? RoleChanged;

    /// <summary>Finds or starts the back end; waits at most <see cref="BackEndSupervisorOptions.StartWait"/> for one started elsewhere.</summary>
    /// <exception cref="BackEndUnavailableException">Neither this process nor another could make it answer.</exception>
    public static async Task<BackEndSupervisor> StartAsync(BackEndSupervisorOptions options, Logger log, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var supervisor = new BackEndSupervisor(options, log);
        try
        {
            await supervisor.AcquireAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await supervisor.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        supervisor._watch = Task.Run(() => supervisor.WatchAsync(supervisor._stopping.Token), CancellationToken.None);
        return supervisor;
    }

    /// <summary>
    /// Completes true once the back end answers again (at once while it is believed to), false when
    /// <paramref name="timeout"/> passes first.
    /// </summary>
    public async Task<bool> WaitUntilAnsweringAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        Task answering;
        lock (_gate)
        {
            answering = _answering.Task;
        }
        try
        {
            await answering.WaitAsync(timeout, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>
    /// A request to the back end could not reach it: stop trusting it until a health check says otherwise, and
    /// check now rather than at the next interval.
    /// </summary>
    public void ReportUnreachable()
    {
        lock (_gate)
        {
            if (_role != BackEndRole.Shared)
            {
                return;
            }
            _missedChecks++;
            if (_answering.Task.IsCompleted)
            {
                _answering = NewSignal();
            }
        }
        WakeWatcher();
    }

    private void WakeWatcher()
    {
        try
        {
            _checkNow.Release();
        }
        catch (SemaphoreFullException)
        {
            // A check is already due.
        }
    }

    // Ends as Own or Shared; retries while the folder or port is held by a GeoDrops back end that does not answer
    // yet (it is still opening its database, or is closing it).
    private async Task AcquireAsync(CancellationToken cancellationToken)
    {
        var started = Stopwatch.GetTimestamp();
        string? lastReason = null;
        while (true)
        {
            if (await EmbeddedServer.IsGeoDropsServerAsync(BaseUri, cancellationToken).ConfigureAwait(false))
            {
                SetRole(BackEndRole.Shared);
                _log.Info($"Back end: using the GeoDrops back end already running at {BaseUri} (shared; this window takes over if it stops).");
                return;
            }
            try
            {
                var server = await EmbeddedServer.StartAsync(new ServerOptions
                {
                    Port = _options.Port,
                    DataDirectory = _options.DataDirectory,
                    AccessToken = _options.AccessToken,
                    Auth = { AdminCredential = _options.AdminCredential },
                    AllowedHosts = [.. _options.AllowedHosts],
                    AllowedOrigins = [.. _options.AllowedOrigins],
                    MaxMediaObjectBytes = _options.MaxMediaObjectBytes,
                    Maps = { Public = _options.PublicMaps },
                    Rules = _options.Rules,
                    DatabaseIndexOn = [.. _options.DatabaseIndexOn],
                    ConfigureLogging = _options.ConfigureServerLogging,
                }, cancellationToken).ConfigureAwait(false);
                lock (_gate)
                {
                    _server = server;
                }
                SetRole(BackEndRole.Own);
                _log.Info($"Back end: running at {BaseUri} with data in {_options.DataDirectory} (own).");
                return;
            }
            catch (PortInUseException ex) when (ex.GeoDropsServerAnswers)
            {
                lastReason = ex.Message;
            }
            catch (PortInUseException ex)
            {
                throw new BackEndUnavailableException(ex.Message, ex);
            }
            catch (InvalidOperationException ex) when (ex.InnerException is IOException)
            {
                // The data folder's lock is held: another back end is starting or stopping in it.
                lastReason = ex.Message;
            }
            if (Stopwatch.GetElapsedTime(started) >= _options.StartWait)
            {
                throw new BackEndUnavailableException(
                    $"No GeoDrops back end answered at {BaseUri} within {_options.StartWait.TotalSeconds:0} s, and this window could not start one: {lastReason} "
                    + "If no other GeoDrops window or `serve` is running, another program holds the port or folder; configure Server:Port or Server:DataDirectory.");
            }
            await Task.Delay(_options.PollInterval, cancellationToken).ConfigureAwait(false);
        }
    }

    private async Task WatchAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (Role != BackEndRole.Own)
            {
                await _checkNow.WaitAsync(_options.PollInterval, cancellationToken).ConfigureAwait(false);
                if (await EmbeddedServer.IsGeoDropsServerAsync(BaseUri, cancellationToken).ConfigureAwait(false))
                {
                    lock (_gate)
                    {
                        _missedChecks = 0;
                        _answering.TrySetResult();
                    }
                    continue;
                }
                lock (_gate)
                {
                    if (++_missedChecks < _options.MissedChecksBeforeTakeOver)
                    {
                        continue;
                    }
                    _missedChecks = 0;
                }
                await TakeOverAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
    }

    private async Task TakeOverAsync(CancellationToken cancellationToken)
    {
        SetRole(BackEndRole.TakingOver);
        _log.Warning($"Back end: the shared back end at {BaseUri} stopped answering; starting this window's own on the same port and folder.");
        while (true)
        {
            try
            {
                await AcquireAsync(cancellationToken).ConfigureAwait(false);
                return;
            }
            catch (BackEndUnavailableException ex)
            {
                _log.Error(ex.Message + " Trying again.");
                await Task.Delay(_options.PollInterval, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    private void SetRole(BackEndRole role)
    {
        lock (_gate)
        {
            if (_role == role)
            {
                return;
            }
            _role = role;
            if (role is BackEndRole.Own or BackEndRole.Shared)
            {
                _answering.TrySetResult();
            }
            else if (_answering.Task.IsCompleted)
            {
                _answering = NewSignal();
            }
        }
        var changed = RoleChanged;
        if (changed is not null)
        {
            _ = Task.Run(() => changed(role));
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _watch.ConfigureAwait(false);
        EmbeddedServer? server;
        lock (_gate)
        {
            server = _server;
            _server = null;
        }
        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
            _log.Info($"Back end: stopped the back end at {BaseUri}.");
        }
        SetRole(BackEndRole.Stopped);
        _stopping.Dispose();
        _checkNow.Dispose();
    }
}
