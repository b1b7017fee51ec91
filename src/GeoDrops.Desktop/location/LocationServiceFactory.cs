using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.location;

/// <summary>Builds the location service the settings ask for, gated by the user's location permission.</summary>
public static class LocationServiceFactory
{
    public static ILocationService Create(LocationSettings settings, LocationPermission permission, Logger? log = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(permission);
        Func<bool> isEnabled = () => permission.IsLocationEnabled;
        return NormalizeProvider(settings.Provider, log) switch
        {
            LocationSettings.GpsdProvider => new GpsdLocationService(
                string.IsNullOrWhiteSpace(settings.GpsdHost) ? "127.0.0.1" : settings.GpsdHost, settings.GpsdPort, isEnabled, log, time),
            LocationSettings.SimulatedProvider => new SimulatedLocationService(settings, isEnabled, time, log),
            LocationSettings.OffProvider => new OffLocationService(),
            _ => new FixedLocationService(settings, isEnabled, time, log),
        };
    }

    /// <summary>The provider name in its canonical form; an unknown name falls back to "fixed", with a warning.</summary>
    public static string NormalizeProvider(string? provider, Logger? log = null)
    {
        var name = provider?.Trim().ToLowerInvariant();
        switch (name)
        {
            case LocationSettings.GpsdProvider:
            case LocationSettings.FixedProvider:
            case LocationSettings.SimulatedProvider:
            case LocationSettings.OffProvider:
                return name;
            default:
                log?.Warning($"Unknown location provider \"{provider}\" (expected gpsd, fixed, simulated or off); using fixed.");
                return LocationSettings.FixedProvider;
        }
    }
}
