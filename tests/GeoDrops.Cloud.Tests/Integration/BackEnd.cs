using GeoDrops.Contracts;
using GeoDrops.Server;

namespace GeoDrops.Cloud.Tests.Integration;

/// <summary>A real embedded back end on a free loopback port with its own temporary data folder.</summary>
public class BackEnd : IAsyncLifetime
{
    public const string Bucket = "geodrops-test.appspot.com";

    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "geodrops-cloud-tests-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer? _server;

    protected virtual string? ServerAccessToken => null;

    public EmbeddedServer Server => _server ?? throw new InvalidOperationException("the back end has not started");

    public HttpClient Http { get; } = new();

    public CloudSettings Settings(string? accessToken = null) => new()
    {
        DatabaseUrl = Server.BaseUri.AbsoluteUri,
        Namespace = "geodrops-test",
        StorageBucket = "gs://" + Bucket,
        StorageApiBase = Server.BaseUri.AbsoluteUri,
        AccessToken = accessToken,
    };

    public RestCloudDatabase Database(string? accessToken = null, SignedInIdentity? identity = null) => new(Settings(accessToken), Http, identity: identity);

    public RestFileStore FileStore(string? accessToken = null, SignedInIdentity? identity = null) => new(Settings(accessToken), Http, identity);

    /// <summary>The sign-in client on this back end, as the desktop points it: the back end's own port, any key.</summary>
    public RestAuthService Auth() => new(new CloudSettings { AuthUrl = Server.BaseUri.AbsoluteUri, ApiKey = "test-key" }, Http);

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            Rules = { Enabled = false },
            Port = 0,
            DataDirectory = _dataDirectory,
            AccessToken = ServerAccessToken,
            ConfigureLogging = _ => { },
            // The sign-in tests check the protocol, not the cost of the password hash.
            Auth = { PasswordIterations = 1000 },
        });
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: the folder is under the temp folder.
        }
    }
}

/// <summary>A back end that requires an access token on every request.</summary>
public sealed class GuardedBackEnd : BackEnd
{
    public const string Token = "s3cret-token/with+chars";

    protected override string? ServerAccessToken => Token;
}

/// <summary>A progress sink that records reports on the reporting thread (no posting), in order.</summary>
internal sealed class RecordingProgress(Action<(long sent, long total)>? onReport = null) : IProgress<(long sent, long total)>
{
    public List<(long sent, long total)> Reports { get; } = [];

    public void Report((long sent, long total) value)
    {
        lock (Reports)
        {
            Reports.Add(value);
        }
        onReport?.Invoke(value);
    }
}
