using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.location;

/// <summary>
/// A walker on a configured loop, reported once a second with a receiver's drifting error, so that the jitter a
/// phone shows also shows on the desktop. Initializing for a while after a start, like a receiver finding
/// satellites. Everything follows from the injected clock and the seed: the same seed gives the same walk.
/// </summary>
public sealed class SimulatedLocationService : ILocationService
{
    private readonly LocationSettings _settings;
    private readonly double _initializationSeconds;
    private readonly double _speed;
    private readonly Func<bool> _isEnabledByUser;
    private readonly TimeProvider _time;
    private readonly Logger? _log;
    private readonly Lock _gate = new();
    private bool _started;
    private bool _failed;
    private long _startedAt;
    private DateTimeOffset _startedAtUtc;
    private WalkPath? _path;
    private CorrelatedGpsNoise? _noise;
    private long _sample = -1;
    private LocationFix _fix;

    public SimulatedLocationService(LocationSettings settings, Func<bool> isEnabledByUser, TimeProvider? time = null, Logger? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(isEnabledByUser);
        _settings = settings;
        _initializationSeconds = double.IsFinite(settings.InitializationSeconds) ? Math.Max(0, settings.InitializationSeconds) : 0;
        _speed = double.IsFinite(settings.SimulatedSpeedMetersPerSecond) ? Math.Max(0, settings.SimulatedSpeedMetersPerSecond) : 0;
        _isEnabledByUser = isEnabledByUser;
        _time = time ?? TimeProvider.System;
        _log = log;
    }

    public bool IsEnabledByUser => _isEnabledByUser();

    public string SourceName => "simulated walk";

    public LocationServiceStatus Status
    {
        get
        {
            lock (_gate)
            {
                return Advance();
            }
        }
    }

    /// <summary>The fix of the latest whole second of the walk; kept after a stop.</summary>
    public LocationFix LastFix
    {
        get
        {
            lock (_gate)
            {
                Advance();
                return _fix;
            }
        }
    }

    public void Start()
    {
        lock (_gate)
        {
            if (_started)
            {
                return;
            }
            _failed = false;
            if (!_isEnabledByUser())
            {
                // A phone refuses to start a service the user has switched off; report that rather than a fix.
                _failed = true;
                return;
            }
            string? error;
            if (_settings.SimulatedPath is { Count: > 0 } path)
            {
                _path = WalkPath.Create(path, out error);
            }
            else if (GeoCoordinates.IsValid(_settings.Latitude, _settings.Longitude))
            {
                _path = WalkPath.Create(WalkPath.LoopAround(_settings.Latitude, _settings.Longitude), out error);
            }
            else
            {
                _path = null;
                error = "the configured position is not a valid latitude/longitude";
            }
            if (_path is null)
            {
                _log?.Error("Location: the simulated walk cannot start: " + error + ".");
                _failed = true;
                return;
            }
            _noise = new CorrelatedGpsNoise(_settings.Seed, _settings.NoiseMinMeters, _settings.NoiseMaxMeters);
            _sample = -1;
            _started = true;
            _startedAt = _time.GetTimestamp();
            _startedAtUtc = _time.GetUtcNow();
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            Advance();
            _started = false;
            _failed = false;
        }
    }

    // Brings the walk up to the current whole second, stepping the noise through every second in between so that
    // its drift is the same however often the service is read.
    private LocationServiceStatus Advance()
    {
        if (_failed)
        {
            return LocationServiceStatus.Failed;
        }
        if (!_started || _path is null || _noise is null)
        {
            return LocationServiceStatus.Stopped;
        }
        var walking = _time.GetElapsedTime(_startedAt).TotalSeconds - _initializationSeconds;
        if (walking < 0)
        {
            return LocationServiceStatus.Initializing;
        }
        var sample = (long)Math.Floor(walking);
        if (sample == _sample)
        {
            return LocationServiceStatus.Running;
        }
        for (var i = Math.Max(_sample, 0); i < sample; i++)
        {
            _noise.Step();
        }
        _sample = sample;
        var (east, north) = _path.PointAt(_speed * sample);
        var (latitude, longitude) = _path.ToLatLon(east + _noise.EastMeters, north + _noise.NorthMeters);
        var taken = _startedAtUtc.AddSeconds(_initializationSeconds + sample);
        _fix = new LocationFix((float)latitude, (float)longitude, taken.ToUnixTimeMilliseconds() / 1000.0, (float)_noise.LengthMeters);
        return LocationServiceStatus.Running;
    }
}
