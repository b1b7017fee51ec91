using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Desktop.location;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop.options;

/// <summary>
/// Every configuration section the desktop reads, bound to one type each and checked once at start-up. The
/// defaults are the types' own initial values; appsettings.json, the GEODROPS_ environment and the command
/// line only override them.
/// </summary>
public sealed class DesktopConfiguration
{
    private DesktopConfiguration(ServerSettings server, CloudSettings cloud, LocationSettings location, DemoSettings demo, LoggingSettings logging, MapsSettings maps,
        ArViewSettings arView, ProximityAlertSettings proximityAlerts)
    {
        ArView = arView;
        ProximityAlerts = proximityAlerts;
        Server = server;
        Cloud = cloud;
        Location = location;
        Demo = demo;
        Logging = logging;
        Maps = maps;
    }

    public ServerSettings Server { get; }

    public CloudSettings Cloud { get; }

    public LocationSettings Location { get; }

    public DemoSettings Demo { get; }

    public LoggingSettings Logging { get; }

    public ArViewSettings ArView { get; }

    /// <summary>Alerts on coming near a drop not yet opened.</summary>
    public ProximityAlertSettings ProximityAlerts { get; }

    /// <summary>The maps web service; an empty base address means the embedded back end's offline maps.</summary>
    public MapsSettings Maps { get; }

    /// <summary>True when the Cloud section names a hosted database, which then takes the embedded back end's place.</summary>
    public bool UsesHostedDatabase => !string.IsNullOrWhiteSpace(Cloud.DatabaseUrl) || !Server.Embedded;

    /// <summary>Binds and checks every section; on failure <paramref name="errors"/> has one line per bad value.</summary>
    public static bool TryLoad(IConfiguration configuration, bool demo, out DesktopConfiguration loaded, out IReadOnlyList<string> errors)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var problems = new List<string>();
        var server = Bind<ServerSettings>(configuration, "Server", problems);
        var cloud = Bind<CloudSettings>(configuration, "Cloud", problems);
        var location = Bind<LocationSettings>(configuration, "Location", problems);
        var demoSettings = Bind<DemoSettings>(configuration, "Demo", problems);
        var logging = Bind<LoggingSettings>(configuration, "Logging", problems);
        var maps = Bind<MapsSettings>(configuration, "Maps", problems);
        var arView = Bind<ArViewSettings>(configuration, "ArView", problems);
        var proximityAlerts = Bind<ProximityAlertSettings>(configuration, "ProximityAlerts", problems);
        var environments = GeoDrops.Ar.Environments.EnvironmentCatalogue.Names;
        if (environments.FirstOrDefault(n => string.Equals(n, arView.Environment?.Trim(), StringComparison.OrdinalIgnoreCase)) is { } environment)
        {
            arView.Environment = environment;
        }
        else
        {
            problems.Add($"ArView:Environment \"{arView.Environment}\" is not an AR environment; one of {string.Join(", ", environments)}.");
        }
        if (!double.IsFinite(proximityAlerts.RadiusMetres) || proximityAlerts.RadiusMetres <= 0)
        {
            problems.Add("ProximityAlerts:RadiusMetres must be a distance above 0 metres (turn the alerts off with ProximityAlerts:Enabled=false).");
        }

        // Without a position of its own, the fixed provider (and the centre of the simulated walk) stands at the
        // demo position; under --demo, a provider left unset is the fixed one there, so the demo drops are near.
        if (configuration["Location:Latitude"] is null && configuration["Location:Longitude"] is null)
        {
            location.Latitude = demoSettings.Latitude;
            location.Longitude = demoSettings.Longitude;
        }
        if (demo && string.IsNullOrWhiteSpace(configuration["Location:Provider"]))
        {
            location.Provider = LocationSettings.FixedProvider;
        }

        ConfigurationChecks.Server(server, problems);
        ConfigurationChecks.Cloud(cloud, server, problems);
        ConfigurationChecks.Location(location, problems);
        ConfigurationChecks.Demo(demoSettings, problems);
        ConfigurationChecks.Logging(logging, problems);
        if (problems.Count == 0)
        {
            AccessTokenSource.Resolve(server, problems);
            AdminCredentialSource.Resolve(server, problems);
        }
        if (string.IsNullOrWhiteSpace(cloud.StorageBucket))
        {
            cloud.StorageBucket = ServerSettings.EmbeddedBucket;
        }
        location.Provider = LocationServiceFactory.NormalizeProvider(location.Provider);
        loaded = new DesktopConfiguration(server, cloud, location, demoSettings, logging, maps, arView, proximityAlerts);
        errors = problems;
        return problems.Count == 0;
    }

    /// <summary>
    /// Loads the configuration, or writes its errors to standard error, one line each, and returns null: the
    /// caller then exits with code 2.
    /// </summary>
    public static DesktopConfiguration? LoadOrReport(IConfiguration configuration, bool demo, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (TryLoad(configuration, demo, out var loaded, out var errors))
        {
            return loaded;
        }
        error.WriteLine("The configuration has errors (appsettings.json, GEODROPS_ environment variables or --Section:Key=value options):");
        foreach (var line in errors)
        {
            error.WriteLine("  " + line);
        }
        return null;
    }

    private static T Bind<T>(IConfiguration configuration, string section, List<string> problems)
        where T : new()
    {
        try
        {
            // A misspelt key is an error too: it would otherwise be ignored without a word.
            return configuration.GetSection(section).Get<T>(options => options.ErrorOnUnknownConfiguration = true) ?? new T();
        }
        catch (InvalidOperationException ex)
        {
            problems.Add(ex.InnerException is { } inner && ex.Message.StartsWith("Failed to convert", StringComparison.Ordinal)
                ? ex.Message + " " + inner.Message
                : ex.Message);
            return new T();
        }
    }
}
