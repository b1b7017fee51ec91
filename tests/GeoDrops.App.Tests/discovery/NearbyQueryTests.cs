/*
 * Checks how the nearby query turns stored drop records into list rows and tiles, and what its
 * timers and location controls do afterwards. Each test builds its own DiscoveryWorld, writes
 * records if it needs them, calls Start, and then drives frames through RunUntilAsync,
 * AdvanceSeconds or Frame before it asserts on the loader and the scene. Records go in before
 * Start so that the first read finds them. Replacing the marker creator has to come after Start,
 * because loading the scene assigns one. RecordingMarkers and the Also extension are small helpers
 * for the coordinate tests.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.ar;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

public sealed class NearbyQueryTests
{
    /// <summary>
    /// Picks the label by its scene object's tag, since a row holds several labels. First throws
    /// when no label carries the tag, so a row built without a title fails the test instead of
    /// comparing as empty.
    /// </summary>
    private static string TitleOf(Engine.Scenes.SceneObject row)
        => row.GetComponentsInChildren<TextLabel>().First(l => l.SceneObject.Tag == "TitleTextTag").Text;

    [Fact]
    public async Task A_drop_near_the_device_is_listed_twice_and_a_tap_hands_it_to_the_ar_view()
    {
        await using var world = await CreateAsync();
        // Distances from home are 3 km, 100 m and 300 m. The first lies outside the query radius
        // and must appear in neither list.
        await world.PutUsersAsync(new JsonObject
        {
            ["-Nfar"] = Drop("Far away", LatitudeAt(3), HomeLongitude),
            ["-Nnear1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude, url: "http://media/cafe.jpg"),
            ["-Nnear2"] = Drop("Old bridge", LatitudeAt(0.3), HomeLongitude, type: "Video", url: "http://media/bridge.mp4"),
        });
        world.Start();
        var loader = world.Loader;
        Assert.True(loader.Mainlisting!.ActiveSelf);

        // Rows and tiles are two separate lists, so the wait asks for both; stopping at the rows
        // alone could leave the tile assertions looking at an unfinished list.
        await world.RunUntilAsync(() => world.Rows.Count == 2 && world.Tiles.Count == 2, "both lists built");

        Assert.Equal(HomeLatitude, loader.userLatitude);
        Assert.Equal(["-Nnear1", "-Nnear2"], loader.items.Select(e => e.userKey));
        Assert.Equal(["Corner cafe", "Old bridge"], world.Rows.Select(TitleOf));
        // Tiles are named by their position counted from one, not by drop key or title.
        Assert.Equal(["1", "2"], world.Tiles.Select(t => t.Name));
        Assert.Equal("Corner cafe", world.Tiles[0].GetComponentInChildren<TextLabel>()!.Text);
        // The second row is the drop placed 0.3 km north, which the row shows as 300 whole metres.
        var distance = world.Rows[1].GetComponentsInChildren<TextLabel>().First(l => l.SceneObject.Tag == "DistanceTextTag").Text;
        Assert.Equal("300 m away", distance);

        // The tap has to spread the selection over three holders: DataManager for the content,
        // ItemKeySaver for the key and ctaloader for the link. The assertions below check each one
        // against the second record, so a handler bound to the wrong index would show the cafe's
        // values.
        world.Host.Tap(world.Rows[1]);

        var selected = DataManager.Instance!;
        Assert.Equal("Old bridge", selected.SelectedTitle);
        Assert.Equal("Video", selected.SelectedTypeOfDrop);
        Assert.Equal("http://media/bridge.mp4", selected.SelectedDataURL);
        Assert.Null(selected.SelectedMultidropimgoneurl);
        Assert.Equal("-Nnear2", ItemKeySaver.Instance!.savedItemKey);
        Assert.Equal("https://example.org/Old-bridge", ctaloader.Instance!.GetCtaValues().website);
        // Both the list and the map canvas must go, otherwise one of them would still cover the AR
        // view.
        Assert.False(loader.Mainlisting.ActiveSelf);
        Assert.False(loader.mapCanvas!.ActiveSelf);

        // The AR view uncovered by the tap places the drop as soon as it finds a surface.
        var placement = world.Host.Runtime.FindComponent<placeobjectsfrom_database>()!;
        // Placement depends on a surface being found, which takes some frames, so the test waits
        // on the flag instead of asserting right after the tap.
        await world.RunUntilAsync(() => placement.isARObjectPlaced, "the drop is placed in the AR view");
        Assert.Equal("VideoDrop", placement.currentPlacedObject!.Name);
        Assert.Equal("Old bridge", placement.currentPlacedObject.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Null(DataManager.Instance!.SelectedTypeOfDrop);
    }

    [Fact]
    public async Task A_drop_exactly_on_the_radius_is_in_and_one_a_metre_further_is_out()
    {
        await using var world = await CreateAsync();
        var onRadius = LatitudeAt(0.5);
        // One metre expressed in degrees of latitude: 0.001 km divided by the sphere radius of
        // 6371 km gives radians, and 180 / π turns that into about 0.000009 degrees. The pair
        // therefore tells an inclusive comparison at 0.5 km from an exclusive one, and also
        // catches a radius that is slightly too generous.
        var beyond = onRadius + 0.001 / 6371.0 * (180 / Math.PI);
        await world.PutUsersAsync(new JsonObject
        {
            ["-Na"] = Drop("On the edge", onRadius, HomeLongitude),
            ["-Nb"] = Drop("Just outside", beyond, HomeLongitude),
        });
        world.Start();

        // ReadCount alone could be reached before the rows exist, so the wait also asks for a row.
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count > 0, "first read listed");

        Assert.Equal(["On the edge"], world.Loader.items.Select(e => e.titleOfDrop));
        // Two distance messages show that the outer drop was read and measured, and was then left
        // out because of its distance rather than for a parsing failure.
        Assert.Equal(2, world.Host.Logs.Messages.Count(m => m.StartsWith("Successful got distance", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Records_with_bad_or_missing_coordinates_are_skipped_with_a_warning_and_get_no_marker()
    {
        await using var world = await CreateAsync();
        // The latitude passed here does not matter, because the property is removed next to
        // produce a record that lacks it altogether.
        var noLatitude = Drop("No latitude", 0, HomeLongitude);
        noLatitude.Remove("latitude");
        var numbers = Drop("Stored as numbers", 0, 0);
        // Coordinates stored as JSON numbers must be accepted too. At 0.2 km this is the one
        // record of the five that is both valid and inside the radius.
        numbers["latitude"] = JsonValue.Create(LatitudeAt(0.2));
        numbers["longitude"] = JsonValue.Create((double)HomeLongitude);
        await world.PutUsersAsync(new JsonObject
        {
            ["-N1"] = noLatitude,
            ["-N2"] = Drop("Garbage", 0, HomeLongitude).Also(d => d["latitude"] = "abc"),
            ["-N3"] = Drop("Empty", 0, HomeLongitude).Also(d => d["longitude"] = ""),
            ["-N4"] = numbers,
            ["-N5"] = Drop("Outside", LatitudeAt(2), HomeLongitude),
        });
        var markers = new RecordingMarkers();
        world.Start();
        // Swapped in after Start, which has assigned the map's own marker creator, and before any
        // frame is run to bring in the records.
        world.Loader.createMarker = markers;

        await world.RunUntilAsync(() => world.Rows.Count == 1, "the valid drop listed");

        Assert.Equal(["Stored as numbers"], world.Loader.items.Select(e => e.titleOfDrop));
        foreach (var key in new[] { "-N1", "-N2", "-N3" })
        {
            // The warning carries the record's key, so each of the three unusable records is
            // checked on its own: missing latitude, text that is not a number, and empty text.
            Assert.True(world.Host.Logs.Contains(LogLevel.Warning, "Latitude or longitude value is invalid for user: " + key));
        }
        // Every record with a valid position gets a marker, inside the radius or not.
        Assert.Equal(2, markers.Positions.Count);
    }

    [Fact]
    public async Task Without_a_marker_creator_each_valid_record_logs_one_warning()
    {
        await using var world = await CreateAsync();
        // B lies 5 km away and gets no row, yet it still counts towards the two warnings, because
        // markers are attempted for valid records regardless of the radius.
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("A", LatitudeAt(0.1), HomeLongitude), ["-N2"] = Drop("B", LatitudeAt(5), HomeLongitude) });
        world.Start();
        // Scene 0 gives the query its map's marker creator; take it away before the records arrive.
        world.Loader.createMarker = null;

        await world.RunUntilAsync(() => world.Rows.Count == 1, "listed");

        Assert.Equal(2, world.Host.Logs.MessagesAt(LogLevel.Warning).Count(m => m == "CreateMarker script is not assigned."));
    }

    [Fact]
    public async Task An_empty_node_shows_the_no_data_rows_reads_once_more_then_only_rechecks()
    {
        await using var world = await CreateAsync();
        world.Start();

        // The no-data row counts as a row, so one row here means the placeholder and not a drop.
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "no-data rows after the first read");
        Assert.Equal("No data available at this location", world.Rows[0].GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("No data available at this location", world.Tiles.Single().GetComponentInChildren<TextLabel>()!.Text);
        // Without a listener a tap on the placeholder has nothing to open.
        Assert.Equal(0, world.Rows[0].GetComponent<Button>()!.OnClick.ListenerCount);

        // The extra read comes after a delay, so the wait gets its own limit of 60 * 7 = 420
        // frames.
        await world.RunUntilAsync(() => world.Loader.ReadCount == 2, "the one extra read", maxFrames: 60 * 7);
        // Twenty more seconds give the rechecks time to run. The read count must stay at two and
        // the placeholders must not pile up.
        world.Host.AdvanceSeconds(20);

        Assert.Equal(2, world.Loader.ReadCount);
        Assert.Single(world.Rows);
        Assert.Single(world.Tiles);
    }

    [Fact]
    public async Task A_failed_read_is_logged_and_shows_the_no_data_rows()
    {
        await using var world = await CreateAsync();
        // Stopped before Start, so that the very first read already meets a server that is gone.
        await world.Server.StopAsync().WithinLimit();
        world.Start();

        await world.RunUntilAsync(() => world.Rows.Count == 1, "no-data row after the failed read");

        Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("Failed to fetch data from database: ", StringComparison.Ordinal));
        Assert.Empty(world.Loader.items);
    }

    [Fact]
    public async Task A_confirmed_map_position_clears_and_reads_around_the_new_place_and_arms_the_reminder()
    {
        await using var world = await CreateAsync();
        // Roughly 2.5 km from home, while the neighbouring drop is 0.001 degrees, about 111 m,
        // from the picked place. With a radius of half a kilometre, neither position can list the
        // other's drop.
        const double elsewhereLat = 41.95, elsewhereLon = -85.60;
        await world.PutUsersAsync(new JsonObject
        {
            ["-Nhome"] = Drop("Near home", LatitudeAt(0.1), HomeLongitude),
            ["-Nthere"] = Drop("Near the picked place", elsewhereLat + 0.001, elsewhereLon),
        });
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 1, "home drop listed");
        var reminder = world.Loader.refreshnotification!;

        // These two calls together stand for confirming a position on the map: the first sets the
        // place, the second stops following the device. The place is set first so that the new
        // read is made around it.
        world.Loader.SetUserLocation(elsewhereLat, elsewhereLon);
        world.Loader.SetLocationFetchEnabled(false);
        // The old home row also satisfies a count of one, so the wait checks the entry's key to be
        // sure that the new read has replaced it.
        await world.RunUntilAsync(() => world.Loader.items.Count == 1 && world.Loader.items[0].userKey == "-Nthere" && world.Rows.Count == 1, "the picked place's drop listed");

        Assert.Equal(elsewhereLat, world.Loader.userLatitude);
        Assert.Equal("Near the picked place", TitleOf(world.Rows[0]));
        Assert.False(reminder.ActiveSelf);
        // The reminder is due thirty seconds after the confirm; 31 passes that point, and the
        // assertion before it shows that it was not already visible.
        world.Host.AdvanceSeconds(31);
        Assert.True(reminder.ActiveSelf);
    }

    [Fact]
    public async Task A_picked_place_is_named_at_once_beside_the_distances_and_a_tap_goes_back_to_the_device()
    {
        await using var world = await CreateAsync();
        const double elsewhereLat = 41.95, elsewhereLon = -85.60;
        await world.PutUsersAsync(new JsonObject
        {
            ["-Nhome"] = Drop("Near home", LatitudeAt(0.1), HomeLongitude),
            ["-Nthere"] = Drop("Near the picked place", elsewhereLat + 0.001, elsewhereLon),
        });
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 1, "home drop listed");
        // The line is hidden while distances are measured from the device, since there is nothing
        // to go back to.
        var line = world.Loader.backToMyPosition!;
        Assert.False(line.SceneObject.ActiveInHierarchy);

        world.Loader.SetUserLocation(elsewhereLat, elsewhereLon);
        world.Loader.SetLocationFetchEnabled(false);
        world.Host.Frame();

        // Said within the frame of the confirm, not by the reminder half a minute later.
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Assert.Contains("Distances from the place you picked \u00B7 back to my position", world.VisibleTexts);
        Assert.False(world.Loader.refreshnotification!.ActiveSelf);
        // Waiting for the picked place's drop makes the later return to the home drop a real
        // change and not a leftover of the first listing.
        await world.RunUntilAsync(() => world.Rows.Count == 1 && world.Loader.items[0].userKey == "-Nthere", "the picked place's drop listed");

        world.Host.Tap(line);
        await world.RunUntilAsync(() => world.Rows.Count == 1 && world.Loader.items[0].userKey == "-Nhome", "the home drop listed again");

        Assert.Equal(PositionSource.Device, world.Loader.QueryPositionSource);
        Assert.True(world.Loader.isLocationFetchEnabled);
        Assert.False(line.SceneObject.ActiveInHierarchy);
        // Long enough for the reminder armed by the confirm to have fired. It must stay hidden, so
        // going back to the device has to cancel that timer.
        world.Host.AdvanceSeconds(31);
        Assert.False(world.Loader.refreshnotification.ActiveSelf);
    }

    [Fact]
    public async Task Confirming_map_positions_in_quick_succession_keeps_one_refresh_loop_and_builds_the_rows_once()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Near home", LatitudeAt(0.1), HomeLongitude) });
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 1, "listed");

        world.Loader.SetUserLocation(HomeLatitude, HomeLongitude);
        world.Loader.SetLocationFetchEnabled(false);
        // One frame between the two confirms lets the first one get under way, so the second
        // arrives while its work may still be pending.
        world.Host.Frame();
        world.Loader.SetLocationFetchEnabled(false);
        await world.RunUntilAsync(() => world.Rows.Count == 1 && world.Tiles.Count == 1, "listed again");
        // Taken once the list has settled. Any read made by a surviving second loop during the
        // next twenty seconds would raise the count.
        var reads = world.Loader.ReadCount;
        world.Host.AdvanceSeconds(20);

        Assert.Single(world.Rows);
        Assert.Single(world.Tiles);
        Assert.Equal(reads, world.Loader.ReadCount);
        // Counts the running tasks by name, which exposes a duplicate loop even if it has not yet
        // touched the rows.
        Assert.Equal(1, world.Host.Runtime.Tasks.CountRunning(t => t.Name == "UpdateDataRoutine"));
    }

    [Fact]
    public async Task A_position_confirmed_while_the_lists_wait_to_be_built_still_builds_each_row_once()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Near home", LatitudeAt(0.1), HomeLongitude) });
        world.Start();
        // The read has filled the entries; the two builds start on the next frame.
        await world.RunUntilAsync(() => world.Loader.items.Count == 1, "entries read");
        // Pins the moment the test is about: entries are present but no row is built. If rows
        // existed already, the confirm below would no longer overlap the pending builds.
        Assert.Empty(world.Rows);

        world.Loader.SetUserLocation(HomeLatitude, HomeLongitude);
        world.Loader.SetLocationFetchEnabled(false);
        // Waits for more than zero rather than exactly one, so that a double build ends the wait
        // and fails on Assert.Single instead of timing out. The extra second afterwards lets a
        // late build show itself.
        await world.RunUntilAsync(() => world.Rows.Count > 0, "rows built");
        world.Host.AdvanceSeconds(1);

        Assert.Single(world.Rows);
        Assert.Single(world.Tiles);
    }

    [Fact]
    public async Task Closing_the_reminder_twice_leaves_one_timer_that_fires_thirty_seconds_after_the_second_close()
    {
        await using var world = await CreateAsync();
        world.Start();
        var loader = world.Loader;

        loader.ClosereloadNotification();
        world.Host.AdvanceSeconds(10);
        loader.ClosereloadNotification();

        Assert.Equal(1, loader.WaitingReminderTimers);
        // Now 35 seconds after the first close but only 25 after the second. A first timer left
        // running would have fired at 30, so a hidden reminder proves that it was replaced. Six
        // more seconds make 31 after the second close.
        world.Host.AdvanceSeconds(25);
        Assert.False(loader.refreshnotification!.ActiveSelf);
        world.Host.AdvanceSeconds(6);
        Assert.True(loader.refreshnotification.ActiveSelf);
    }

    [Fact]
    public async Task The_startup_notice_shows_for_five_seconds()
    {
        await using var world = await CreateAsync();
        world.Start();
        var notice = world.Loader.notification!;

        Assert.True(notice.ActiveSelf);
        // The two steps bracket the limit: still visible at 4.9 seconds, gone at 5.1.
        world.Host.AdvanceSeconds(4.9);
        Assert.True(notice.ActiveSelf);
        world.Host.AdvanceSeconds(0.2);
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Stands in for the map's marker creator and keeps the positions in call order instead of
    /// drawing anything, so a test can count the markers requested.
    /// </summary>
    private sealed class RecordingMarkers : GeoDrops.App.discovery.ICreatemarker
    {
        public List<(double, double)> Positions { get; } = [];

        public void CreateMapMarker(double latitude, double longitude) => Positions.Add((latitude, longitude));
    }
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Applies the change to the object itself and returns that same object, not a copy, so a
    /// record can be altered in the middle of a collection initializer.
    /// </summary>
    public static JsonObject Also(this JsonObject obj, Action<JsonObject> change)
    {
        change(obj);
        return obj;
    }
}
