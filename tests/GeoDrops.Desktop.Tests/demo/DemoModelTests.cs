using GeoDrops.App.ar.model;
using GeoDrops.App.platform;
using GeoDrops.Cloud;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

public sealed class DemoModelTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-demo-model-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private EmbeddedServer _server = null!;
    private IFileStore _store = null!;

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new ServerOptions { Port = 0, DataDirectory = _folder });
        _store = new RestFileStore(new CloudSettings { StorageApiBase = _server.BaseUri.ToString(), StorageBucket = "gs://demo" }, _http);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_demo_model_is_stored_once_and_its_link_serves_a_model_with_the_scene_template()
    {
        await DemoModel.SeedAsync(_store, new Logger(), CancellationToken.None);
        var first = await _store.RootReference.Child(DemoModel.ObjectName).GetMetadataAsync();
        await DemoModel.SeedAsync(_store, new Logger(), CancellationToken.None);
        var second = await _store.RootReference.Child(DemoModel.ObjectName).GetMetadataAsync();

        Assert.Equal(first.Generation, second.Generation);
        var settings = DemoModel.Seeded!;
        var file = await _http.GetByteArrayAsync(settings.AssetBundleLink);
        var model = GlbModelReader.Read(file);
        Assert.NotNull(model.FindNode(settings.AssetBundleName));
    }
}
