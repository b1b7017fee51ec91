/*
 * Checks how the discovery screen sizes, stacks and fills its two lists, the tiles in the
 * horizontal slider and the rows in the main list, and what a tap on either hands over. The
 * layout, preview and hand-over tests put drops on the world's server first, then call
 * RegisterFixture for a scene with templates of known size, and run frames until rows and tiles
 * exist. The out-of-range test starts the world's own scene instead, and the distance texts come
 * straight from ModelLoader.FormatDistance. Selections are read back through the static
 * DataManager.Instance.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>The list arithmetic with templates of known sizes, in a small scene of the test's own (build index 50).</summary>
public sealed class ListLayoutTests
{
    private const int FixtureScene = 50;

    /// <summary>
    /// Registers the fixture scene, starts it and runs one frame. Call it after PutUsersAsync, so
    /// the drops are there when the loader asks for them. Each row made takes the next height from
    /// the queue, in the order the rows are made; once the queue is empty a row is 50 high, so
    /// tests that don't care about heights pass an empty queue.
    /// </summary>
    private static void RegisterFixture(DiscoveryWorld world, Queue<float> rowHeights)
    {
        world.Host.Runtime.Scenes.Register(FixtureScene, "ListFixture", ctx =>
        {
            var canvas = Ui.Canvas(ctx.Runtime, "Canvas");
            var slider = canvas.CreateChild("ContentContainer");
            slider.Layout.Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
            slider.Layout.SizeDelta = Vector2.Zero;
            var list = canvas.CreateChild("container");
            list.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft);
            list.Layout.SizeDelta = Vector2.Zero;
            var holders = ctx.CreateObject("Holders");
            holders.AddComponent(new DataManager());
            holders.AddComponent(new ctaloader());
            holders.AddComponent(new ItemKeySaver());
            ctx.CreateObject("ModelLoader").AddComponent(new ModelLoader
            {
                ItemPrefab = new Template("Tile", tile =>
                {
                    // The tile's width of 100 is the number the slider's expected content width is
                    // worked out from.
                    tile.Layout.Size(100, 60);
                    tile.AddComponent(new Image());
                    tile.AddComponent(new Button());
                    tile.CreateChild("Title").AddComponent(new TextLabel());
                }),
                MainItemPrefab = new Template("Row", row =>
                {
                    // Rows stretch across the list by their anchors, so the width delta is 0 and
                    // only the height is given.
                    row.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, rowHeights.Count > 0 ? rowHeights.Dequeue() : 50);
                    row.AddComponent(new Image());
                    row.AddComponent(new Button());
                    var title = row.CreateChild("Title");
                    // The title is found by this tag when the row is filled, not by the child's
                    // name.
                    title.Tag = ModelLoader.TitleTextTag;
                    title.AddComponent(new TextLabel());
                    row.CreateChild("ChildImage").AddComponent(new Image());
                }),
                ContentContainer = slider,
                container = list,
            });
        });
        world.Host.Start(FixtureScene);
        world.Host.Frame();
    }

    [Fact]
    public async Task Tiles_and_rows_are_laid_out_by_the_list_arithmetic()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-N1"] = Drop("One", LatitudeAt(0.1), HomeLongitude),
            ["-N2"] = Drop("Two", LatitudeAt(0.2), HomeLongitude),
            ["-N3"] = Drop("Three", LatitudeAt(0.3), HomeLongitude),
        });
        RegisterFixture(world, new Queue<float>([120, 80, 100]));

        await world.RunUntilAsync(() => world.Rows.Count == 3 && world.Tiles.Count == 3, "three rows and tiles");

        // Left padding 5, then three tiles of 210 (width 100 at scale 2, plus a gap of 10), then
        // 20 of space at the end: 655 in all.
        Assert.Equal(5 + 3 * (2 * 100 + 10) + 20, world.Loader.ContentContainer.Layout.SizeDelta.X);
        Assert.Equal(0, world.Loader.ContentContainer.Layout.AnchoredPosition.X);
        Assert.All(world.Tiles, t => Assert.Equal(new Vector3(2, 2, 1), t.Transform.LocalScale));
        // Each row starts where the one above ends: 5 of padding, then 5 + 120 = 125, then 125 +
        // 80 = 205, negative because y runs downwards from the top anchor. Heights that differ
        // show that each row's own height is added, not the first row's times the index.
        Assert.Equal([-5f, -125f, -205f], world.Rows.Select(r => r.Layout.AnchoredPosition.Y));
        // Padding 5, the heights 120 + 80 + 100, and 20 of space after the last row.
        Assert.Equal(325, world.Loader.container.Layout.SizeDelta.Y);
    }

    /// <summary>
    /// Uploads a real picture, points one of two drops at its download URL, and reads the sprite
    /// the row ends up with. The second drop has no preview and shows that such a row keeps an
    /// empty image.
    /// </summary>
    [Fact]
    public async Task A_preview_is_shown_without_its_top_and_right_tenths()
    {
        await using var world = await CreateAsync();
        var png = TextureCodec.EncodePng(Texture2D.Solid(1000, 500, 10, 120, 200));
        var store = new RestFileStore(new CloudSettings { StorageBucket = "gs://test-bucket", StorageApiBase = world.Server.BaseUri.ToString() }, world.Http);
        var reference = store.RootReference.Child("Images/preview.png");
        // The upload has to finish before the URL is asked for, and the record needs that URL, so
        // the drops are written only afterwards.
        await reference.PutBytesAsync(png, "image/png").WithinLimit();
        var url = (await reference.GetDownloadUrlAsync().WithinLimit()).AbsoluteUri;
        await world.PutUsersAsync(new JsonObject
        {
            ["-N1"] = Drop("With preview", LatitudeAt(0.1), HomeLongitude, preview: url),
            ["-N2"] = Drop("Without preview", LatitudeAt(0.2), HomeLongitude),
        });
        RegisterFixture(world, new Queue<float>());

        // Looks the row up afresh at each call, because the wait below runs it repeatedly while
        // the list is still being made.
        Image RowImage(int i) => world.Rows[i].FindChild("ChildImage")!.GetComponent<Image>()!;
        // The row count is tested first: the && stops there until both rows exist, so the indexing
        // after it can't run out of range.
        await world.RunUntilAsync(() => world.Rows.Count == 2 && RowImage(0).Sprite is not null && world.Tiles.Count == 2
            && world.Tiles[0].GetComponent<Image>()!.Sprite is not null, "previews loaded");

        var sprite = RowImage(0).Sprite!;
        // Decoded at the list's preview size (1000 × 500 comes out 512 × 256), then its tenths left out.
        Assert.Equal((ModelLoader.ListPreviewMaxSize, ModelLoader.ListPreviewMaxSize / 2), (sprite.Texture.Width, sprite.Texture.Height));
        // Nine tenths of 512 × 256 is 460.8 × 230.4. The rectangle starts at (0, 0), so what is
        // left out lies at the far end of both axes.
        Assert.Equal(new PixelRect(0, 0, sprite.Texture.Width * 0.9f, sprite.Texture.Height * 0.9f), sprite.Rect);
        Assert.Equal((0.5f, 0.5f), (sprite.PivotX, sprite.PivotY));
        Assert.Null(RowImage(1).Sprite);
        // Each list downloads its own copy; an entry without a preview asks for nothing.
        Assert.Equal(2, world.Host.Logs.Messages.Count(m => m.StartsWith("Loading image from URL: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The drop is listed twice, as a tile and as a row, and each makes its own download, so one
    /// broken URL gives two failures.
    /// </summary>
    [Fact]
    public async Task A_preview_that_fails_to_load_logs_two_errors_and_leaves_the_row_working()
    {
        await using var world = await CreateAsync();
        // Nothing was uploaded under this name, so the server has no such object to return.
        var missing = new Uri(world.Server.BaseUri, "v0/b/test-bucket/o/nothing.png?alt=media&token=wrong").ToString();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Broken preview", LatitudeAt(0.1), HomeLongitude, preview: missing) });
        RegisterFixture(world, new Queue<float>());

        await world.RunUntilAsync(() => world.Host.Logs.Messages.Count(m => m.StartsWith("Error: ", StringComparison.Ordinal)) == 2, "both downloads failed");

        Assert.Equal(2, world.Host.Logs.Messages.Count(m => m == "Failed to load image from URL: " + missing));
        world.Host.Tap(world.Rows[0]);
        Assert.Equal("Broken preview", DataManager.Instance!.SelectedTitle);
    }

    /// <summary>
    /// The type is matched with its exact case: the lower-case spelling counts as a single drop and
    /// hands over its one URL, although the record also holds URLone and URLtwo.
    /// </summary>
    [Theory]
    [InlineData("Multidrop(2Image)", true)]
    [InlineData("multidrop(2image)", false)]
    public async Task A_two_image_drop_hands_over_its_two_image_urls_from_either_list(string type, bool isPair)
    {
        await using var world = await CreateAsync();
        var record = Drop("Then and now", LatitudeAt(0.1), HomeLongitude, type: type, url: "http://media/single.jpg", preview: "");
        record["URLone"] = "http://media/then.jpg";
        record["URLtwo"] = "http://media/now.jpg";
        await world.PutUsersAsync(new JsonObject { ["-N1"] = record });
        RegisterFixture(world, new Queue<float>());
        var raised = new List<string?[]>();
        // The event is class-wide: screens of tests running alongside raise it too.
        Action<string?, string?, string?, string?, string?, string?> listener = (a, b, c, d, e, f) =>
        {
            if (a == "Then and now")
            {
                // Another test may raise the event from its own thread, so the list is guarded.
                lock (raised)
                {
                    raised.Add([a, b, c, d, e, f]);
                }
            }
        };
        // A static event keeps its listeners after the test ends, hence the removal in the finally
        // block, which runs even when an assertion fails.
        ModelLoader.OnARObjectPlacementRequested += listener;
        try
        {
            await world.RunUntilAsync(() => world.Rows.Count == 1 && world.Tiles.Count == 1, "listed");
            foreach (var target in new[] { world.Tiles[0], world.Rows[0] })
            {
                // Without this, values left by the tile's tap could make the row's assertions
                // pass.
                DataManager.Instance!.ClearSelectedData();
                world.Host.Tap(target);

                var selected = DataManager.Instance!;
                Assert.Equal(isPair ? null : "http://media/single.jpg", selected.SelectedDataURL);
                Assert.Equal(isPair ? "http://media/then.jpg" : null, selected.SelectedMultidropimgoneurl);
                Assert.Equal(isPair ? "http://media/now.jpg" : null, selected.SelectedMultidropimgtwourl);
                string?[] handedOver = [selected.SelectedTitle, selected.SelectedDataURL, selected.SelectedImageURL, selected.SelectedTypeOfDrop,
                    selected.SelectedMultidropimgoneurl, selected.SelectedMultidropimgtwourl];
                // The event must carry the same six values, in the same order, as the stored
                // selection. Join writes null as empty text, so null and an empty string compare
                // as equal here.
                Assert.Equal(string.Join("|", handedOver), string.Join("|", raised[^1]));
            }
        }
        finally
        {
            ModelLoader.OnARObjectPlacementRequested -= listener;
        }
        // One event for the tile and one for the row: a tap must not raise it twice.
        Assert.Equal(2, raised.Count);
    }

    /// <summary>
    /// The two click handlers differ: a bad index given to OnImageClick leaves the main listing
    /// showing, while OnMainItemClick hides both the listing and the map even though it selects
    /// nothing.
    /// </summary>
    [Fact]
    public async Task Out_of_range_clicks_hand_nothing_over_but_a_main_list_click_still_hides_the_panels()
    {
        await using var world = await CreateAsync();
        world.Start();
        var loader = world.Loader;
        DataManager.Instance!.ClearSelectedData();

        loader.OnImageClick(3);
        Assert.True(loader.Mainlisting!.ActiveSelf);
        loader.OnMainItemClick(-1);

        Assert.Null(DataManager.Instance.SelectedTypeOfDrop);
        Assert.False(loader.Mainlisting.ActiveSelf);
        Assert.False(loader.mapCanvas!.ActiveSelf);
    }

    /// <summary>
    /// Metres are rounded before the unit is settled: 0.9994 km is 999.4 m and reads 999 m, but
    /// 0.9997 km rounds to 1000 m and so switches to 1.0 km instead of reading "1000 m".
    /// </summary>
    [Theory]
    [InlineData(0.0004, "0 m away")]
    [InlineData(0.2494, "249 m away")]
    [InlineData(0.9994, "999 m away")]
    [InlineData(0.9997, "1.0 km away")]
    [InlineData(1.0, "1.0 km away")]
    [InlineData(12.345, "12.3 km away")]
    public void Distances_read_in_metres_below_a_kilometre(double km, string expected)
        => Assert.Equal(expected, ModelLoader.FormatDistance(km));

    /// <summary>
    /// Ties the list's text to the AR marker's, so changing the rounding or unit switch in one
    /// alone fails here. The marker's formatter takes metres, hence the factor of 1000.
    /// </summary>
    [Theory]
    [InlineData(0.2494)]
    [InlineData(0.9997)]
    [InlineData(3.21)]
    public void A_row_says_the_distance_as_its_ar_marker_does(double km)
        => Assert.Equal(GeoDrops.Ar.Geo.GeoMarkerMath.FormatDistance(km * 1000) + " away", ModelLoader.FormatDistance(km));
}
