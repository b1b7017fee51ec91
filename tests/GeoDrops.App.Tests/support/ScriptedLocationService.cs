using GeoDrops.App.platform;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// A location service that follows a script on the engine's virtual clock: initialising for a while after
/// Start, then running with a fix or failing. Lets tests hit exact moments such as the 20th second.
/// </summary>
public sealed class ScriptedLocationService(Func<double> now) : ILocationService
{
    private double? _startedAt;

    public bool IsEnabledByUser { get; set; } = true;

    public double InitializationSeconds { get; set; }

    public bool FailsAfterInitialization { get; set; }

    public float Latitude { get; set; }

    public float Longitude { get; set; }

    public int StartCount { get; private set; }

    public LocationServiceStatus Status
    {
        get
        {
            if (_startedAt is not { } started)
            {
                return LocationServiceStatus.Stopped;
            }
            if (now() - started < InitializationSeconds)
            {
                return LocationServiceStatus.Initializing;
            }
            return FailsAfterInitialization ? LocationServiceStatus.Failed : LocationServiceStatus.Running;
        }
    }

    public float AccuracyMeters { get; set; } = 5;

    public string SourceName { get; set; } = "";

    public string? SourceNotice { get; set; }

    public LocationFix LastFix => new(Latitude, Longitude, now(), AccuracyMeters);

    public void Start()
    {
        StartCount++;
        _startedAt ??= now();
    }

    public void Stop() => _startedAt = null;
}
