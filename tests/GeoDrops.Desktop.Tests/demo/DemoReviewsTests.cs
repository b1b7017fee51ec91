using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.social;
using GeoDrops.Cloud;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

/// <summary>The demo's reviews against a real back end, read back the way the Reviews tab reads them.</summary>
public sealed class DemoReviewsTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-demo-reviews-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private EmbeddedServer _server = null!;
    private ICloudDatabase _database = null!;

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new ServerOptions { Port = 0, DataDirectory = _folder });
        var settings = new CloudSettings { DatabaseUrl = _server.BaseUri.ToString(), StorageApiBase = _server.BaseUri.ToString(), StorageBucket = "gs://demo" };
        _database = new RestCloudDatabase(settings, _http);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private readonly HeadlessHost _host = new();

    private Task<IReadOnlyList<string>?> ReadLines(int drop)
    {
        var manager = _host.Runtime.CreateObject("Reviews").AddComponent<UserReviewManager>();
        manager.databaseReference = _database.RootReference;
        return manager.FetchAndDisplayReviews(DemoSeeder.DropKeys[drop]).WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Seeded_reviews_read_as_name_and_text_lines_in_writing_order_under_their_drop()
    {
        await DemoReviews.SeedAsync(_database, CancellationToken.None);

        foreach (var drop in DemoReviews.Entries.Select(e => e.Drop).Distinct())
        {
            var expected = DemoReviews.Entries.Where(e => e.Drop == drop).Select(e => e.UserName + ": " + e.ReviewText);
            Assert.Equal(expected, await ReadLines(drop));
        }
        Assert.Empty((await ReadLines(1))!);
    }

    [Fact]
    public async Task A_review_written_in_the_app_reads_after_the_seeded_ones()
    {
        await DemoReviews.SeedAsync(_database, CancellationToken.None);
        var drop = DemoReviews.Entries[0].Drop;
        await _database.RootReference.Child(DatabasePaths.Reviews).Child(DemoSeeder.DropKeys[drop]).Push()
            .SetRawJsonValueAsync("{\"UserName\":\"Visitor\",\"ReviewText\":\"New\"}");

        Assert.Equal("Visitor: New", (await ReadLines(drop))![^1]);
    }

    [Fact]
    public async Task An_interrupted_run_writes_only_the_missing_reviews_and_a_finished_one_leaves_the_node_to_its_users()
    {
        var reviews = _database.GetReference(DatabasePaths.Reviews);
        var edited = reviews.Child(DemoSeeder.DropKeys[DemoReviews.Entries[0].Drop]).Child(DemoReviews.Keys[0]);
        await edited.SetRawJsonValueAsync("{\"UserName\":\"Maya\",\"ReviewText\":\"Edited\"}");

        await DemoReviews.SeedAsync(_database, CancellationToken.None);
        Assert.Equal("Edited", (await edited.GetValueAsync()).Child("ReviewText").GetValueText());
        Assert.Equal(DemoReviews.Entries.Count(e => e.Drop == DemoReviews.Entries[0].Drop), (await ReadLines(DemoReviews.Entries[0].Drop))!.Count);

        await edited.RemoveValueAsync();
        await DemoReviews.SeedAsync(_database, CancellationToken.None);
        Assert.False((await edited.GetValueAsync()).Exists);
    }

    [Fact]
    public async Task A_back_end_seeded_before_reviews_existed_gets_them_on_the_next_demo_start()
    {
        await _database.GetReference(DemoSeeder.MarkerPath).SetValueAsync("1");

        var store = new RestFileStore(new CloudSettings { DatabaseUrl = _server.BaseUri.ToString(), StorageApiBase = _server.BaseUri.ToString(), StorageBucket = "gs://demo" }, _http);
        await DemoSeeder.SeedAsync(_database, store, _server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, new Logger(), null, CancellationToken.None);

        Assert.NotEmpty((await ReadLines(DemoReviews.Entries[0].Drop))!);
    }
}
