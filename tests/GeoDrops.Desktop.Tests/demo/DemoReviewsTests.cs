/*
 * Seeds the demo reviews into a back end started for each test and reads them through the app's
 * own review component, running in a headless host. The cases cover the order of the lines, a
 * review pushed by a user, a run that was cut short and a back end that already carries the demo
 * marker. Reviews are stored per drop, so each check goes from an entry's drop index to its key in
 * DemoSeeder.DropKeys.
 */
using GeoDrops.App.records;
using GeoDrops.App.social;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

/// <summary>The demo's reviews against a real back end, read back the way the Reviews tab reads them.</summary>
public sealed class DemoReviewsTests : IAsyncLifetime
{
    private readonly DemoBackEnd _backEnd = new();

    public Task InitializeAsync() => _backEnd.StartAsync();

    public Task DisposeAsync() => _backEnd.DisposeAsync().AsTask();

    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Adds a fresh manager on each call and points it at the test's database. The ten-second limit
    /// turns a read that never completes into a failure instead of a hung run.
    /// </summary>
    private Task<IReadOnlyList<string>?> ReadLines(int drop)
    {
        var manager = _host.Runtime.CreateObject("Reviews").AddComponent<UserReviewManager>();
        manager.databaseReference = _backEnd.Database.RootReference;
        return manager.FetchAndDisplayReviews(DemoSeeder.DropKeys[drop]).WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Seeded_reviews_read_as_name_and_text_lines_in_writing_order_under_their_drop()
    {
        await DemoReviews.SeedAsync(_backEnd.Database, CancellationToken.None);

        foreach (var drop in DemoReviews.Entries.Select(e => e.Drop).Distinct())
        {
            var expected = DemoReviews.Entries.Where(e => e.Drop == drop).Select(e => e.UserName + ": " + e.ReviewText);
            Assert.Equal(expected, await ReadLines(drop));
        }
        // Drop 1 has no seeded review, and the read must then give an empty list rather than null.
        Assert.Empty((await ReadLines(1))!);
    }

    [Fact]
    public async Task A_review_written_in_the_app_reads_after_the_seeded_ones()
    {
        await DemoReviews.SeedAsync(_backEnd.Database, CancellationToken.None);
        var drop = DemoReviews.Entries[0].Drop;
        // Push generates the key, which must sort after the seeded keys for this review to come
        // last.
        await _backEnd.Database.RootReference.Child(DatabasePaths.Reviews).Child(DemoSeeder.DropKeys[drop]).Push()
            .SetRawJsonValueAsync("{\"UserName\":\"Visitor\",\"ReviewText\":\"New\"}");

        Assert.Equal("Visitor: New", (await ReadLines(drop))![^1]);
    }

    [Fact]
    public async Task An_interrupted_run_writes_only_the_missing_reviews_and_a_finished_one_leaves_the_node_to_its_users()
    {
        var reviews = _backEnd.Database.GetReference(DatabasePaths.Reviews);
        // One review under its seeded key, with no finished run before it, is the state an
        // interrupted run leaves.
        var edited = reviews.Child(DemoSeeder.DropKeys[DemoReviews.Entries[0].Drop]).Child(DemoReviews.Keys[0]);
        await edited.SetRawJsonValueAsync("{\"UserName\":\"Maya\",\"ReviewText\":\"Edited\"}");

        await DemoReviews.SeedAsync(_backEnd.Database, CancellationToken.None);
        Assert.Equal("Edited", (await edited.GetValueAsync()).Child("ReviewText").GetValueText());
        // An unchanged count shows that the edited review was kept under its key and not seeded a
        // second time beside it.
        Assert.Equal(DemoReviews.Entries.Count(e => e.Drop == DemoReviews.Entries[0].Drop), (await ReadLines(DemoReviews.Entries[0].Drop))!.Count);

        // The run above finished, so a seeded review deleted now must stay deleted.
        await edited.RemoveValueAsync();
        await DemoReviews.SeedAsync(_backEnd.Database, CancellationToken.None);
        Assert.False((await edited.GetValueAsync()).Exists);
    }

    [Fact]
    public async Task A_back_end_seeded_before_reviews_existed_gets_them_on_the_next_demo_start()
    {
        // Only the drops' marker is set: reviews must not depend on it to decide whether they are
        // already there.
        await _backEnd.Database.GetReference(DemoSeeder.MarkerPath).SetValueAsync("1");

        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, new Logger(), null, CancellationToken.None);

        Assert.NotEmpty((await ReadLines(DemoReviews.Entries[0].Drop))!);
    }
}
