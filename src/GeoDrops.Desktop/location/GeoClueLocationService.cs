using System.Net.Sockets;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;
using Tmds.DBus.Protocol;

namespace GeoDrops.Desktop.location;

/// <summary>
/// The desktop's own location service, GeoClue2 on the system bus. GeoClue asks the user through the desktop's
/// agent (on GNOME the shell) whether this app may know where they are; its answer is final, so a refusal is
/// reported as failed. Initializing until the first location arrives, then running with each update. Nothing
/// here blocks the thread that polls the service.
/// </summary>
public sealed class GeoClueLocationService : ILocationService, IDisposable
{
    /// <summary>The name GeoClue shows in its permission question and matches against its own allow list.</summary>
    public const string DesktopId = "geodrops";

    private readonly string? _busAddress;
    private readonly Func<bool> _isEnabledByUser;
    private readonly Logger? _log;
    private readonly Lock _gate = new();
    private Session? _session;
    private volatile LocationServiceStatus _status = LocationServiceStatus.Stopped;
    private LocationFix _lastFix;
    private volatile GeoClueFailure _failure;

    /// <param name="busAddress">The bus GeoClue is on; null: the system bus (DBUS_SYSTEM_BUS_ADDRESS when set).</param>
    public GeoClueLocationService(string? busAddress, Func<bool> isEnabledByUser, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(isEnabledByUser);
        _busAddress = busAddress;
        _isEnabledByUser = isEnabledByUser;
        _log = log;
    }

    /// <summary>
    /// How long a start may wait for GeoClue to answer. Without an agent for this user (no desktop session),
    /// GeoClue never answers a start at all.
    /// </summary>
    internal TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public bool IsEnabledByUser => _isEnabledByUser();

    public LocationServiceStatus Status => _status;

    public LocationFix LastFix
    {
        get
        {
            lock (_gate)
            {
                return _lastFix;
            }
        }
    }

    public string SourceName => "GeoClue2 (the desktop's location service)";

    /// <summary>Why the last start failed; <see cref="GeoClueFailure.None"/> while it has not.</summary>
    public GeoClueFailure Failure => _failure;

    public string? SourceNotice => Failure switch
    {
        GeoClueFailure.Denied => "The desktop's location service refused to tell GeoDrops your position; allow it in the desktop's privacy settings.",
        GeoClueFailure.Unavailable => "The desktop's location service did not answer.",
        _ => null,
    };

