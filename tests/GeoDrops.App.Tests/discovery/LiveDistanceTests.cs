/*
 * Walks a simulated device past three listed drops and checks that labels, order and notices
 * follow without the lists being rebuilt. Each test of the screen gets its world from
 * ThreeDropsAsync, moves it with WalkTo, and reads the result through the label and order helpers.
 * The loader's counters ListBuildCount, ReorderCount and LiveLabelChanges are noted before a move
 * and compared after it, which tells an update in place from a rebuild. Preferences that should
 * apply from the first list have to be set in the callback that runs before the world starts.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.shell;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>
/// The rows' and tiles' distance and direction while the device moves, the sort control, and what the screen
/// says about a rough position. Every drop lies due north or south of home, so a walk along the meridian gives
/// distances known without the screen's formula.
/// </summary>
public sealed class LiveDistanceTests
{
    /// <summary>
    /// Length of one degree of latitude on a sphere of radius 6371 km, about 111,195 m. It holds
    /// along a meridian only, which is why the drops share home's longitude.
    /// </summary>
    private const double MetresPerDegree = 6371000 * Math.PI / 180;

    /// <summary>
    /// Latitude of a point so many metres north of home; a negative number lies south, as in
    /// North(-150) for S150.
    /// </summary>
    private static double North(double metres) => HomeLatitude + metres / MetresPerDegree;

    /// <summary>N100 and N200 lie north of home, S150 south; in key order (as found) N100, N200, S150.</summary>
    private static async Task<DiscoveryWorld> ThreeDropsAsync(Action<DiscoveryWorld>? beforeStart = null)
    {
        var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-N1"] = Drop("N100", North(100), HomeLongitude),
            ["-N2"] = Drop("N200", North(200), HomeLongitude),
            ["-N3"] = Drop("S150", North(-150), HomeLongitude),
        });
        world.Location.SourceName = "a test";
        // Runs once the drops are stored but before the screen starts, so a saved sort order or a
        // first accuracy is already there when the screen reads it.
        beforeStart?.Invoke(world);
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 3 && world.Tiles.Count == 3 && world.Loader.ListsBuilt, "the drops listed");
        world.Host.RunFrames(2);
        return world;
    }

    /// <summary>
    /// Moves the device to a place measured from home, not from where it last stood, and runs two
    /// frames so the screen can take the new position up. The accuracy goes back to 5 m unless one
    /// is passed.
    /// </summary>
    private static void WalkTo(DiscoveryWorld world, double metresNorth, float accuracy = 5)
    {
        world.Location.Latitude = (float)North(metresNorth);
        world.Location.AccuracyMeters = accuracy;
        world.Host.RunFrames(2);
    }

    /// <summary>
    /// Text of the item's first label with the given tag, hidden ones included; it throws if there
    /// is none.
    /// </summary>
    private static string Label(SceneObject item, string tag)
        => item.GetComponentsInChildren<TextLabel>(includeInactive: true).First(l => l.SceneObject.Tag == tag).Text;

    private static string Title(SceneObject row) => Label(row, ModelLoader.TitleTextTag);

    /// <summary>
    /// Finds a row by title rather than index, since sorting moves rows. Single throws if a title
    /// is missing or listed twice.
    /// </summary>
    private static SceneObject RowOf(DiscoveryWorld world, string title) => world.Rows.Single(r => Title(r) == title);

    /// <summary>The titles in the order the rows are shown, top to bottom (by place, not by creation).</summary>
    private static List<string> ShownOrder(DiscoveryWorld world)
        => [.. world.Rows.OrderByDescending(r => r.Layout.AnchoredPosition.Y).Select(Title)];

    [Fact]
    public async Task Rows_and_tiles_follow_the_walk_without_a_rebuild()
    {
        await using var world = await ThreeDropsAsync();
        var builds = world.Loader.ListBuildCount;
        var rows = world.Rows;
        Assert.Equal("100 m away", Label(RowOf(world, "N100"), ModelLoader.DistanceTextTag));
        Assert.Equal("\u2191 N", Label(RowOf(world, "N100"), ModelLoader.DirectionTextTag));
        Assert.Equal("\u2193 S", Label(RowOf(world, "S150"), ModelLoader.DirectionTextTag));

        // From 150 m north, N100 lies 50 m behind, N200 50 m ahead and S150 300 m behind, so
        // N100's arrow has to turn round.
        WalkTo(world, 150);

        Assert.Equal("50 m away", Label(RowOf(world, "N100"), ModelLoader.DistanceTextTag));
        Assert.Equal("\u2193 S", Label(RowOf(world, "N100"), ModelLoader.DirectionTextTag));
        Assert.Equal("50 m away", Label(RowOf(world, "N200"), ModelLoader.DistanceTextTag));
        Assert.Equal("300 m away", Label(RowOf(world, "S150"), ModelLoader.DistanceTextTag));
        // A tile puts distance and direction into its one distance label, where a row has a label
        // for each.
        Assert.Equal(["50 m \u2193 S", "50 m \u2191 N", "300 m \u2193 S"], world.Tiles.Select(t => Label(t, ModelLoader.DistanceTextTag)));
        Assert.Equal(builds, world.Loader.ListBuildCount);
        // The same row objects in the same order: the walk changed their texts and did not replace
        // them.
        Assert.Equal(rows, world.Rows);

        // Standing still, or a new accuracy alone, sets no label again.
        var changes = world.Loader.LiveLabelChanges;
        world.Host.RunFrames(30);
        WalkTo(world, 150, accuracy: 12);
        Assert.Equal(changes, world.Loader.LiveLabelChanges);
    }

    /// <summary>
    /// The distance labels follow each move, but the order changes only for a move that is large
    /// enough and larger than the fix's accuracy. Otherwise rows would jump about under the user's
    /// finger.
    /// </summary>
    [Fact]
    public async Task Nearest_first_follows_the_walk_but_not_a_small_move_or_a_jump_within_the_accuracy()
    {
        await using var world = await ThreeDropsAsync();
        Assert.Equal(["N100", "N200", "S150"], ShownOrder(world));

        world.Loader.sortChoice!.Value = (int)DiscoverySortOrder.NearestFirst;
        world.Host.Frame();
        // From home the distances are 100, 150 and 200 m, so S150 moves ahead of N200.
        Assert.Equal(["N100", "S150", "N200"], ShownOrder(world));
        Assert.Equal((int)DiscoverySortOrder.NearestFirst, world.Host.Runtime.Preferences.GetInt(ModelLoader.SortOrderPreferenceKey));
        var reorders = world.Loader.ReorderCount;

        // 4 m north: S150 now lies 154 m away and N200 196 m; nothing moves. Then 140 m north on a fix good to
        // 200 m, which would put N200 before S150: still within what the fix can tell.
        WalkTo(world, 4);
        Assert.Equal("154 m away", Label(RowOf(world, "S150"), ModelLoader.DistanceTextTag));
        WalkTo(world, 140, accuracy: 200);
        Assert.Equal(["N100", "S150", "N200"], ShownOrder(world));
        Assert.Equal(reorders, world.Loader.ReorderCount);

        // On a 5 m fix the move counts: N200 is now 40 m away, N100 60 m and S150 310 m.
        WalkTo(world, 160);
        Assert.Equal(["N200", "N100", "S150"], ShownOrder(world));
        // The rows are stacked in their shown order, and each still opens its own drop.
        Assert.Equal(["N200", "N100", "S150"], world.Rows.Select(Title));
        // Reordering must neither leave a stray child behind nor lose a row.
        Assert.Equal(world.Loader.container.Children.Count, world.Rows.Count);
        world.Host.Tap(world.Rows[0]);
        world.Host.RunFrames(2);
        // The top row is now N200, whose key is -N2. A tap that went by the row's old position
        // would save -N1.
        Assert.Equal("-N2", world.Host.Runtime.FindAllComponents<GeoDrops.App.records.ItemKeySaver>(includeInactive: true).Single().savedItemKey);
    }

    [Fact]
    public async Task A_jump_of_kilometres_and_back_shows_both_and_keeps_the_rows()
    {
        await using var world = await ThreeDropsAsync(w => w.Host.Runtime.Preferences.SetInt(ModelLoader.SortOrderPreferenceKey, (int)DiscoverySortOrder.NearestFirst));
        var rows = world.Rows;
        var builds = world.Loader.ListBuildCount;

        // From 3020 m south, S150 is 2870 m away, shown as 2.9 km, ahead of N100 at 3120 m and
        // N200 at 3220 m.
        WalkTo(world, -3020);
        Assert.Equal("2.9 km away", Label(RowOf(world, "S150"), ModelLoader.DistanceTextTag));
        Assert.Equal(["S150", "N100", "N200"], ShownOrder(world));
        WalkTo(world, 0);

        Assert.Equal(["N100", "S150", "N200"], ShownOrder(world));
        Assert.Equal("100 m away", Label(RowOf(world, "N100"), ModelLoader.DistanceTextTag));
        Assert.Equal(builds, world.Loader.ListBuildCount);
        // Compared as sets, so this checks that the row objects survived both jumps, whatever
        // their order.
        Assert.Equal(rows.ToHashSet(), world.Rows.ToHashSet());
        Assert.DoesNotContain(world.Host.Logs.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }

    /// <summary>
    /// NaN, zero and infinity count as an unknown accuracy: the source line leaves the "within"
    /// part out and no notice appears. A known accuracy is shown, and 800 m also brings up the
    /// notice.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "Position from a test", null)]
    [InlineData(0f, "Position from a test", null)]
    [InlineData(float.PositiveInfinity, "Position from a test", null)]
    [InlineData(12f, "Position from a test, within 12 m", null)]
    [InlineData(800f, "Position from a test, within 800 m", "Your position is only known to within 800 m")]
    public async Task The_accuracy_is_shown_and_a_position_rougher_than_the_radius_is_called_so(float accuracy, string sourceLine, string? banner)
    {
        await using var world = await ThreeDropsAsync(w => w.Location.AccuracyMeters = 3);

        WalkTo(world, 0, accuracy);

        Assert.Equal(sourceLine, world.Loader.positionSource!.Text);
        Assert.Equal(banner is not null, world.Loader.positionNotice!.SceneObject.ActiveInHierarchy);
        if (banner is not null)
        {
            Assert.Contains(banner, world.VisibleTexts);
        }
        // A rough accuracy changes the notices only; the distance is still worked out from the
        // reported position.
        Assert.Equal("100 m away", Label(RowOf(world, "N100"), ModelLoader.DistanceTextTag));
    }

    /// <summary>
    /// Newest first goes by descending key, so -N3, which is S150, comes on top in both lists.
    /// </summary>
    [Fact]
    public async Task The_sort_order_is_remembered_and_newest_first_puts_the_latest_key_on_top()
    {
        await using var world = await ThreeDropsAsync(w => w.Host.Runtime.Preferences.SetInt(ModelLoader.SortOrderPreferenceKey, (int)DiscoverySortOrder.NewestFirst));

        Assert.Equal("Newest first", world.Loader.sortChoice!.CaptionText);
        Assert.Equal(["S150", "N200", "N100"], ShownOrder(world));
        Assert.Equal(["S150", "N200", "N100"], world.Tiles.Select(t => t.GetComponentsInChildren<TextLabel>(includeInactive: true).First().Text));

        world.Loader.sortChoice.Value = (int)DiscoverySortOrder.AsFound;
        world.Host.Frame();
        Assert.Equal(["N100", "N200", "S150"], ShownOrder(world));
        // AsFound is stored as 0, so the fallback of -1 tells a saved choice from a missing one.
        Assert.Equal(0, world.Host.Runtime.Preferences.GetInt(ModelLoader.SortOrderPreferenceKey, -1));
    }

    /// <summary>
    /// Only N100 is left on the server while all three rows were listed. After time passes and the
    /// device walks on, N100 must still be updated (60 m away from 160 m north) and nothing may log
    /// an error.
    /// </summary>
    [Fact]
    public async Task A_drop_deleted_while_its_row_is_shown_leaves_the_screen_calm()
    {
        await using var world = await ThreeDropsAsync(w => w.Host.Runtime.Preferences.SetInt(ModelLoader.SortOrderPreferenceKey, (int)DiscoverySortOrder.NearestFirst));
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("N100", North(100), HomeLongitude) });

        world.Host.AdvanceSeconds(11);
        WalkTo(world, 160);

        Assert.Equal("60 m away", Label(RowOf(world, "N100"), ModelLoader.DistanceTextTag));
        Assert.DoesNotContain(world.Host.Logs.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }

    /// <summary>
    /// An accuracy of exactly 100 m gives no warning, and neither do NaN or 0, which say nothing
    /// about the accuracy.
    /// </summary>
    [Theory]
    [InlineData(150f, true)]
    [InlineData(100f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(0f, false)]
    public async Task Opening_the_AR_view_with_a_rough_position_says_the_markers_may_be_off(float accuracy, bool warned)
    {
        await using var world = await ThreeDropsAsync();
        // Set after the lists are built, so the notice has to come from the accuracy at the time
        // the AR view opens.
        world.Location.AccuracyMeters = accuracy;
        var changer = world.Host.Runtime.FindAllComponents<Arandlistchanger>(includeInactive: true).Single();

        world.Host.Tap(changer.Arbutton);
        world.Host.RunFrames(2);

        Assert.Equal(warned, changer.ArAccuracyNotice!.SceneObject.ActiveInHierarchy);
        if (warned)
        {
            Assert.Contains("Your position is only known to within 150 m, so the drops' markers may be off.", world.VisibleTexts);
        }
        world.Host.Tap(changer.Listbutton);
        world.Host.RunFrames(2);
        // Going back to the list must take the notice down again.
        Assert.False(changer.ArAccuracyNotice.SceneObject.ActiveInHierarchy);
    }
}
