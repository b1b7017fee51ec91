/*
 * Seeds the web AR list and checks the stored entries, in part by opening their links and decoding
 * their previews. The tests cover the three states the list can be in: empty, filled only by
 * someone else, and holding the demo's entries from an earlier address. SeedAsync gets the base
 * address as an argument, so a move to another port can be tested without restarting the server.
 */
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Media;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

/// <summary>The demo's web AR entries against a real back end: each link opens a page it serves, each preview is a picture.</summary>
public sealed class DemoWebArEntriesTests : IAsyncLifetime
{
    private readonly DemoBackEnd _backEnd = new();

    public Task InitializeAsync() => _backEnd.StartAsync();

    public Task DisposeAsync() => _backEnd.DisposeAsync().AsTask();

    [Fact]
    public async Task Seeding_twice_leaves_one_set_of_entries_whose_links_open_pages_of_the_back_end()
    {
        await DemoWebArEntries.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, CancellationToken.None);
        await DemoWebArEntries.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, CancellationToken.None);

        var node = await _backEnd.Database.GetReference(DatabasePaths.WebglListData).GetValueAsync();
        // Comparing the key sequences checks order and number at once, so a second set of entries
        // would fail.
        Assert.Equal(DemoWebArEntries.Entries.Select(e => e.Key), node.Children.Select(c => c.Key));
        foreach (var entry in node.Children)
        {
            var link = entry.Child("webgllink").GetValueText()!;
            Assert.True(SafeWebLinks.IsHttpOrHttps(link), link);
            // Authority is host and port together, so a link to another port on the same host is
            // rejected.
            Assert.Equal(_backEnd.Server.BaseUri.Authority, new Uri(link).Authority);
            using var page = await _backEnd.Http.GetAsync(link);
            page.EnsureSuccessStatusCode();
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            // A Content-Disposition header could make a browser download the page instead of
            // showing it.
            Assert.Null(page.Content.Headers.ContentDisposition);

            var picture = await _backEnd.Http.GetByteArrayAsync(entry.Child("previewImageURL").GetValueText());
            // Decoding the bytes proves that the preview is a readable picture, which a successful
            // response alone would not.
            Assert.True(TextureCodec.TryDecode(picture, out var texture, out _));
            Assert.Equal((640, 400), (texture!.Width, texture.Height));
            Assert.False(string.IsNullOrEmpty(entry.Child("titleOfDrop").GetValueText()));
        }
    }

    [Fact]
    public async Task A_list_that_already_has_entries_is_left_alone()
    {
        // This entry is there before any seeding, so the list belongs to its user and the demo
        // must add nothing.
        await _backEnd.Database.GetReference(DatabasePaths.WebglListData).Child("mine").SetRawJsonValueAsync("{\"titleOfDrop\":\"Mine\",\"webgllink\":\"https://example.org\"}");

        await DemoWebArEntries.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, CancellationToken.None);

        var node = await _backEnd.Database.GetReference(DatabasePaths.WebglListData).GetValueAsync();
        Assert.Equal(["mine"], node.Children.Select(c => c.Key));
    }

    [Fact]
    public async Task On_another_port_the_demo_entries_follow_the_back_end_and_other_entries_stay()
    {
        await DemoWebArEntries.SeedAsync(_backEnd.Database, _backEnd.Store, _backEnd.Server.BaseUri, CancellationToken.None);
        var list = _backEnd.Database.GetReference(DatabasePaths.WebglListData);
        // Here the demo's entries exist as well, so seeding does update the list, but this foreign
        // link has to stay as it is.
        await list.Child("mine").SetRawJsonValueAsync("{\"titleOfDrop\":\"Mine\",\"webgllink\":\"http://127.0.0.1:1/mine\"}");
        // Nothing needs to listen on this address: the test compares the stored text and never
        // opens the links.
        var elsewhere = new Uri("http://127.0.0.1:9555/");

        await DemoWebArEntries.SeedAsync(_backEnd.Database, _backEnd.Store, elsewhere, CancellationToken.None);

        var node = await list.GetValueAsync();
        foreach (var (key, page, _) in DemoWebArEntries.Entries)
        {
            Assert.Equal("http://127.0.0.1:9555/experiences/" + page, node.Child(key).Child("webgllink").GetValueText());
            // Only the start is compared, because the rest of the URL depends on how the store
            // names and signs the picture.
            Assert.StartsWith("http://127.0.0.1:9555/v0/b/", node.Child(key).Child("previewImageURL").GetValueText(), StringComparison.Ordinal);
        }
        Assert.Equal("http://127.0.0.1:1/mine", node.Child("mine").Child("webgllink").GetValueText());
    }
}
