using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.backend;
using GeoDrops.Desktop.options;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Desktop;

/// <summary>
/// The app's back end for this run: a hosted database when one is configured; otherwise the embedded server on
/// its fixed loopback port, run by this process or shared with another window (or `serve`), through a
/// <see cref="BackEndSupervisor"/> that takes over when the other goes away.
/// </summary>
public sealed class BackEnd : IAsyncDisposable
{
    /// <summary>How long a request waits for the back end to answer again while it changes hands.</summary>
    private static readonly TimeSpan RetryWait = TimeSpan.FromSeconds(30);

    private readonly BackEndSupervisor? _supervisor;
    private readonly HttpClient _http;
    private readonly CloudSettings _cloud;
    private readonly MapsSettings _maps;

    private readonly string? _dataDirectory;
    private readonly string? _adminCredential;

    private BackEnd(BackEndSupervisor? supervisor, CloudSettings cloud, MapsSettings maps, string? dataDirectory = null, string? adminCredential = null)
    {
        _dataDirectory = dataDirectory;
        _adminCredential = adminCredential;
        _maps = maps;
        _supervisor = supervisor;
        _cloud = cloud;
        HttpMessageHandler handler = CloudHttpHandler.Create();
        if (supervisor is not null)
        {
            handler = new BackEndRetryHandler(supervisor, RetryWait, handler);
        }
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(10) };
    }

    /// <summary>
    /// The client pictures, sounds, videos and tiles are downloaded with: every connection passes
    /// <paramref name="guard"/>, and with an embedded back end a download that finds it changing hands waits for
    /// the take-over and goes again, as the database client's requests do.
    /// </summary>
    public HttpClient CreateMediaClient(MediaAddressGuard guard) => CreateMediaClient(_supervisor, guard);

    internal static HttpClient CreateMediaClient(BackEndSupervisor? supervisor, MediaAddressGuard guard)
    {
        HttpMessageHandler handler = WebRequests.CreateHandler(guard);
        if (supervisor is not null)
        {
            handler = new BackEndRetryHandler(supervisor, RetryWait, handler);
        }
        return new HttpClient(handler) { Timeout = WebRequests.ClientTimeout };
    }

    /// <summary>The embedded server's base address, or null when a hosted database is configured.</summary>
    public Uri? EmbeddedBase => _supervisor?.BaseUri;

    /// <summary>Who runs the embedded back end now; null with a hosted database.</summary>
    public BackEndSupervisor? Supervisor => _supervisor;

    /// <summary>The cloud settings for this run: the configured hosted services, or the embedded back end.</summary>
    public CloudSettings CloudSettings => _cloud;

    /// <summary>Connects as configured; the demo has a back end of its own, on its own port and folder.</summary>
    /// <exception cref="BackEndUnavailableException">The embedded back end could neither be started nor reached.</exception>
    public static async Task<BackEnd> ConnectAsync(DesktopConfiguration configuration, Logger log, bool demo, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(log);
        if (configuration.UsesHostedDatabase)
        {
            log.Info("Back end: the hosted services (" + configuration.Cloud + ").");
            return new BackEnd(null, configuration.Cloud, MapsFor(configuration.Maps, null));
        }
        var server = configuration.Server;
        var dataDirectory = demo ? configuration.Demo.DataDirectoryOrDefault(UserFolders.DataFolder) : server.DataDirectoryOrDefault(UserFolders.DataFolder);
        var supervisor = await BackEndSupervisor.StartAsync(new BackEndSupervisorOptions
        {
            Port = demo ? configuration.Demo.Port : server.Port,
            DataDirectory = dataDirectory,
            AccessToken = server.AccessToken,
            AdminCredential = server.AdminCredential,
            AllowedHosts = server.AllowedHosts,
            AllowedOrigins = server.AllowedOrigins,
            MaxMediaObjectBytes = server.MaxMediaObjectBytes,
            PublicMaps = server.PublicMaps,
            Rules = server.Rules,
            DatabaseIndexOn = server.DatabaseIndexOn,
            // Inside the app the back end only speaks up about problems; the app's own log has the rest.
            ConfigureServerLogging = logging => logging.AddSimpleConsole().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        }, log, cancellationToken).ConfigureAwait(false);
        var local = supervisor.BaseUri.ToString();
        var cloud = new CloudSettings
        {
            DatabaseUrl = local,
            StorageApiBase = local,
            StorageBucket = configuration.Cloud.StorageBucket,
            Namespace = configuration.Cloud.Namespace,
            AccessToken = server.AccessToken,
            // The embedded back end answers the sign-in calls on its own port and takes any key, as the emulator does.
            AuthUrl = local,
            ApiKey = string.IsNullOrWhiteSpace(configuration.Cloud.ApiKey) ? EmbeddedApiKey : configuration.Cloud.ApiKey,
        };
        return new BackEnd(supervisor, cloud, MapsFor(configuration.Maps, supervisor.BaseUri, server.AccessToken), dataDirectory, server.AdminCredential);
    }

    /// <summary>
    /// Database and file store clients that act as the embedded back end's administrator and so pass every rule: the
    /// demo's seeding writes the nodes only the administrator may write. The credential is the configured one, or
    /// the one the back end keeps in its data folder (this app owns that folder). Null with a hosted database.
    /// </summary>
    /// <exception cref="IOException">The data folder's credential cannot be read.</exception>
    public async Task<AdminClients?> CreateAdminClientsAsync(CancellationToken cancellationToken)
    {
        if (_supervisor is null || _dataDirectory is null)
        {
            return null;
        }
        var credential = _adminCredential;
        if (string.IsNullOrEmpty(credential))
        {
            var file = Path.Combine(_dataDirectory, "auth", "admin-credential");
            try
            {
                credential = (await File.ReadAllTextAsync(file, cancellationToken).ConfigureAwait(false)).Trim();
            }
            catch (UnauthorizedAccessException ex)
            {
                throw new IOException($"The back end's admin credential {file} cannot be read: {ex.Message}", ex);
            }
        }
        // Alone (no ID token beside it), the credential travels where the access token would, and acts as the administrator.
        var settings = new CloudSettings
        {
            DatabaseUrl = _cloud.DatabaseUrl,
            StorageApiBase = _cloud.StorageApiBase,
            StorageBucket = _cloud.StorageBucket,
            Namespace = _cloud.Namespace,
            AccessToken = credential,
        };
        return new AdminClients(new RestCloudDatabase(settings, _http), new RestFileStore(settings, _http));
    }

    /// <summary>The maps web service for this run, as <see cref="MapsSettings"/> describes it.</summary>
    public MapsSettings MapsSettings => _maps;

    /// <summary>
    /// "Maps:BaseUrl" and "Maps:ApiKey" when configured (the hosted service), otherwise the embedded back end's
    /// offline maps, or the hosted service when no back end is embedded. The embedded maps take the back end's access
    /// token as their key, as every other request of the app carries it.
    /// </summary>
    private static MapsSettings MapsFor(MapsSettings configured, Uri? embedded, string? accessToken = null)
    {
        var settings = new MapsSettings
        {
            BaseUrl = configured.BaseUrl,
            ApiKey = configured.ApiKey,
            TileUrlTemplate = configured.TileUrlTemplate,
        };
        if (string.IsNullOrWhiteSpace(settings.BaseUrl))
        {
            settings.BaseUrl = embedded?.ToString() ?? MapsSettings.HostedBaseUrl;
            if (embedded is not null && string.IsNullOrEmpty(settings.ApiKey) && !string.IsNullOrEmpty(accessToken))
            {
                settings.ApiKey = accessToken;
            }
        }
        return settings;
    }

    /// <summary>The key the app's sign-in calls carry to the embedded back end, which takes any.</summary>
    public const string EmbeddedApiKey = "geodrops-local";

    /// <summary>Who the cloud clients speak for; set by the account service once it has signed in.</summary>
    public SignedInIdentity Identity { get; } = new();

    /// <summary>Whether the app can sign in here: always on the embedded back end, with a web API key on the hosted services.</summary>
    public bool CanSignIn => !string.IsNullOrWhiteSpace(_cloud.ApiKey);

    /// <summary>The sign-in client for this back end; null when <see cref="CanSignIn"/> is false.</summary>
    public IAuthService? CreateAuthService() => CanSignIn ? new RestAuthService(_cloud, _http) : null;

    /// <summary>
    /// A short name for the account service this run signs in with, so that a refresh token kept for one back end is
    /// never offered to another (the demo's, the own one, a hosted project).
    /// </summary>
    public string AccountName()
    {
        var where = (_cloud.AuthUrl ?? "hosted") + "|" + _cloud.DatabaseUrl + "|" + _cloud.ApiKey;
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(where)))[..16];
    }

    /// <summary>Registers the cloud clients for this back end with the runtime.</summary>
    public void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Register(Identity);
        runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(_cloud, _http, identity: Identity));
        runtime.Services.Register<IFileStore>(new RestFileStore(_cloud, _http, Identity));
        runtime.Services.Register<IMapsService>(new RestMapsService(_maps, _http));
        runtime.Services.Register(_maps);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (_supervisor is not null)
        {
            await _supervisor.DisposeAsync().ConfigureAwait(false);
        }
    }
}
