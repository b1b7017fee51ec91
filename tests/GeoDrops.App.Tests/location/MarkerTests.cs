/*
 * Checks that drops become numbered map markers, that the map centres on the user's position, and
 * that tiles are requested only near it. Stored drops reach the map through the loader, while one
 * test calls the marker creator directly. Both work in simulated frames, so the tests run the
 * world until a condition holds before they assert.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.location;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI.Map;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.location;

public sealed class MarkerTests
{
    [Fact]
    public async Task Every_drop_read_gets_a_numbered_marker_at_its_place_near_or_far()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-Na"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude),
            ["-Nb"] = Drop("Old bridge", LatitudeAt(0.3), HomeLongitude),
            ["-Nc"] = Drop("Far away", LatitudeAt(3), HomeLongitude),
        });
        world.Start();
        var map = TileMapView.SharedIn(world.Host.Runtime)!;

        // Three markers but two rows: the drop 3 km away is left out of the list and still gets a
        // marker.
        await world.RunUntilAsync(() => map.MarkerManager.Count == 3 && world.Rows.Count == 2, "the markers were made");

        Assert.Equal(["Marker 1", "Marker 2", "Marker 3"], map.MarkerManager.Markers.Select(m => m.Label));
        // Both sides are sorted because the order in which drops are read is not part of this
        // check.
        Assert.Equal(
            new[] { LatitudeAt(0.1), LatitudeAt(0.3), LatitudeAt(3) }.Order(),
            map.MarkerManager.Markers.Select(m => m.Position.Latitude).Order());
        Assert.All(map.MarkerManager.Markers, m => Assert.Equal(HomeLongitude, m.Position.Longitude, 9));
        Assert.DoesNotContain(world.Host.Logs.Entries, e => e.Message == "CreateMarker script is not assigned.");
        Assert.Contains(world.Host.Logs.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("Marker created at Latitude: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Markers_are_numbered_by_count_and_a_second_call_for_a_place_adds_another()
    {
        await using var world = await CreateAsync();
        world.Start();
        var creator = world.Host.Runtime.FindAllComponents<Createmarker>(includeInactive: true).Single();
        var map = TileMapView.SharedIn(world.Host.Runtime)!;
        await world.RunUntilAsync(() => world.Loader.isDataFetched && world.Loader.ReadCount > 0, "the empty read ended");
        // Extra frames give a stray marker time to appear before the count is checked, so
        // numbering surely starts from zero.
        world.Host.RunFrames(5);
        Assert.Equal(0, map.MarkerManager.Count);

        creator.CreateMapMarker(41.9, -85.6);
        creator.CreateMapMarker(42.0, -85.5);
        creator.CreateMapMarker(42.1, -85.4);
        // Repeats the first place. It is not merged with Marker 1 but becomes Marker 4, as the
        // number comes from the count and not from the place.
        creator.CreateMapMarker(41.9, -85.6);

        Assert.Equal(["Marker 1", "Marker 2", "Marker 3", "Marker 4"], map.MarkerManager.Markers.Select(m => m.Label));
        Assert.Equal(map.MarkerManager.Markers[0].Position, map.MarkerManager.Markers[3].Position);
        // The expected text is formatted in the current culture like the log, so the check holds
        // on machines with a decimal comma too.
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == string.Format(System.Globalization.CultureInfo.CurrentCulture, "Marker created at Latitude: {0}, Longitude: {1}", 42.1, -85.4));
    }

    [Fact]
    public async Task The_map_centres_on_the_query_position_and_shows_the_user_dot()
    {
        await using var world = await CreateAsync();
        world.Start();
        var map = TileMapView.SharedIn(world.Host.Runtime)!;

        // The latitude is zero until a position is found, so a nonzero value signals the fix. The
        // frames after it let the map take the position over.
        await world.RunUntilAsync(() => world.Loader.userLatitude != 0, "the position was found");
        world.Host.RunFrames(2);

        Assert.Equal(HomeLatitude, map.Centre.Latitude, 6);
        Assert.Equal(HomeLongitude, map.Centre.Longitude, 6);
        Assert.Equal(new GeoPoint(HomeLatitude, HomeLongitude), map.UserPosition);
    }

    [Fact]
    public async Task Tiles_are_asked_for_only_around_the_query_position()
    {
        await using var world = await CreateAsync();
        // Nothing listens on port 1: every tile fails and is logged with its numbers.
        world.Host.Runtime.Services.Register<App.platform.ITileSource>(new App.platform.TileSourceSettings { TileUrlTemplate = "http://127.0.0.1:1/{z}/{x}/{y}.png" });
        world.Start();
        var map = TileMapView.SharedIn(world.Host.Runtime)!;

        // The pattern also fails while there is no fetcher. A failure with nothing in flight or
        // queued means the tiles in view have all been tried.
        await world.RunUntilAsync(() => map.Fetcher is { Failed: > 0, InFlightCount: 0, QueuedCount: 0 }, "the tiles in view were tried");

        // Log messages begin "Map tile 16/x/y", so the home tile is worked out at the same zoom,
        // 16.
        var home = WebMercator.TileAt(new GeoPoint(HomeLatitude, HomeLongitude), 16);
        var tried = world.Host.Logs.Entries.Where(e => e.Message.StartsWith("Map tile 16/", StringComparison.Ordinal))
            .Select(e => e.Message["Map tile ".Length..e.Message.IndexOf(' ', "Map tile ".Length)].Split('/').Select(int.Parse).ToArray())
            .ToList();
        // Needed because the check below would pass on an empty list.
        Assert.NotEmpty(tried);
        // Allows four tiles on either side of home, a block of at most 9 by 9.
        Assert.All(tried, t => Assert.True(Math.Abs(t[1] - home.X) <= 4 && Math.Abs(t[2] - home.Y) <= 4, $"tile {t[1]}/{t[2]} is far from {home}"));
    }
}
