using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.location;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Preferences;

namespace GeoDrops.Bench;

/// <summary>
/// Scene 0 running headless against a back end: a fixed position at the catalogue's home, the tutorial marked
/// as seen, and the app's rolling log file at Info level, so the cost of logging is part of every figure.
/// </summary>
internal sealed class DiscoveryScreen : IDisposable
{
    private readonly WebRequests _web;
    private readonly BackgroundLogSink _logFile;
    private readonly BackgroundLogSink _console;
    private ModelLoader? _loader;

    public DiscoveryScreen(BenchBackEnd backEnd, int screenWidth = 1080, int screenHeight = 2340)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("TutorialShown", 1);
        Host = new HeadlessHost(new HeadlessOptions { Preferences = preferences, CaptureLogs = false, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        LogFolder = Path.Combine(backEnd.Folder, "logs-" + Guid.NewGuid().ToString("N"));
        // The app's own sinks: the rolling file at Info and the terminal at Warning, each on its writer thread.
        _logFile = new BackgroundLogSink(new RollingFileLogSink(LogFolder, LogLevel.Info));
        _console = new BackgroundLogSink(new ConsoleLogSink(LogLevel.Warning, TextWriter.Null, TextWriter.Null));
        Host.Runtime.Log.AddSink(_logFile);
        Host.Runtime.Log.AddSink(_console);
        var location = new FixedLocationService(
            new LocationSettings { Latitude = DropCatalogue.HomeLatitude, Longitude = DropCatalogue.HomeLongitude, InitializationSeconds = 0 },
            () => true);
        _web = new WebRequests(backEnd.Http);
        var services = Host.Runtime.Services;
        services.Register<ILocationService>(location);
        services.Register<ICloudDatabase>(new RestCloudDatabase(new CloudSettings { DatabaseUrl = backEnd.Server.BaseUri.ToString() }, backEnd.Http));
        services.Register(_web);
        services.Register<Engine.Platform.IPlatformIdentity>(PlatformIdentity.Desktop);
        BuildList.RegisterAll(Host.Runtime);
    }

    public HeadlessHost Host { get; }

    public string LogFolder { get; }

    public ModelLoader Loader => _loader ??= Host.Runtime.FindAllComponents<ModelLoader>(includeInactive: true).Single();

    public int RowCount => Loader.container.Children.Count;

    public int TileCount => Loader.ContentContainer.Children.Count;

    /// <summary>Starts scene 0; its start-up runs inside this call, before the first frame.</summary>
    public void Start() => Host.Start(BuildList.Discovery);

    /// <summary>Bytes the log file sink has written so far (all rolled files included).</summary>
    public long LogBytes()
    {
        _logFile.Flush();
        return Directory.EnumerateFiles(LogFolder).Sum(f => new FileInfo(f).Length);
    }

    public void Dispose()
    {
        _logFile.Dispose();
        _console.Dispose();
        _web.Dispose();
    }
}
