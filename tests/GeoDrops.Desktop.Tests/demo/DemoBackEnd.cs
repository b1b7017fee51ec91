using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

/// <summary>
/// A real embedded back end in a folder of its own, with its default rules on, and clients pointed at it as the
/// desktop seeds it: as the back end's administrator.
/// </summary>
public sealed class DemoBackEnd : IAsyncDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-demo-").FullName;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public EmbeddedServer Server { get; private set; } = null!;

    public ICloudDatabase Database { get; private set; } = null!;

    public IFileStore Store { get; private set; } = null!;

    public async Task StartAsync()
    {
        Server = await EmbeddedServer.StartAsync(new ServerOptions { Port = 0, DataDirectory = _folder });
        var admin = (await File.ReadAllTextAsync(Path.Combine(_folder, "auth", "admin-credential"))).Trim();
        var settings = new CloudSettings { DatabaseUrl = Server.BaseUri.ToString(), StorageApiBase = Server.BaseUri.ToString(), StorageBucket = "gs://demo", AccessToken = admin };
        Database = new RestCloudDatabase(settings, Http);
        Store = new RestFileStore(settings, Http);
    }

    /// <summary>Stops the back end and starts it again on the same folder, on a new port.</summary>
    public async Task RestartOnAnotherPortAsync()
    {
        await Server.DisposeAsync();
        await StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
        Http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
