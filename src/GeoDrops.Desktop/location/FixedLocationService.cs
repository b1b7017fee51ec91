using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.location;

/// <summary>
/// Reports one configured position: initializing for a short while after a start, as a phone does, then
/// running with that position. State follows from the injected clock alone, so tests run on virtual time.
/// </summary>
public sealed class FixedLocationService : ILocationService
{
    private readonly double _latitude;
    private readonly double _longitude;
    private readonly double _initializationSeconds;
    private readonly Func<bool> _isEnabledByUser;
    private readonly TimeProvider _time;
    private readonly Logger? _log;
    private readonly Lock _gate = new();
    private Phase _phase = Phase.Stopped;
    private long _startedAt;
    private DateTimeOffset _startedAtUtc;
    private LocationFix _fix;

    public FixedLocationService(LocationSettings settings, Func<bool> isEnabledByUser, TimeProvider? time = null, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(isEnabledByUser);
        _latitude = settings.Latitude;
        _longitude = settings.Longitude;
        _initializationSeconds = double.IsFinite(settings.InitializationSeconds) ? Math.Max(0, settings.InitializationSeconds) : 0;
        _isEnabledByUser = isEnabledByUser;
        _time = time ?? TimeProvider.System;
        _log = log;
    }

    public bool IsEnabledByUser => _isEnabledByUser();

    public string SourceName => "the fixed position";

    public LocationServiceStatus Status
    {
        get
        {
            lock (_gate)
            {
                return CurrentStatus();
            }
        }
    }

    /// <summary>The configured position once running; kept after a stop, as a phone keeps its last fix.</summary>
    public LocationFix LastFix
    {
        get
        {
            lock (_gate)
            {
                CurrentStatus();
                return _fix;
            }
        }
    }

    public void Start()
    {
        lock (_gate)
        {
            if (_phase == Phase.Started)
            {
                return;
            }
            if (!_isEnabledByUser())
            {
                // A phone refuses to start a service the user has switched off; report that rather than a fix.
                _phase = Phase.Failed;
                return;
            }
            if (!GeoCoordinates.IsValid(_latitude, _longitude))
            {
                _log?.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Location: the configured position {_latitude}, {_longitude} is not a valid latitude/longitude."));
                _phase = Phase.Failed;
                return;
            }
            _phase = Phase.Started;
            _startedAt = _time.GetTimestamp();
            _startedAtUtc = _time.GetUtcNow();
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            _phase = Phase.Stopped;
        }
    }

    // _phase records what was asked for; while started, the clock decides between initializing and running.
    private LocationServiceStatus CurrentStatus()
    {
        switch (_phase)
        {
            case Phase.Stopped:
                return LocationServiceStatus.Stopped;
            case Phase.Failed:
                return LocationServiceStatus.Failed;
        }
        if (_time.GetElapsedTime(_startedAt).TotalSeconds < _initializationSeconds)
        {
            return LocationServiceStatus.Initializing;
        }
        _fix = new LocationFix((float)_latitude, (float)_longitude, UnixSeconds(_startedAtUtc.AddSeconds(_initializationSeconds)), 0f);
        return LocationServiceStatus.Running;
    }

    private enum Phase
    {
        Stopped,
        Started,
        Failed,
    }

    private static double UnixSeconds(DateTimeOffset time) => time.ToUnixTimeMilliseconds() / 1000.0;
}
