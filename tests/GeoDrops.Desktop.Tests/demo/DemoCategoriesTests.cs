using GeoDrops.App.legacy;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Desktop.demo;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

public sealed class DemoCategoriesTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-demo-categories-").FullName;
    private readonly HttpClient _http = new();
    private EmbeddedServer _server = null!;
    private ICloudDatabase _database = null!;

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new ServerOptions { Port = 0, DataDirectory = _folder });
        _database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = _server.BaseUri.ToString(), StorageApiBase = _server.BaseUri.ToString(), StorageBucket = "gs://demo" }, _http);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_categories_are_read_back_in_order_each_with_a_content_type_and_an_edited_list_is_left_alone()
    {
        await DemoCategories.SeedAsync(_database, CancellationToken.None);
        var read = await _database.GetReference(DatabasePaths.Categories).GetValueAsync();
        var names = read.Children.Select(c => c.GetValueText() ?? "").ToList();
        Assert.Equal([.. DemoCategories.Names], names);
        Assert.All(names, name => Assert.NotNull(LegacyContentTypes.For(name)));

        await _database.GetReference(DatabasePaths.Categories).SetValueAsync("edited");
        await DemoCategories.SeedAsync(_database, CancellationToken.None);
        Assert.Equal("edited", (await _database.GetReference(DatabasePaths.Categories).GetValueAsync()).GetValueText());
    }
}
