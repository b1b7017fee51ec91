/*
 * Prepares a self-contained setting for measuring the discovery scene: a server with data, and a
 * headless host wired to it. CreateAsync is the only way in; it starts the server, builds the host
 * and finishes writing the catalogue before it returns, so the scene can't read a half-filled
 * database. The caller then calls Start, runs frames through Host and follows progress in RowCount
 * and TileCount. One HttpClient serves both the import and the scene's requests.
 */
using System.Net.Http.Json;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Desktop.location;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.Scenes;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// A fresh embedded back end in a temporary folder holding a catalogue of drops, and scene 0 running headless
/// against it with a fixed position at the catalogue's home and the app's rolling log file at Info level.
/// </summary>
internal sealed class DiscoveryBenchWorld : IAsyncDisposable
{
    private readonly string _folder;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromMinutes(5) };
    private readonly WebRequests _web;
    private readonly RollingFileLogSink _logFile;

    /// <summary>
    /// Takes over the folder and the server, which DisposeAsync later removes. Only the screen size
    /// is read from the options; null gives 1080 by 2340.
    /// </summary>
    private DiscoveryBenchWorld(string folder, EmbeddedServer server, HeadlessOptions? options)
    {
        _folder = folder;
        Server = server;
        var preferences = new MemoryPreferences();
        preferences.SetInt("TutorialShown", 1);
        Host = new HeadlessHost(new HeadlessOptions
        {
            Preferences = preferences,
            ScreenWidth = options?.ScreenWidth ?? 1080,
            ScreenHeight = options?.ScreenHeight ?? 2340,
        });
        _logFile = new RollingFileLogSink(Path.Combine(folder, "logs"), LogLevel.Info);
        Host.Runtime.Log.AddSink(_logFile);
        // The position must be the catalogue's home, because DropCatalogue places its nearby
        // records around that point and ListedCount holds only there.
        var location = new FixedLocationService(
            new LocationSettings { Latitude = DropCatalogue.HomeLatitude, Longitude = DropCatalogue.HomeLongitude, InitializationSeconds = 0 },
            () => true);
        _web = new WebRequests(_http);
        Host.Runtime.Services.Register<ILocationService>(location);
        Host.Runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.BaseUri.ToString() }, _http));
        Host.Runtime.Services.Register(_web);
        Host.Runtime.Services.Register<Engine.Platform.IPlatformIdentity>(PlatformIdentity.Desktop);
        BuildList.RegisterAll(Host.Runtime);
    }

    public EmbeddedServer Server { get; }

    public HeadlessHost Host { get; }

    public string LogFolder => Path.Combine(_folder, "logs");

    /// <summary>
    /// Searches on each access and throws unless exactly one loader exists, so Start has to come
    /// first. RowCount and TileCount repeat this search.
    /// </summary>
    public ModelLoader Loader => Host.Runtime.FindAllComponents<ModelLoader>(includeInactive: true).Single();

    public int RowCount => Loader.container.Children.Count;

    public int TileCount => Loader.ContentContainer.Children.Count;

    public static async Task<DiscoveryBenchWorld> CreateAsync(DropCatalogue catalogue, HeadlessOptions? screen = null)
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-discovery-").FullName;
        // A single PATCH carries up to 10,000 full records, hence the raised write limit.
        var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(folder, "data"),
            MaxDatabaseWriteBytes = 64L * 1024 * 1024,
            ConfigureLogging = _ => { },
        });
        var world = new DiscoveryBenchWorld(folder, server, screen);
        await world.WriteAsync(catalogue);
        return world;
    }

    /// <summary>Writes the catalogue under "users" in a few large PATCH requests, as a bulk import would.</summary>
    private async Task WriteAsync(DropCatalogue catalogue)
    {
        var uri = new Uri(Server.BaseUri, "users.json?print=silent");
        // PATCH merges children into "users", so later slices add to earlier ones. 25,000 records
        // go out as 10,000, 10,000 and 5,000.
        foreach (var slice in catalogue.Slices(10_000))
        {
            using var response = await _http.PatchAsync(uri, JsonContent.Create(slice));
            response.EnsureSuccessStatusCode();
        }
    }

    /// <summary>Starts scene 0 (its start-up runs inside this call, as the window's first frame would follow).</summary>
    public void Start() => Host.Start(BuildList.Discovery);

    public async ValueTask DisposeAsync()
    {
        // Order matters: the server and the log file keep files below the folder and must be
        // closed before it is deleted, and _web goes before the HttpClient it was built on.
        await Server.DisposeAsync();
        _logFile.Dispose();
        _web.Dispose();
        _http.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
