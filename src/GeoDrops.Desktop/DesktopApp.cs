using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Desktop.demo;
using GeoDrops.Desktop.location;
using GeoDrops.Desktop.platform;
using GeoDrops.Desktop.Window;
using GeoDrops.Engine;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Preferences;
using GeoDrops.Server;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop;

/// <summary>
/// Puts the desktop app together: configuration, logging, the back end (the embedded one unless a hosted
/// database is configured), the platform services, the scenes, and the window.
/// </summary>
public static class DesktopApp
{
    public static string DefaultServerFolder(ServerSettings settings)
        => string.IsNullOrEmpty(settings.DataDirectory) ? Path.Combine(UserFolders.DataFolder, "server") : settings.DataDirectory;

    public static async Task<int> RunAsync(RunOptions options, IConfiguration configuration, CancellationToken cancellationToken)
    {
        if (!DisplayCheck.TryOpen(out var displayError))
        {
            await Console.Error.WriteLineAsync(displayError).ConfigureAwait(false);
            return 2;
        }

        var log = new Logger();
        // Both sinks write on threads of their own: a frame that logs a line per record of a large read must not
        // wait for the terminal or the disk.
        using var console = new BackgroundLogSink(new ConsoleLogSink(ParseLevel(configuration["Logging:ConsoleLevel"], LogLevel.Warning)));
        using var file = new BackgroundLogSink(new RollingFileLogSink(Path.Combine(UserFolders.DataFolder, "logs"), ParseLevel(configuration["Logging:FileLevel"], LogLevel.Info)));
        log.AddSink(console);
        log.AddSink(file);

        var backEnd = await BackEnd.ConnectAsync(configuration, log, options.Demo, cancellationToken).ConfigureAwait(false);
        if (backEnd is null)
        {
            return 1;
        }
        await using (backEnd.ConfigureAwait(false))
        {
            var preferences = new JsonFilePreferences(Path.Combine(UserFolders.ConfigFolder, "preferences.json"), log);
            var runtime = new GameRuntime(new StopwatchClock(), preferences, log);
            runtime.Services.Register<IPlatformIdentity>(PlatformIdentity.Desktop);
            runtime.Services.Register<INativeBridge>(new NoNativeBridge());
            runtime.Services.Register<IUrlHandler>(new XdgUrlHandler(log));
            using var web = new WebRequests();
            runtime.Services.Register(web);
            backEnd.Register(runtime);
            runtime.Services.Register<ITileSource>(platform.TileSourceConfiguration.From(configuration, backEnd.EmbeddedBase));
            RegisterLocation(runtime, configuration, log);
            if (options.Demo)
            {
                await SeedDemoAsync(runtime, configuration, log, cancellationToken).ConfigureAwait(false);
            }

            BuildList.RegisterAll(runtime);
            if (!runtime.Scenes.Definitions.ContainsKey(options.Scene))
            {
                await Console.Error.WriteLineAsync($"There is no scene {options.Scene}; scenes are 0 to {runtime.Scenes.Definitions.Keys.Max()}.").ConfigureAwait(false);
                return 2;
            }
            runtime.Start(options.Scene);
            return DesktopWindow.Run(runtime, new WindowOptions
            {
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
            });
        }
    }

    /// <summary>The demo's place: configurable, by default downtown Three Rivers, whose streets the offline map data holds.</summary>
    public static (double Latitude, double Longitude) DemoPosition(IConfiguration configuration)
    {
        var lat = configuration.GetValue("Demo:Latitude", DemoCatalogue.Latitude);
        var lon = configuration.GetValue("Demo:Longitude", DemoCatalogue.Longitude);
        return (lat, lon);
    }

    /// <summary>The location provider chosen in configuration; a new user starts at the demo position.</summary>
    private static void RegisterLocation(GameRuntime runtime, IConfiguration configuration, Logger log)
    {
        var settings = configuration.GetSection("Location").Get<LocationSettings>() ?? new LocationSettings();
        var (demoLat, demoLon) = DemoPosition(configuration);
        if (configuration["Location:Latitude"] is null || configuration["Location:Longitude"] is null)
        {
            settings.Latitude = demoLat;
            settings.Longitude = demoLon;
        }
        var permission = new LocationPermission(Path.Combine(UserFolders.ConfigFolder, "location-permission.json"), settings, log);
        runtime.Services.Register<ILocationPermission>(permission);
        runtime.Services.Register<ILocationPermissionPrompt>(permission);
        runtime.Services.Register(LocationServiceFactory.Create(settings, permission, log));
    }

    private static async Task SeedDemoAsync(GameRuntime runtime, IConfiguration configuration, Logger log, CancellationToken cancellationToken)
    {
        var (lat, lon) = DemoPosition(configuration);
        var progress = new Progress<string>(line => Console.WriteLine(line));
        try
        {
            await DemoSeeder.SeedAsync(runtime.Services.Get<ICloudDatabase>(), runtime.Services.Get<IFileStore>(), lat, lon, log, progress, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is CloudRequestException or HttpRequestException or IOException)
        {
            // The app still opens; the screens show what the back end holds.
            log.Error("Seeding the demo drops failed: " + ex.Message);
        }
    }

    private static LogLevel ParseLevel(string? text, LogLevel fallback)
        => Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level) ? level : fallback;
}
