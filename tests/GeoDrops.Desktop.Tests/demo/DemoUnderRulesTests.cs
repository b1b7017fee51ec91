/*
 * Checks which parts of the seeded demo a visitor may read and that the visitor's writes are
 * refused. Seeding goes through the back end's own database object, while every read and write
 * under test goes through a separate REST client. That split matters: using the seeding object for
 * the checks would not show what the rules allow a visitor.
 */
using GeoDrops.App.account;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.Tests.demo;

/// <summary>The demo seeded, as the desktop seeds it, into a back end with its default rules on, and read as a visitor who has not signed in.</summary>
public sealed class DemoUnderRulesTests : IAsyncLifetime
{
    private readonly DemoBackEnd _backEnd = new();

    public Task InitializeAsync() => _backEnd.StartAsync();

    public Task DisposeAsync() => _backEnd.DisposeAsync().AsTask();

    [Fact]
    public async Task The_seeded_demo_reads_for_anyone_names_its_demo_writer_and_cannot_be_rewritten_by_a_visitor()
    {
        await DemoSeeder.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, DemoCatalogue.Latitude, DemoCatalogue.Longitude, new Logger(), null, CancellationToken.None);
        // The client gets only the server's address and no sign-in, so its requests arrive as
        // anyone's would.
        var visitor = new RestCloudDatabase(new CloudSettings { DatabaseUrl = _backEnd.Server.BaseUri.ToString() }, _backEnd.Http);

        var drops = await visitor.GetReference(DatabasePaths.Users).GetValueAsync();
        Assert.Equal(DemoCatalogue.Drops.Length + 1, drops.ChildrenCount);
        // The extra record without a catalogue entry must name the demo writer too.
        Assert.All(drops.Children, d => Assert.Equal(DemoSeeder.WriterUid, d.Child(WriterUid.Member).GetValueText()));
        Assert.True((await visitor.GetReference(DatabasePaths.Reviews).GetValueAsync()).Exists);
        Assert.True((await visitor.GetReference(DatabasePaths.Categories).GetValueAsync()).Exists);
        Assert.True((await visitor.GetReference(DatabasePaths.WebglListData).GetValueAsync()).Exists);
        Assert.Equal("1", (await visitor.GetReference(DemoReviews.MarkerPath).GetValueAsync()).GetValueText());
        // Each seeded comment has its writer beside it, as a comment written in the app has.
        var writers = await visitor.GetReference(WriterUid.CommentWritersNode).GetValueAsync();
        foreach (var drop in drops.Children)
        {
            // Writers are kept in a node of their own, under the same drop key and comment key as
            // the comment.
            foreach (var comment in drop.Child(DatabasePaths.Comments).Children)
            {
                Assert.Equal(DemoSeeder.WriterUid, writers.Child(drop.Key!).Child(comment.Key!).GetValueText());
            }
        }
        // OfType drops the null texts of records without a preview, and the length filter drops
        // the empty ones.
        foreach (var url in drops.Children.Select(d => d.Child("previewImageURL").GetValueText()).OfType<string>().Where(u => u.Length > 0))
        {
            using var picture = await _backEnd.Http.GetAsync(url);
            Assert.True(picture.IsSuccessStatusCode, url);
        }

        // Two levels are tried: replacing a whole shared table, and changing one member of a drop
        // that belongs to the demo writer.
        await Assert.ThrowsAsync<CloudRequestException>(() => visitor.GetReference(DatabasePaths.Categories).SetValueAsync("taken"));
        await Assert.ThrowsAsync<CloudRequestException>(() => visitor.GetReference(DatabasePaths.Users).Child(DemoSeeder.DropKeys[0]).Child("titleOfDrop").SetValueAsync("taken"));
    }
}
