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
            LocationSettings.AutoProvider => new AutoLocationService(settings, isEnabled, log, time),
            LocationSettings.GeoClueProvider => new GeoClueLocationService(null, isEnabled, log),
            LocationSettings.GpsdProvider => new GpsdLocationService(
                string.IsNullOrWhiteSpace(settings.GpsdHost) ? "127.0.0.1" : settings.GpsdHost, settings.GpsdPort, isEnabled, log, time),
            LocationSettings.SimulatedProvider => new SimulatedLocationService(settings, isEnabled, time, log),
            LocationSettings.OffProvider => new OffLocationService(),
            _ => new FixedLocationService(settings, isEnabled, time, log),
        };
    }

    /// <summary>The provider names the settings accept, in the order the README lists them.</summary>
    public static IReadOnlyList<string> ProviderNames { get; } =
    [
        LocationSettings.AutoProvider, LocationSettings.GeoClueProvider, LocationSettings.GpsdProvider,
        LocationSettings.FixedProvider, LocationSettings.SimulatedProvider, LocationSettings.OffProvider,
    ];

    public static bool IsKnownProvider(string? provider)
        => provider is not null && ProviderNames.Contains(provider.Trim().ToLowerInvariant());

    /// <summary>True for the providers that report where the user really is, which wait for the user's allow.</summary>
    public static bool ReportsRealPosition(string provider)
        => provider is LocationSettings.AutoProvider or LocationSettings.GeoClueProvider or LocationSettings.GpsdProvider;

    /// <summary>The provider name in its canonical form; an unknown name falls back to "fixed", with a warning.</summary>
    public static string NormalizeProvider(string? provider, Logger? log = null)
    {
        var name = provider?.Trim().ToLowerInvariant();
        if (name is not null && ProviderNames.Contains(name))
        {
            return name;
        }
        log?.Warning($"Unknown location provider \"{provider}\" (expected {string.Join(", ", ProviderNames)}); using fixed.");
        return LocationSettings.FixedProvider;
    }
}