    /// <summary>True when GeoClue2 is on the bus or can be started by it; false when there is no such bus.</summary>
    public static async Task<bool> IsOfferedAsync(string? busAddress, TimeSpan timeout, Logger? log = null)
    {
        var address = busAddress ?? DBusAddress.System;
        if (string.IsNullOrEmpty(address))
        {
            return false;
        }
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().AsTask().WaitAsync(timeout).ConfigureAwait(false);
            return await GeoClueBus.IsOfferedAsync(connection).WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            log?.Info("Location: no GeoClue2 on the system bus (" + ex.Message + ").");
            return false;
        }
    }

    public void Start()
    {
        lock (_gate)
        {
            if (_session is not null && _status != LocationServiceStatus.Failed)
            {
                return;
            }
            _session?.Cancel();
            _session = null;
            if (!_isEnabledByUser())
            {
                _status = LocationServiceStatus.Failed;
                return;
            }
            _failure = GeoClueFailure.None;
            _status = LocationServiceStatus.Initializing;
            var session = new Session();
            _session = session;
            _ = Task.Run(() => RunAsync(session));
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            _session?.Cancel();
            _session = null;
            _status = LocationServiceStatus.Stopped;
        }
    }

    public void Dispose() => Stop();

    private async Task RunAsync(Session session)
    {
        try
        {
            var address = _busAddress ?? DBusAddress.System ?? throw new DBusConnectFailedException("no system bus address");
            var connection = new DBusConnection(address);
            session.Connection = connection;
            await connection.ConnectAsync().ConfigureAwait(false);
            var client = await GeoClueBus.GetClientAsync(connection).ConfigureAwait(false);
            session.ClientPath = client;
            await GeoClueBus.SetDesktopIdAsync(connection, client, DesktopId).ConfigureAwait(false);
            await GeoClueBus.SetAccuracyAsync(connection, client, GeoClueBus.ExactAccuracy).ConfigureAwait(false);
            session.Watch = await GeoClueBus.WatchLocationUpdatedAsync(connection, client, notification =>
            {
                if (notification.HasValue)
                {
                    _ = ReadLocationAsync(session, notification.Value);
                }
            }).ConfigureAwait(false);
            await GeoClueBus.StartAsync(connection, client).WaitAsync(StartTimeout, session.Token).ConfigureAwait(false);
            _log?.Info("Location: GeoClue2 started; waiting for the first position.");
        }
        catch (DBusErrorReplyException ex) when (ex.ErrorName == GeoClueBus.AccessDenied)
        {
            Fail(session, GeoClueFailure.Denied, "Location: GeoClue2 refused this app the position (the desktop's location setting or its agent said no).");
        }
        catch (TimeoutException)
        {
            Fail(session, GeoClueFailure.Unavailable,
                $"Location: GeoClue2 did not start within {StartTimeout.TotalSeconds:0} s; no location agent answered for this user (GeoClue needs a desktop session or an agent).");
        }
        catch (OperationCanceledException) when (session.Token.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Fail(session, GeoClueFailure.Unavailable, "Location: GeoClue2 is unavailable: " + ex.Message);
        }
    }

    private async Task ReadLocationAsync(Session session, string locationPath)
    {
        try
        {
            var location = await GeoClueBus.GetLocationAsync(session.Connection!, locationPath).ConfigureAwait(false);
            if (!GeoCoordinates.IsValid(location.Latitude, location.Longitude))
            {
                _log?.Warning($"Location: GeoClue2 sent an invalid position ({location.Latitude}, {location.Longitude}); ignored.");
                return;
            }
            var timestamp = double.IsFinite(location.Timestamp) && location.Timestamp > 0
                ? location.Timestamp
                : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
            var accuracy = double.IsFinite(location.AccuracyMeters) && location.AccuracyMeters > 0 ? (float)location.AccuracyMeters : float.NaN;
            lock (_gate)
            {
                if (_session != session)
                {
                    return;
                }
                _lastFix = new LocationFix((float)location.Latitude, (float)location.Longitude, timestamp, accuracy);
                _status = LocationServiceStatus.Running;
            }
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            _log?.Warning("Location: reading a GeoClue2 position failed: " + ex.Message);
        }
    }

    private void Fail(Session session, GeoClueFailure failure, string message)
    {
        lock (_gate)
        {
            if (_session != session)
            {
                return;
            }
            _failure = failure;
            _status = LocationServiceStatus.Failed;
        }
        _log?.Warning(message);
    }

    private static bool IsBusFailure(Exception ex)
        => ex is DBusExceptionBase or IOException or SocketException or TimeoutException or InvalidOperationException or ArgumentException;

    /// <summary>One start: its connection and client, ended together.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The cancellation source has no timer, so disposing it frees nothing; the session's tasks read its token after Cancel, which a dispose would turn into ObjectDisposedException.")]
    private sealed class Session
    {
        private readonly CancellationTokenSource _cancellation = new();

        public CancellationToken Token => _cancellation.Token;

        public DBusConnection? Connection { get; set; }

        public string? ClientPath { get; set; }

        public IDisposable? Watch { get; set; }

        public void Cancel()
        {
            _cancellation.Cancel();
            Watch?.Dispose();
            if (Connection is { } connection)
            {
                if (ClientPath is { } client)
                {
                    // Tells GeoClue to stop its sources; the connection closing does the same if this is lost.
                    _ = GeoClueBus.StopAsync(connection, client).ContinueWith(_ => connection.Dispose(), TaskScheduler.Default);
                }
                else
                {
                    connection.Dispose();
                }
            }
        }
    }
}

/// <summary>Why GeoClue2 gave no position.</summary>
public enum GeoClueFailure
{
    None,

    /// <summary>The user or the desktop's policy said no; that answer stands.</summary>
    Denied,

    /// <summary>No GeoClue, no bus, or no agent to ask the user.</summary>
    Unavailable,
}
