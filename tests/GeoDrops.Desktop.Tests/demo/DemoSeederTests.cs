/*
 * Runs the demo seeder repeatedly against a back end started for each test and checks what the
 * later runs leave, repair or move. The first test compares two runs and follows the media links,
 * the second damages a seeded drop and removes the marker, and the third restarts the server on
 * another port. Each seeding call passes the server's current base address, from which the demo's
 * media links are built, so it has to be read again after a restart.
 */
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

public sealed class DemoSeederTests : IAsyncLifetime
{
    private readonly DemoBackEnd _backEnd = new();

    public Task InitializeAsync() => _backEnd.StartAsync();

    public Task DisposeAsync() => _backEnd.DisposeAsync().AsTask();

    [Fact]
    public async Task Seeding_twice_leaves_one_set_of_drops_around_the_demo_position_with_working_media()
    {
        var log = new Logger();
        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, log, null, CancellationToken.None);
        var first = await _backEnd.Database.GetReference(DatabasePaths.Users).GetValueAsync();
        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, log, null, CancellationToken.None);
        var second = await _backEnd.Database.GetReference(DatabasePaths.Users).GetValueAsync();

        // Comparing the raw JSON of the whole table catches any changed value, such as a rewritten
        // link, as well as added or missing records.
        Assert.Equal(first.GetRawJsonValue(), second.GetRawJsonValue());
        // The table holds one record more than the catalogue has drops; it is the one counted as
        // invalid below.
        Assert.Equal(DemoCatalogue.Drops.Length + 1, second.ChildrenCount);

        var distances = new List<double>();
        var invalid = 0;
        foreach (var record in second.Children)
        {
            if (!Coordinates.TryReadMember(record, "latitude", out var lat) || !Coordinates.TryReadMember(record, "longitude", out var lon))
            {
                // A record without readable coordinates is counted and left out of the distances,
                // since it has no position to measure from.
                invalid++;
                continue;
            }
            distances.Add(ModelLoader.CalculateDistance(DemoCatalogue.Latitude, DemoCatalogue.Longitude, lat, lon));
        }
        Assert.Equal(1, invalid);
        // The counts add up to the whole table: for a catalogue of N drops, 2 far, N - 2 near and
        // 1 invalid make N + 1 records.
        Assert.Equal(2, distances.Count(d => d > 0.5));
        Assert.Equal(DemoCatalogue.Drops.Length - 2, distances.Count(d => d <= 0.5));

        // Every type is there, every preview downloads, and the pair hands over its two pictures.
        var entries = second.Children.Select(ItemData.FromRecord).ToList();
        // Assert.Subset takes the allowed superset first, so the seeded types must include these
        // five and may include others.
        Assert.Subset(entries.Select(e => e.typeOfDrop).ToHashSet(), new HashSet<string?>
        {
            DropTypes.Image, DropTypes.Video, DropTypes.GreenVideo, DropTypes.Audio, DropTypes.MultidropTwoImage,
        });
        foreach (var entry in entries.Where(e => !string.IsNullOrEmpty(e.previewImageURL)))
        {
            using var response = await _backEnd.Http.GetAsync(entry.previewImageURL);
            Assert.True(response.IsSuccessStatusCode, entry.previewImageURL);
            Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        }
        // Without the demo videos on this machine the seeded video drops may lack a link, so the
        // check applies only when they are available.
        if (DemoVideos.IsAvailable())
        {
            Assert.All(entries.Where(e => e.typeOfDrop is DropTypes.Video or DropTypes.GreenVideo),
                e => Assert.False(string.IsNullOrEmpty(e.characterAndroidUrl), e.titleOfDrop + " has no video"));
        }
        // Single also requires that exactly one drop of this type is seeded.
        var pair = entries.Single(e => e.typeOfDrop == DropTypes.MultidropTwoImage);
        Assert.False(string.IsNullOrEmpty(pair.multidropImgUrlOne));
        Assert.False(string.IsNullOrEmpty(pair.multidropImgUrlTwo));
        Assert.True((await _backEnd.Database.GetReference(DatabasePaths.Users1).GetValueAsync()).Exists);
        Assert.Contains(second.Children, r => r.Child("comments").ChildrenCount >= 2);
    }

    [Fact]
    public async Task Seeding_again_writes_only_what_is_missing_and_keeps_what_people_wrote_under_demo_drops()
    {
        var log = new Logger();
        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, log, null, CancellationToken.None);
        var drop = _backEnd.Database.GetReference(DatabasePaths.Users).Child(DemoSeeder.DropKeys[0]);
        await drop.Child(DatabasePaths.Comments).Child("29991231235959").SetValueAsync("Written by a visitor");
        // An edited member must survive the next run, while the removed member and the removed
        // comment must come back: the seeder has to decide member by member, not by whether the
        // drop exists.
        await drop.Child("descOfDrop").SetValueAsync("Edited by its owner");
        await drop.Child("ctawebsite").RemoveValueAsync();
        // The first child has to be a seeded comment. The visitor's key sorts last, so it is not
        // picked; otherwise the removal below would delete the very text the test expects to
        // survive.
        var seededComment = (await drop.Child(DatabasePaths.Comments).GetValueAsync()).Children[0];
        await drop.Child(DatabasePaths.Comments).Child(seededComment.Key!).RemoveValueAsync();
        // A lost marker (or a run seeded without videos) makes the seeder run again over the stored drops.
        await _backEnd.Database.GetReference(DemoSeeder.MarkerPath).RemoveValueAsync();

        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, log, null, CancellationToken.None);

        var stored = await drop.GetValueAsync();
        Assert.Equal("Written by a visitor", stored.Child(DatabasePaths.Comments).Child("29991231235959").GetValueText());
        Assert.Equal("Edited by its owner", stored.Child("descOfDrop").GetValueText());
        Assert.Equal(DemoCatalogue.Drops[0].Website, stored.Child("ctawebsite").GetValueText());
        Assert.Equal(seededComment.GetValueText(), stored.Child(DatabasePaths.Comments).Child(seededComment.Key!).GetValueText());
        // The repeated run must also put the marker back once it has filled the gaps.
        Assert.True((await _backEnd.Database.GetReference(DemoSeeder.MarkerPath).GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Run_on_another_port_than_it_was_seeded_on_the_demo_moves_its_own_media_urls_to_that_port()
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, log, null, CancellationToken.None);
        // A drop that is not the demo's keeps its URL, even one on the old port.
        var foreign = _backEnd.Server.BaseUri + "v0/b/demo/o/Images%2Fmine.jpg?alt=media&token=t";
        // Written before the restart, so the link carries the old port just as the seeded ones do;
        // only the record's key sets it apart.
        await _backEnd.Database.GetReference(DatabasePaths.Users).Child("someone-else").Child("URL").SetValueAsync(foreign);
        await _backEnd.RestartOnAnotherPortAsync();
        // The base address read here is the one after the restart, which differs from the one
        // stored in the links.
        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, log, null, CancellationToken.None);

        var urls = new List<string>();
        foreach (var table in new[] { DatabasePaths.Users, DatabasePaths.Users1 })
        {
            // The other person's record is left out because its link must stay on the old port and
            // would fail the checks below.
            foreach (var record in (await _backEnd.Database.GetReference(table).GetValueAsync()).Children.Where(r => r.Key != "someone-else"))
            {
                // Members that are missing or empty are skipped, as a drop has only the links its
                // type needs.
                urls.AddRange(new[] { "URL", "previewImageURL", "URLone", "URLtwo" }
                    .Select(m => record.Child(m).GetValueText()).Where(u => !string.IsNullOrEmpty(u))!);
            }
        }
        // Guards the loop below, which would pass without checking anything if no link had been
        // collected.
        Assert.NotEmpty(urls);
        foreach (var url in urls)
        {
            Assert.StartsWith(_backEnd.Server.BaseUri.ToString(), url, StringComparison.Ordinal);
            // The prefix alone would not show that the rest of the link survived the move, so each
            // one is fetched too.
            using var response = await _backEnd.Http.GetAsync(url);
            Assert.True(response.IsSuccessStatusCode, url);
        }
        Assert.Equal(foreign, (await _backEnd.Database.GetReference(DatabasePaths.Users).Child("someone-else").Child("URL").GetValueAsync()).GetValueText());
        Assert.Contains(sink.Messages, m => m.Contains("moved", StringComparison.Ordinal));
    }
}
