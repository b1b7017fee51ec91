/*
 * Fills the discovery screen and the drops menu with 1500 drops and watches the lists while they
 * grow as well as when they are done. The conditions passed to RunUntilAsync do double duty:
 * besides ending the wait, they count the times a list was seen partly built, which proves the
 * work was spread out. Finished lists are then checked for key order, position and content size,
 * and DrawnRows tells which rows are really drawn. One test scrolls in the middle of the build, so
 * it needs the list to be unfinished at that point.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>
/// Long lists on the discovery screen and the drops menu: built over several frames with every row in its place
/// and order, the first rows showing while the rest are made, and only the rows in view drawn.
/// </summary>
public sealed class LongListBuildTests
{
    /// <summary>
    /// Large enough that a list can't be finished in one frame; the tests fail with a message if it
    /// is.
    /// </summary>
    private const int Listed = 1500;

    /// <summary>
    /// Padded to five digits so that text order equals number order: -N00002 sorts before -N00010,
    /// which unpadded numbers would not do.
    /// </summary>
    private static string Key(int i) => "-N" + i.ToString("D5", CultureInfo.InvariantCulture);

    private static string Title(int i) => "Drop " + i.ToString("D5", CultureInfo.InvariantCulture);

    /// <summary>Drops all within the radius, written in reverse so that only the key order can put them in order.</summary>
    private static JsonObject ManyDrops(int count)
    {
        var users = new JsonObject();
        for (var i = count - 1; i >= 0; i--)
        {
            // The farthest drop lies 0.1 + 1499 × 0.0001 = 0.2499 km away. Distance grows with the
            // key, so both give the same order.
            users[Key(i)] = Drop(Title(i), LatitudeAt(0.1 + i * 0.0001), HomeLongitude);
        }
        return users;
    }

    private static string RowTitle(SceneObject row)
        => TemplateParts.All<TextLabel>(row).First(l => l.SceneObject.Tag == ModelLoader.TitleTextTag).Text;

    /// <summary>
    /// The list's rows that the UI tree would draw now, in draw order. Only direct children of the
    /// container count, so a row's labels and images are left out.
    /// </summary>
    private static List<SceneObject> DrawnRows(DiscoveryWorld world)
    {
        var container = world.Loader.container;
        return [.. UiTree.DrawOrder(world.Host.Runtime).Select(n => n.Object).Where(o => o.Parent == container)];
    }

    [Fact]
    public async Task A_long_list_is_built_over_several_frames_with_every_row_in_key_order_at_its_place_and_the_first_rows_shown_meanwhile()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(ManyDrops(Listed));
        world.Start();

        var partialFrames = 0;
        var firstRowShownWhileBuilding = false;
        await world.RunUntilAsync(() =>
        {
            var rows = world.Rows.Count;
            if (rows > 0 && rows < Listed)
            {
                partialFrames++;
                // Once true it stays true, so seeing the first row drawn on top during any one
                // check is enough.
                firstRowShownWhileBuilding |= DrawnRows(world).FirstOrDefault() is { } top && top == world.Rows[0];
            }
            return rows == Listed && world.Tiles.Count == Listed && world.Loader.ListsBuilt;
        }, "both lists built");

        Assert.True(partialFrames >= 2, $"the list was built in {partialFrames + 1} frame(s)");
        Assert.True(firstRowShownWhileBuilding, "the first row was not drawn while the rest were made");
        var loader = world.Loader;
        // The drops were written last key first, so this order can only come from sorting, and
        // rows and tiles must follow it too.
        Assert.Equal(Enumerable.Range(0, Listed).Select(Key), loader.items.Select(e => e.userKey));
        Assert.Equal(Enumerable.Range(0, Listed).Select(Title), world.Rows.Select(RowTitle));
        Assert.Equal(Enumerable.Range(0, Listed).Select(Title), world.Tiles.Select(t => TemplateParts.First<TextLabel>(t)!.Text));
        // Tiles are named from 1, not from 0.
        Assert.Equal(Enumerable.Range(1, Listed).Select(i => i.ToString(CultureInfo.InvariantCulture)), world.Tiles.Select(t => t.Name));
        // Rows touch, from the top padding down, and the content holds them all with the space after the last.
        var h = world.Rows[0].Layout.Height;
        // Samples every 97th row, from 0 to 1455. A small error in the step from row to row would
        // add up and show in the later ones.
        for (var i = 0; i < Listed; i += 97)
        {
            Assert.Equal(-(loader.verticalPadding + i * h), world.Rows[i].Layout.AnchoredPosition.Y, 0.01f);
        }
        Assert.Equal(loader.verticalPadding + Listed * h + loader.extraSpace, loader.container.Layout.SizeDelta.Y, 0.5f);
        var tileWidth = ModelLoader.CalculateItemWidth(world.Tiles[0]);
        // Each tile takes its scaled width plus a gap of 10, between the left padding and the
        // space at the end.
        Assert.Equal(loader.horizontalpadding + Listed * (tileWidth + 10) + loader.extraSpace, loader.ContentContainer.Layout.SizeDelta.X, 0.5f);
        // 1 is the top of the list, so building it must not leave the view scrolled down.
        Assert.Equal(1, loader.scrollRect!.VerticalNormalizedPosition);
    }

    [Fact]
    public async Task Rows_out_of_view_are_not_drawn_and_a_row_scrolled_to_is_drawn_and_taps_as_its_own_drop()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(ManyDrops(Listed));
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == Listed && world.Loader.ListsBuilt, "the list built");
        world.Host.Frame();

        var atTop = DrawnRows(world);
        // Of 1500 rows only a screenful may be drawn; 40 is a generous upper bound, not an exact
        // count.
        Assert.InRange(atTop.Count, 1, 40);
        Assert.Same(world.Rows[0], atTop[0]);
        Assert.DoesNotContain(world.Rows[^1], atTop);

        // 0 is the bottom of the list, so the last row should be drawn and the first no longer.
        world.Loader.scrollRect!.VerticalNormalizedPosition = 0;
        world.Host.Frame();
        var atBottom = DrawnRows(world);
        Assert.InRange(atBottom.Count, 1, 40);
        Assert.Same(world.Rows[^1], atBottom[^1]);
        Assert.DoesNotContain(world.Rows[0], atBottom);

        // Rows that were skipped while out of view must still be wired to their own drop once they
        // are scrolled to.
        world.Host.Tap(world.Rows[^1]);
        world.Host.Frame();
        Assert.Equal(Title(Listed - 1), DataManager.InstanceIn(world.Host.Runtime)!.SelectedTitle);
    }

    [Fact]
    public async Task A_user_scrolling_while_the_list_is_built_keeps_the_place_scrolled_to()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(ManyDrops(Listed));
        world.Start();
        var loader = world.Loader;
        // Waits for enough rows and tiles to scroll through; with too few, the content would be no
        // larger than its view.
        await world.RunUntilAsync(() => world.Rows.Count >= 40 && world.Tiles.Count >= 20, "the first rows made");
        Assert.True(world.Rows.Count < Listed, "the list was built in one frame");

        loader.scrollRect!.ScrollBy(new Vector2(0, 1200));
        // The slider's scroll view is found by its content, since the screen has more than one.
        var slider = world.Host.Runtime.FindAllComponents<ScrollView>().Single(s => s.Content == loader.ContentContainer);
        slider.ScrollBy(new Vector2(-900, 0));
        var (listOffset, sliderOffset) = (loader.container.Layout.AnchoredPosition.Y, loader.ContentContainer.Layout.AnchoredPosition.X);
        // Guards the comparison below, which would prove nothing if both offsets were still zero.
        // Down moves the list's content up (positive y); onwards moves the slider's content left
        // (negative x).
        Assert.True(listOffset > 0 && sliderOffset < 0, "the lists did not scroll");
        await world.RunUntilAsync(() => world.Rows.Count == Listed && world.Tiles.Count == Listed && loader.ListsBuilt, "both lists built");

        // Must match exactly: the content grows as items are added, but neither that nor the end
        // of the build may move it.
        Assert.Equal(listOffset, loader.container.Layout.AnchoredPosition.Y);
        Assert.Equal(sliderOffset, loader.ContentContainer.Layout.AnchoredPosition.X);
    }

    [Fact]
    public async Task A_long_drops_menu_is_built_over_several_frames_in_key_order()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(ManyDrops(Listed));
        world.Host.Start(BuildList.DropsMenu);
        world.Host.Frame();
        var menu = world.Host.Runtime.FindAllComponents<Dropsloader>(includeInactive: true).Single();

        var partialFrames = 0;
        await world.RunUntilAsync(() =>
        {
            // Items are counted as children of the menu's content, while IsPopulated marks the end
            // of the build.
            var made = menu.menuContent.Children.Count;
            if (made > 0 && made < Listed)
            {
                partialFrames++;
            }
            return menu.IsPopulated;
        }, "the menu built");

        Assert.True(partialFrames >= 1, "the menu was built in one frame");
        Assert.Equal(Enumerable.Range(0, Listed).Select(Title), menu.menuContent.Children.Select(i => i.GetComponentInChildren<TextLabel>()!.Text));
        // The titles list must keep the same order as the menu's items, so that an index means the
        // same drop in both.
        Assert.Equal(Enumerable.Range(0, Listed).Select(Title), menu.titles);
        Assert.Contains("Data added to lists. Count: 1500", world.Host.Logs.Messages);
    }
}
