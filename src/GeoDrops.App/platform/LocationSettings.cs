namespace GeoDrops.App.platform;

/// <summary>
/// Which location source the desktop uses and how it behaves. Bound from the "Location" configuration section;
/// every property has a working default so that a new install reports a position out of the box.
/// </summary>
public sealed class LocationSettings
{
    public const string AutoProvider = "auto";
    public const string GeoClueProvider = "geoclue";
    public const string GpsdProvider = "gpsd";
    public const string FixedProvider = "fixed";
    public const string SimulatedProvider = "simulated";
    public const string OffProvider = "off";

    /// <summary>"auto" (the desktop's GeoClue2, else gpsd, else the fixed position), "geoclue", "gpsd", "fixed", "simulated" or "off".</summary>
    public string Provider { get; set; } = AutoProvider;

    /// <summary>The position the fixed provider reports and the centre of the default simulated walk; by default the demo position, downtown Three Rivers.</summary>
    public double Latitude { get; set; } = 41.94394;

    public double Longitude { get; set; } = -85.63249;

    public string GpsdHost { get; set; } = "127.0.0.1";

    public int GpsdPort { get; set; } = 2947;

    /// <summary>
    /// How long the fixed and simulated providers stay initializing after a start. None by default: a configured
    /// position has nothing to wait for, and every second spent here is a second before the first rows show.
    /// </summary>
    public double InitializationSeconds { get; set; }

    /// <summary>The simulated walk, followed as a closed loop. Empty: a small loop around <see cref="Latitude"/>/<see cref="Longitude"/>.</summary>
    public List<LocationWaypoint> SimulatedPath { get; set; } = [];

    /// <summary>Walking pace along the simulated path.</summary>
    public double SimulatedSpeedMetersPerSecond { get; set; } = 1.4;

    /// <summary>Bounds of the simulated receiver error: each fix lies this far from the true point on the path.</summary>
    public double NoiseMinMeters { get; set; } = 3;

    public double NoiseMaxMeters { get; set; } = 10;

    /// <summary>Seed of the simulated noise; the same seed gives the same walk.</summary>
    public int Seed { get; set; } = 1;
}
