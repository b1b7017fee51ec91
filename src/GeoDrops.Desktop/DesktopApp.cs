using GeoDrops.App.filebrowser;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Contracts;
using GeoDrops.Desktop.demo;
using GeoDrops.Desktop.location;
using GeoDrops.Desktop.platform;
using GeoDrops.Desktop.window;
using GeoDrops.Engine;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Preferences;
using GeoDrops.Desktop.backend;
using GeoDrops.Desktop.options;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop;

/// <summary>
/// Puts the desktop app together: configuration, logging, the back end (the embedded one unless a hosted
/// database is configured), the platform services, the scenes, and the window.
/// </summary>
public static class DesktopApp
{
    public static async Task<int> RunAsync(RunOptions options, IConfiguration configuration, DesktopHooks hooks, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(hooks);
        var settings = DesktopConfiguration.LoadOrReport(configuration, options.Demo, Console.Error);
        if (settings is null)
        {
            return 2;
        }
        if (!DisplayCheck.TryOpen(out var displayError))
        {
            await Console.Error.WriteLineAsync(displayError).ConfigureAwait(false);
            return 2;
        }

        var log = new Logger();
        // Both sinks write on threads of their own: a frame that logs a line per record of a large read must not
        // wait for the terminal or the disk. A line repeated unchanged (a poll's warning) is counted, not written each time.
        using var console = new BackgroundLogSink(new RepeatFoldingLogSink(new ConsoleLogSink(settings.Logging.ConsoleLevel)));
        using var file = new BackgroundLogSink(new RepeatFoldingLogSink(
            new RollingFileLogSink(Path.Combine(UserFolders.DataFolder, "logs"), settings.Logging.FileLevel)));
        log.AddSink(console);
        log.AddSink(file);

        // The window opens on the first thread while the back end starts, the demo is checked and the first screen
        // is built on others: none of them waits for another before the first frame.
        var opening = DesktopWindow.OpenAsync(new WindowOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            RowsReportPath = hooks.RowsReportPath,
            StatisticsPath = hooks.FrameStatisticsPath,
        }, log);
        try
        {
            return await RunInWindowAsync(options, settings, hooks, log, opening, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            (await opening.ConfigureAwait(false)).Dispose();
        }
    }

    private static async Task<int> RunInWindowAsync(RunOptions options, DesktopConfiguration settings, DesktopHooks hooks, Logger log, Task<OpenedWindow> opening,
        CancellationToken cancellationToken)
    {
        BackEnd backEnd;
        try
        {
            // Started off the first thread, which opens the window meanwhile.
            backEnd = await Task.Run(() => BackEnd.ConnectAsync(settings, log, options.Demo, cancellationToken), cancellationToken).ConfigureAwait(false);
        }
        catch (BackEndUnavailableException ex)
        {
            log.Error(ex.Message);
            await Console.Error.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return 1;
        }
        await using (backEnd.ConfigureAwait(false))
        {
            var preferences = new JsonFilePreferences(Path.Combine(UserFolders.ConfigFolder, "preferences.json"), log);
            var runtime = new GameRuntime(new StopwatchClock(), preferences, log);
            runtime.Services.Register<IPlatformIdentity>(PlatformIdentity.Desktop);
            runtime.Services.Register<INativeBridge>(new NoNativeBridge());
            runtime.Services.Register<IDeviceIdentity>(new MachineIdDeviceIdentity(log));
            runtime.Services.Register<IUrlHandler>(hooks.UrlHandler?.Invoke(log) ?? new XdgUrlHandler(log));
            runtime.Services.Register<IClipboard>(new WindowClipboard());
            runtime.Services.Register<IPhoneLinkSupport>(XdgPhoneLinkSupport.Start(log));
            var mediaGuard = MediaGuardFor(backEnd);
            using var mediaClient = backEnd.CreateMediaClient(mediaGuard);
            using var web = new WebRequests(mediaClient);
            runtime.Services.Register(web);
            runtime.Services.Register<GeoDrops.Engine.Media.IMediaPlayers>(
                new platform.media.DesktopMediaPlayers(log, platform.media.DesktopMediaPlayers.FfmpegOnPath(), guard: mediaGuard));
            backEnd.Register(runtime);
            StartAccount(runtime, backEnd, log);
            runtime.Services.Register<ITileSource>(TileSourceSettings.ForMaps(backEnd.MapsSettings));
            RegisterLocation(runtime, settings.Location, log);
            runtime.Services.Register<IMediaPicker>(new ZenityMediaPicker(runtime, new InAppFileBrowser(runtime), log));
            runtime.Services.Register(new DroppedFiles());
            runtime.Services.Register<IArDevice>(new platform.ar.DesktopArDevice(runtime, settings.ArView.IdleSway));
            runtime.Services.Register(new GeoDrops.Ar.ArSessionOptions { Environment = settings.ArView.Environment });
            runtime.Services.Register(settings.ProximityAlerts);
            using var notifications = new platform.FreedesktopNotifications(hooks.NotificationBus, log);
            runtime.Services.Register<IDesktopNotifications>(notifications);
            if (options.Demo)
            {
                var model = await DemoLaunch.SeedOwnBackEndAsync(backEnd, settings.Demo, log,
                    Console.Out, cancellationToken).ConfigureAwait(false);
                if (model is not null) { runtime.Services.Register(model); }
            }

            BuildList.RegisterAll(runtime);
            if (!runtime.Scenes.Definitions.ContainsKey(options.Scene))
            {
                await Console.Error.WriteLineAsync($"There is no scene {options.Scene}; scenes are 0 to {runtime.Scenes.Definitions.Keys.Max()}.").ConfigureAwait(false);
                return 2;
            }
            runtime.Start(options.Scene);
            if (!string.IsNullOrEmpty(options.Select))
            {
                runtime.CreateObject("CommandLineSelection").AddComponent(new GeoDrops.App.discovery.SelectOnceListed { Text = options.Select });
            }
            hooks.Started?.Invoke(runtime);
            // Closed as soon as its run ends, before the back end stops.
            using var window = await opening.ConfigureAwait(false);
            if (window.TextMetrics is { } metrics)
            {
                // A click in a text field finds its character by the window's own shaping of the text.
                runtime.Services.Register<GeoDrops.Engine.UI.ITextMetrics>(metrics);
            }
            return DesktopWindow.Run(runtime, window, cancellationToken);
        }
    }

