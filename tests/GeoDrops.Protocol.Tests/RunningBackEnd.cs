using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Server;

namespace GeoDrops.Protocol.Tests;

/// <summary>A real back end on a free loopback port with its own temporary data folder, and the real client pointed at it.</summary>
public sealed class RunningBackEnd : IAsyncLifetime
{
    public const string Namespace = "protocol-tests";

    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "geodrops-protocol-tests", Guid.NewGuid().ToString("N"));
    private EmbeddedServer? _server;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public EmbeddedServer Server => _server ?? throw new InvalidOperationException("the back end has not started");

    public RestCloudDatabase Database() => new(new CloudSettings { DatabaseUrl = Server.BaseUri.AbsoluteUri, Namespace = Namespace }, Http);

    /// <summary>The URL of a database path already written as URL segments.</summary>
    public Uri Url(string encodedPath, string? query = null)
        => new(Server.BaseUri, encodedPath + ".json?ns=" + Namespace + (query is null ? "" : "&" + query));

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = _dataDirectory, ConfigureLogging = _ => { } });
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
