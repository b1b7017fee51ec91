using GeoDrops.App.platform;
using GeoDrops.Cloud;
using GeoDrops.Engine;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Desktop;

/// <summary>
/// The app's back end for this run: a hosted database when one is configured; otherwise the embedded server on
/// its fixed loopback port, or the one already answering there (another window of the app, or `serve`).
/// </summary>
public sealed class BackEnd : IAsyncDisposable
{
    private readonly EmbeddedServer? _ownServer;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromMinutes(10) };

    private BackEnd(Uri? embeddedBase, EmbeddedServer? ownServer, IConfiguration configuration)
    {
        EmbeddedBase = embeddedBase;
        _ownServer = ownServer;
        Configuration = configuration;
    }

    /// <summary>The embedded server's base address, or null when a hosted database is configured.</summary>
    public Uri? EmbeddedBase { get; }

    public IConfiguration Configuration { get; }

    /// <summary>Where the demo's back end listens when not configured: beside, never inside, a real one.</summary>
    public const int DemoPort = 9401;

    public static async Task<BackEnd?> ConnectAsync(IConfiguration configuration, Logger log, bool demo, CancellationToken cancellationToken)
    {
        var settings = configuration.GetSection("Server").Get<ServerSettings>() ?? new ServerSettings();
        if (demo)
        {
            // The demo keeps its drops in a folder and on a port of its own, so it never writes into a real store.
            settings.DataDirectory = string.IsNullOrEmpty(settings.DataDirectory)
                ? Path.Combine(UserFolders.DataFolder, "demo-server")
                : Path.Combine(settings.DataDirectory, "demo");
            if (configuration["Server:Port"] is null)
            {
                settings.Port = DemoPort;
            }
        }
        if (!string.IsNullOrWhiteSpace(configuration["Cloud:DatabaseUrl"]) || !settings.Embedded)
        {
            return new BackEnd(null, null, configuration);
        }
        var baseUri = new Uri($"http://127.0.0.1:{settings.Port}/");
        if (await EmbeddedServer.IsGeoDropsServerAsync(baseUri, cancellationToken).ConfigureAwait(false))
        {
            log.Info("Using the GeoDrops back end already running at " + baseUri);
            return new BackEnd(baseUri, null, configuration);
        }
        try
        {
            var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                Port = settings.Port,
                DataDirectory = DesktopApp.DefaultServerFolder(settings),
                AccessToken = string.IsNullOrEmpty(settings.AccessToken) ? null : settings.AccessToken,
                // Inside the app the back end only speaks up about problems; the app's own log has the rest.
                ConfigureLogging = logging => logging.AddSimpleConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            }, cancellationToken).ConfigureAwait(false);
            return new BackEnd(server.BaseUri, server, configuration);
        }
        catch (PortInUseException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return null;
        }
    }

    /// <summary>The cloud settings for this run: the configured hosted services, or the embedded back end.</summary>
    public CloudSettings CloudSettings
    {
        get
        {
            var settings = Configuration.GetSection("Cloud").Get<CloudSettings>() ?? new CloudSettings();
            if (EmbeddedBase is { } local)
            {
                settings.DatabaseUrl = local.ToString();
                settings.StorageApiBase = local.ToString();
                settings.AccessToken = Configuration["Server:AccessToken"] is { Length: > 0 } token ? token : null;
            }
            if (string.IsNullOrWhiteSpace(settings.StorageBucket))
            {
                settings.StorageBucket = "gs://geodrops-local";
            }
            return settings;
        }
    }

    /// <summary>
    /// The maps web service for this run: "Maps:BaseUrl" and "Maps:ApiKey" when configured (the hosted service),
    /// otherwise the embedded back end's offline maps, or the hosted service when no back end is embedded.
    /// </summary>
    public MapsSettings MapsSettings
    {
        get
        {
            var settings = Configuration.GetSection("Maps").Get<MapsSettings>() ?? new MapsSettings();
            if (string.IsNullOrWhiteSpace(settings.BaseUrl))
            {
                settings.BaseUrl = EmbeddedBase?.ToString() ?? MapsSettings.HostedBaseUrl;
            }
            return settings;
        }
    }

    /// <summary>Registers the cloud clients for this back end with the runtime.</summary>
    public void Register(GameRuntime runtime)
    {
        var settings = CloudSettings;
        runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(settings, _http));
        runtime.Services.Register<IFileStore>(new RestFileStore(settings, _http));
        runtime.Services.Register<IMapsService>(new RestMapsService(MapsSettings, _http));
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (_ownServer is not null)
        {
            await _ownServer.DisposeAsync().ConfigureAwait(false);
        }
    }
}