    /// <summary>
    /// Media the app fetches by itself come only from public hosts, besides the services configured for this run:
    /// the back end (the embedded one on loopback, under any of loopback's names), the file store and the maps.
    /// </summary>
    private static MediaAddressGuard MediaGuardFor(BackEnd backEnd)
    {
        var trusted = new List<string?>
        {
            backEnd.CloudSettings.DatabaseUrl,
            backEnd.CloudSettings.StorageApiBase,
            backEnd.MapsSettings.BaseUrl,
            backEnd.MapsSettings.TileUrlTemplate.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal),
        };
        if (backEnd.EmbeddedBase is { } embedded)
        {
            trusted.AddRange(new[] { "127.0.0.1", "localhost", "::1" }.Select(host => new UriBuilder(embedded) { Host = host }.Uri.ToString()));
        }
        return new MediaAddressGuard(trusted);
    }

    /// <summary>
    /// Signs in as the kept account, or anonymously the first time, without asking. Its refresh token is kept in the
    /// user's config folder, one file per back end, readable by the user only.
    /// </summary>
    private static void StartAccount(GameRuntime runtime, BackEnd backEnd, Logger log)
    {
        if (backEnd.CreateAuthService() is not { } auth)
        {
            log.Info("Account: no Cloud:ApiKey is set for the hosted services, so the app does not sign in; writes name no writer.");
            return;
        }
        var kept = new GeoDrops.App.account.RefreshTokenFile(Path.Combine(UserFolders.ConfigFolder, "accounts", backEnd.AccountName() + ".token"));
        var account = new GeoDrops.App.account.AccountService(runtime, auth, backEnd.Identity, kept);
        runtime.Services.Register(account);
        account.Start();
    }

    /// <summary>The location provider chosen in configuration, gated by the user's location permission.</summary>
    private static void RegisterLocation(GameRuntime runtime, LocationSettings settings, Logger log)
    {
        // One object serves both interfaces and the location service, so an answer given through
        // the prompt is seen by the provider it gates.
        var permission = new LocationPermission(Path.Combine(UserFolders.ConfigFolder, "location-permission.json"), settings, log);
        runtime.Services.Register<ILocationPermission>(permission);
        runtime.Services.Register<ILocationPermissionPrompt>(permission);
        runtime.Services.Register(LocationServiceFactory.Create(settings, permission, log));
    }
}
