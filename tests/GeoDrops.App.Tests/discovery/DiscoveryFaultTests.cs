/*
 * Replays sequences of events on the discovery screen in which a later read, a hidden panel or an
 * answered prompt must leave the right rows and tiles on show. Each test starts a DiscoveryWorld,
 * waits for a given ReadCount and number of rows, causes the next event and then compares the
 * lists, the visible texts or the selection in DataManager. The prompt and the faulty database
 * have to be installed before Start, so that the first read already meets them.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>Faults of the discovery screen that left it showing the wrong thing, or nothing, after an ordinary turn of events.</summary>
public sealed class DiscoveryFaultTests
{
    /// <summary>
    /// Picks the title by tag, since a row holds other labels too, such as its description.
    /// Inactive labels are included so that it also works on rows whose panel is hidden; a row
    /// without a tagged label throws.
    /// </summary>
    private static string TitleOf(Engine.Scenes.SceneObject row)
        => row.GetComponentsInChildren<TextLabel>(includeInactive: true).First(l => l.SceneObject.Tag == ModelLoader.TitleTextTag).Text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_read_after_an_empty_or_failed_one_lists_its_drops_without_the_no_data_rows(bool firstReadFails)
    {
        await using var world = await CreateAsync();
        var database = world.UseFaultyDatabase();
        // One failing read gives the failed case. With zero the read succeeds on a node that holds
        // no users, which gives the empty case; both end in a single no-data row.
        database.FailingReads = firstReadFails ? 1 : 0;
        world.Start();
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "the no-data rows after the first read");

        // Written only after the first read is over, so the drop can come from nothing but a later
        // read, which the test does not ask for itself.
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude) });
        await world.RunUntilAsync(() => world.Loader.items.Count == 1 && world.Rows.Count(r => !r.IsDestroyed) > 0 && world.Tiles.Count > 0 && world.Rows.Any(r => TitleOf(r) == "Corner cafe"),
            "the drop listed by the extra read", maxFrames: 60 * 7);
        // The wait is satisfied while other rows are still in the list. One more frame runs before
        // the strict comparison, which allows the drop as the only row and the only tile.
        world.Host.Frame();

        Assert.Equal(["Corner cafe"], world.Rows.Select(TitleOf));
        Assert.Equal(["Corner cafe"], world.Tiles.Select(t => t.GetComponentInChildren<TextLabel>()!.Text));
        Assert.DoesNotContain(ModelLoader.NoDataText, world.VisibleTexts);
    }

    [Fact]
    public async Task Lists_rebuilt_while_their_panel_is_hidden_come_back_whole_and_tappable()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude, url: "http://media/cafe.jpg") });
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 1, "listed");
        // Tapping the row selects the drop and hides the main listing, which sets up the hidden
        // rebuild.
        world.Host.Tap(world.Rows[0]);
        var loader = world.Loader;
        Assert.False(loader.Mainlisting!.ActiveSelf);
        // Drops the selection made by the first tap, so the titles checked at the end can come
        // only from the later taps.
        DataManager.Instance!.ClearSelectedData();

        // A place confirmed on the map while the AR view is on show: both lists are rebuilt behind it.
        loader.SetUserLocation(HomeLatitude, HomeLongitude);
        // Setting a position and then turning the device fetch off leads to another read, which is
        // why ReadCount is expected to reach 2.
        loader.SetLocationFetchEnabled(false);
        await world.RunUntilAsync(() => world.Rows.Count == 1 && world.Tiles.Count == 1 && world.Loader.ReadCount == 2, "rebuilt while hidden");
        world.Host.Frame();
        world.Host.Tap(world.Host.Runtime.Find("ListButton")!);

        Assert.True(loader.Mainlisting.ActiveInHierarchy);
        Assert.Equal("Corner cafe", TitleOf(world.Rows[0]));
        Assert.Contains("About Corner cafe", world.VisibleTexts);
        Assert.Equal("Corner cafe", world.Tiles[0].GetComponentInChildren<TextLabel>()!.Text);
        world.Host.Tap(world.Tiles[0]);
        Assert.Equal("Corner cafe", DataManager.Instance!.SelectedTitle);
        // Cleared between the two taps; otherwise the row's check would pass on the title left by
        // the tile.
        DataManager.Instance.ClearSelectedData();
        world.Host.Tap(world.Rows[0]);
        Assert.Equal("Corner cafe", DataManager.Instance.SelectedTitle);
    }

    [Fact]
    public async Task A_place_confirmed_on_the_map_after_a_no_data_result_shows_the_no_data_rows_again()
    {
        await using var world = await CreateAsync();
        world.Start();
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "the no-data rows");

        // No users were written in this test, so any place gives a no-data result and the second
        // read must build those rows anew.
        world.Loader.SetUserLocation(41.95, -85.60);
        world.Loader.SetLocationFetchEnabled(false);
        await world.RunUntilAsync(() => world.Loader.ReadCount == 2 && world.Rows.Count == 1, "the no-data rows around the picked place");
        world.Host.Frame();

        // Rows holds one entry but the text must be visible twice, so a single restored list is
        // not enough.
        Assert.Equal(2, world.VisibleTexts.Count(t => t == ModelLoader.NoDataText));
    }

    [Fact]
    public async Task Allowing_location_in_the_prompt_searches_again_around_the_device_at_once()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude) });
        var permission = world.UsePermissionPrompt();
        world.Start();
        world.Host.RunUntil(() => world.Host.Runtime.Find("LocationPermissionPanel") is not null, "the prompt on show", maxFrames: 5);
        // While the prompt is unanswered there is no device position, so this read searches around
        // 0,0 and misses the drop that lies near home.
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "the first read around 0, 0");
        Assert.Equal(ModelLoader.NoDataText, world.Rows[0].GetComponentInChildren<TextLabel>()!.Text);

        world.Host.Tap(world.Host.Runtime.Find("AllowButton")!);
        // The test triggers no read of its own: the tap on Allow alone must bring the second
        // search.
        await world.RunUntilAsync(() => world.Rows.Count == 1 && TitleOf(world.Rows[0]) == "Corner cafe", "the drop near the device listed");

        Assert.True(permission.IsAnswered);
        Assert.Equal(HomeLatitude, world.Loader.userLatitude);
        Assert.DoesNotContain(world.VisibleTexts, t => t.StartsWith("Your position is unknown", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Not_now_in_the_prompt_holds_for_the_rest_of_the_run()
    {
        await using var world = await CreateAsync();
        var permission = world.UsePermissionPrompt();
        world.Start();
        world.Host.RunUntil(() => world.Host.Runtime.Find("LocationPermissionPanel") is not null, "the prompt on show", maxFrames: 5);

        world.Host.Tap(world.Host.Runtime.Find("DenyButton")!);
        // Taken before Load because the reload completes in a later frame; the wait below ends
        // once the count has grown.
        var loads = world.Host.Runtime.Scenes.LoadCount;
        world.Host.Runtime.Scenes.Load(GeoDrops.App.scenes.BuildList.Discovery);
        world.Host.RunUntil(() => world.Host.Runtime.Scenes.LoadCount > loads, "scene 0 reloaded", maxFrames: 10);
        // Gives the reloaded screen two frames in which it could show the prompt again.
        world.Host.RunFrames(2);

        // Proves that the reloaded screen did ask again, so the missing panel below is due to the
        // remembered answer and not to a request that was never made.
        Assert.True(permission.RequestCount >= 2, "the screen still asks for the permission");
        Assert.Null(world.Host.Runtime.Find("LocationPermissionPanel"));
    }
}
