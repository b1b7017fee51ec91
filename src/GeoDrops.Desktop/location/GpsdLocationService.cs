using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.location;

/// <summary>
/// A real receiver through the gpsd daemon: a background task connects, asks for JSON reports and publishes each
/// fix. Initializing until the first fix, then running. Failed when gpsd cannot be reached within a few
/// attempts, or the connection ends before any fix; once a fix has arrived, a lost connection keeps that fix
/// and is re-established in the background. Nothing here blocks the thread that polls the service.
/// </summary>
public sealed class GpsdLocationService : ILocationService, IDisposable
{
    private static readonly byte[] WatchCommand = Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true};\n");

    private readonly string _host;
    private readonly int _port;
    private readonly Func<bool> _isEnabledByUser;
    private readonly TimeProvider _time;
    private readonly Logger? _log;
    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<GpsdLineKind, bool> _reportedMalformed = new();
    private Session? _session;
    private volatile LocationServiceStatus _status = LocationServiceStatus.Stopped;
    private StrongBox<LocationFix> _lastFix = new(default);

    public GpsdLocationService(string host, int port, Func<bool> isEnabledByUser, Logger? log = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(isEnabledByUser);
        _host = host;
        _port = port;
        _isEnabledByUser = isEnabledByUser;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Connection attempts before a service without a fix reports failure.</summary>
    internal int ConnectAttempts { get; init; } = 3;

    /// <summary>Pause between connection attempts; doubled while reconnecting after a fix, up to <see cref="MaxReconnectDelay"/>.</summary>
    internal TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    internal TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(10);

    internal TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(2);

    public bool IsEnabledByUser => _isEnabledByUser();

    public string SourceName => "gpsd at " + Endpoint;

    public LocationServiceStatus Status => _status;

    public LocationFix LastFix => Volatile.Read(ref _lastFix).Value;

    private string Endpoint => string.Create(CultureInfo.InvariantCulture, $"{_host}:{_port}");

    public void Start()
    {
        lock (_gate)
        {
            if (_session is not null && _status != LocationServiceStatus.Failed)
            {
                return;
            }
            _session?.Cancellation.Cancel();
            _session = null;
            if (!_isEnabledByUser())
            {
                // A phone refuses to start a service the user has switched off; report that rather than a fix.
                _status = LocationServiceStatus.Failed;
                return;
            }
            if (_port is <= 0 or > 65535)
            {
                _log?.Error(string.Create(CultureInfo.InvariantCulture, $"gpsd: {_port} is not a valid port; location is unavailable."));
                _status = LocationServiceStatus.Failed;
                return;
            }
            var session = new Session();
            _session = session;
            _status = LocationServiceStatus.Initializing;
            _ = Task.Run(() => RunAsync(session), CancellationToken.None);
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            _session?.Cancellation.Cancel();
            _session = null;
            _status = LocationServiceStatus.Stopped;
        }
    }

    public void Dispose() => Stop();

    private async Task RunAsync(Session session)
    {
        var token = session.Cancellation.Token;
        try
        {
            var hadFix = false;
            while (!token.IsCancellationRequested)
            {
                using var client = await ConnectAsync(keepTrying: hadFix, token).ConfigureAwait(false);
                if (client is null)
                {
                    _log?.Error($"gpsd: could not connect to {Endpoint} after {ConnectAttempts} attempts; location is unavailable.");
                    SetStatus(session, LocationServiceStatus.Failed);
                    return;
                }
                _log?.Info($"gpsd: connected to {Endpoint}.");
                hadFix |= await ReadReportsAsync(client, session, token).ConfigureAwait(false);
                if (token.IsCancellationRequested)
                {
                    return;
                }
                if (!hadFix)
                {
                    _log?.Error($"gpsd: the connection to {Endpoint} ended before any fix; location is unavailable.");
                    SetStatus(session, LocationServiceStatus.Failed);
                    return;
                }
                _log?.Warning($"gpsd: lost the connection to {Endpoint}; keeping the last fix and reconnecting.");
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped: nothing to report.
        }
        catch (Exception ex)
        {
            // A background failure must never take the app down; the screens see a failed service instead.
            _log?.Error($"gpsd: location reader stopped: {ex.GetType().Name}: {ex.Message}");
            SetStatus(session, LocationServiceStatus.Failed);
        }
    }

    // Null when every attempt failed; once a fix has been seen the attempts go on (with growing pauses) until a stop.
    private async Task<TcpClient?> ConnectAsync(bool keepTrying, CancellationToken token)
    {
        var delay = RetryDelay;
        for (var attempt = 1; keepTrying || attempt <= ConnectAttempts; attempt++)
        {
            var client = new TcpClient();
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                timeout.CancelAfter(ConnectTimeout);
                await client.ConnectAsync(_host, _port, timeout.Token).ConfigureAwait(false);
                return client;
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException && !token.IsCancellationRequested)
            {
                client.Dispose();
                _log?.Info($"gpsd: connection attempt {attempt} to {Endpoint} failed: {ex.Message}");
            }
            catch
            {
                client.Dispose();
                throw;
            }
            if (keepTrying || attempt < ConnectAttempts)
            {
                await Task.Delay(delay, _time, token).ConfigureAwait(false);
                if (keepTrying)
                {
                    delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxReconnectDelay.Ticks));
                }
            }
        }
        return null;
    }

    // Reads until the connection ends; true when at least one fix arrived on it.
    private async Task<bool> ReadReportsAsync(TcpClient client, Session session, CancellationToken token)
    {
        var gotFix = false;
        try
        {
            var stream = client.GetStream();
            await stream.WriteAsync(WatchCommand, token).ConfigureAwait(false);
            var reader = new JsonLineReader(stream);
            while (true)
            {
                var line = await reader.ReadLineAsync(token).ConfigureAwait(false);
                if (line.EndOfStream)
                {
                    return gotFix;
                }
                if (line.Oversized)
                {
                    ReportMalformedOnce(GpsdLineKind.NotJson, "a line longer than the limit");
                    continue;
                }
                var report = GpsdReportParser.Parse(line.Text!, _time.GetUtcNow);
                switch (report.Kind)
                {
                    case GpsdLineKind.Fix:
                        gotFix = true;
                        PublishFix(session, report.Fix);
                        break;
                    case GpsdLineKind.NotJson:
                    case GpsdLineKind.NotAReport:
                    case GpsdLineKind.BadPosition:
                        ReportMalformedOnce(report.Kind, Excerpt(line.Text!));
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException && !token.IsCancellationRequested)
        {
            return gotFix;
        }
    }

    private void PublishFix(Session session, LocationFix fix)
    {
        lock (_gate)
        {
            // A reader left over from before a stop or restart must not touch the current state.
            if (_session != session)
            {
                return;
            }
            Volatile.Write(ref _lastFix, new StrongBox<LocationFix>(fix));
            _status = LocationServiceStatus.Running;
        }
    }

    private void SetStatus(Session session, LocationServiceStatus status)
    {
        lock (_gate)
        {
            if (_session == session)
            {
                _status = status;
            }
        }
    }

    private void ReportMalformedOnce(GpsdLineKind kind, string example)
    {
        if (_reportedMalformed.TryAdd(kind, true))
        {
            _log?.Warning($"gpsd: skipping malformed report ({kind}), e.g. {example}; further ones of this kind are skipped silently.");
        }
    }

    private static string Excerpt(string line) => line.Length <= 120 ? line : string.Concat(line.AsSpan(0, 120), "...");

    private sealed class Session
    {
        public CancellationTokenSource Cancellation { get; } = new();
    }
}
