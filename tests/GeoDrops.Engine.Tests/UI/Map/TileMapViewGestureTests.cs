/*
 * Checks how a tile map view turns gestures, direct calls and unusable values into a centre, a
 * zoom, clicks, marker placements and clusters. Drags, wheel turns and taps go through the host,
 * so input handling is tested too, while pinches and some pans call the view directly. Expected
 * numbers rest on a world 256 × 2^zoom pixels wide. Where a place must stay fixed, ScreenToGeo is
 * read before and after the gesture. Clustering works on a list filled by CollectVisibleMarkers,
 * which has to be filled again after the map moves or zooms.
 */
using System.Numerics;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

public sealed class TileMapViewGestureTests
{
    /// <summary>
    /// Starting at 0, 0 makes the centre after a drag equal to the movement itself.
    /// </summary>
    private static MapHost Equator(double zoom) => new(v =>
    {
        v.Centre = new GeoPoint(0, 0);
        v.Zoom = zoom;
    });

    [Theory]
    // At zoom z the world is 256 × 2^z pixels wide: 256 pixels are 360 / 2^z degrees of longitude.
    [InlineData(4, 256, 22.5)]
    [InlineData(10, 256, 0.3515625)]
    [InlineData(2, -128, -45)]
    public void Dragging_eastward_moves_the_centre_west_by_the_dragged_degrees(double zoom, float pixels, double degrees)
    {
        using var map = Equator(zoom);
        var from = MapHost.ViewCentre;

        map.Host.Drag(from, from + new Vector2(pixels, 0));

        // The centre moves against the drag. For the last row, -128 pixels at zoom 2 is -128 × 360
        // / 1024 = -45 degrees, so the centre ends at 45° east.
        Assert.Equal(-degrees, map.View.Centre.Longitude, 9);
        Assert.Equal(0, map.View.Centre.Latitude, 9);
    }

    [Fact]
    public void The_place_under_the_finger_stays_under_it_through_a_drag()
    {
        using var map = new MapHost(v =>
        {
            v.Centre = new GeoPoint(41.94394, -85.63249);
            v.Zoom = 16;
        });
        var from = MapHost.ViewCentre + new Vector2(-100, 120);
        var to = from + new Vector2(230, -170);
        var grabbed = map.View.ScreenToGeo(from);

        // Seven steps divide neither 230 nor 170 evenly, so a small error in each step would add
        // up. The whole distance must count, including the first pixels before the press is known
        // to be a drag.
        map.Host.Drag(from, to, steps: 7);

        var under = map.View.ScreenToGeo(to);
        Assert.Equal(grabbed.Latitude, under.Latitude, 9);
        Assert.Equal(grabbed.Longitude, under.Longitude, 9);
    }

    /// <summary>
    /// One notch is half a zoom level: 15 + 0.5 = 15.5, and 15 - 2 × 0.5 = 14.
    /// </summary>
    [Theory]
    [InlineData(1f, 15.5)]
    [InlineData(-2f, 14)]
    public void The_wheel_zooms_about_the_pointer_keeping_its_place_fixed(float notches, double zoom)
    {
        using var map = new MapHost(v =>
        {
            v.Centre = new GeoPoint(41.94394, -85.63249);
            v.Zoom = 15;
        });
        // Away from the centre on purpose: zooming about the centre instead would shift the place
        // under this point.
        var pointer = MapHost.ViewCentre + new Vector2(250, -180);
        var before = map.View.ScreenToGeo(pointer);

        map.Host.Wheel(pointer, notches);

        Assert.Equal(zoom, map.View.Zoom, 9);
        var after = map.View.ScreenToGeo(pointer);
        Assert.Equal(before.Latitude, after.Latitude, 9);
        Assert.Equal(before.Longitude, after.Longitude, 9);
    }

    [Fact]
    public void Zoom_stays_within_its_limits()
    {
        using var map = Equator(18.5);
        // Ten notches would give 18.5 + 5 = 23.5, which is cut to 19.
        map.Host.Wheel(MapHost.ViewCentre, 10);
        Assert.Equal(19, map.View.Zoom);
        // NaN leaves the zoom as it was, whereas a number out of range goes to the nearer limit.
        map.View.Zoom = double.NaN;
        Assert.Equal(19, map.View.Zoom);
        map.View.Zoom = -3;
        Assert.Equal(0, map.View.Zoom);
    }

    [Fact]
    public void A_tap_reports_the_place_under_the_pointer()
    {
        using var map = Equator(2);
        var clicks = new List<GeoPoint>();
        map.View.MapClick.AddListener(clicks.Add);

        // 64 pixels east of the centre at zoom 2 (a 1024-pixel world) is 22.5°E; 64 pixels north is world y
        // 0.4375, atan(sinh(π / 8)) = 21.943045533°N.
        map.Host.TapAt(MapHost.ViewCentre + new Vector2(64, -64));

        var click = Assert.Single(clicks);
        Assert.Equal(22.5, click.Longitude, 9);
        Assert.Equal(21.943045533438177, click.Latitude, 9);
        // The view keeps the same place it reported, compared here without any tolerance.
        Assert.Equal(click, map.View.PointerCoordinates);
    }

    [Fact]
    public void A_drag_is_not_a_click()
    {
        using var map = Equator(3);
        var clicks = 0;
        map.View.MapClick.AddListener(_ => clicks++);
        map.Host.Drag(MapHost.ViewCentre, MapHost.ViewCentre + new Vector2(80, 0));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_double_tap_held_and_dragged_down_zooms_in_about_the_tap()
    {
        using var map = Equator(5);
        // 150 pixels to a level makes the 150-pixel drag below exactly one level, from 5 to 6.
        map.View.PinchPixelsPerZoomLevel = 150;
        var at = MapHost.ViewCentre + new Vector2(-120, 90);
        var place = map.View.ScreenToGeo(at);

        // This tap makes the press that starts the drag the second of a double tap; without it the
        // drag would pan the map.
        map.Host.TapAt(at);
        map.Host.Drag(at, at + new Vector2(0, 150));

        Assert.Equal(6, map.View.Zoom, 6);
        var after = map.View.ScreenToGeo(at);
        Assert.Equal(place.Latitude, after.Latitude, 6);
        Assert.Equal(place.Longitude, after.Longitude, 6);
    }

    [Fact]
    public void A_two_finger_pinch_doubling_the_spread_zooms_in_one_level()
    {
        using var map = Equator(5);
        // The scale is a ratio of finger spreads, and levels are its base-2 logarithm: log2(2) =
        // 1.
        map.View.Pinch(MapHost.ViewCentre, 2);
        Assert.Equal(6, map.View.Zoom, 9);
    }

    [Fact]
    public void Every_visible_change_bumps_the_revision()
    {
        using var map = Equator(5);
        var r0 = map.View.Revision;
        map.Host.Drag(MapHost.ViewCentre, MapHost.ViewCentre + new Vector2(40, 0));
        var r1 = map.View.Revision;
        map.View.MarkerManager.CreateMarker(1, 1, "Marker 1");
        var r2 = map.View.Revision;
        map.View.UserPosition = new GeoPoint(1, 1);
        var r3 = map.View.Revision;
        // Frames in which nothing changes must leave the revision alone, or anything that redraws
        // by it would never rest.
        map.Host.RunFrames(3);

        Assert.True(r0 < r1 && r1 < r2 && r2 < r3, $"{r0} {r1} {r2} {r3}");
        Assert.Equal(r3, map.View.Revision);
    }

    [Fact]
    public void Markers_outside_the_view_are_not_placed()
    {
        using var map = Equator(4);
        map.View.MarkerManager.CreateMarker(0, 0, "here");
        // At zoom 4 the world is 4096 pixels wide, so 90° east is 1024 pixels from the centre,
        // well outside an 800-pixel view.
        map.View.MarkerManager.CreateMarker(90, 0, "far east");
        var placed = new List<MarkerPlacement>();

        map.View.CollectVisibleMarkers(placed);

        var only = Assert.Single(placed);
        Assert.Equal("here", only.Marker.Label);
        Assert.Equal(MapHost.ViewCentre, only.Screen);
    }

    [Fact]
    public void The_accuracy_circle_is_the_accuracy_over_the_ground_resolution()
    {
        using var map = new MapHost(v =>
        {
            v.Centre = new GeoPoint(42, -85);
            v.Zoom = 15;
        });
        map.View.UserPosition = new GeoPoint(42, -85);
        map.View.UserAccuracyMetres = 35.5;
        // At latitude 42 and zoom 15 a pixel covers about 156543 × cos(42°) / 2^15 = 3.55 m, so
        // 35.5 m is 10 pixels.
        Assert.Equal(10, map.View.UserAccuracyPixels, 1);
    }
}

/// <summary>
/// Markers are clustered by the square cell they fall in, not by their distance from each other, so
/// a cell border can part close neighbours.
/// </summary>
public sealed class MarkerClusterTests
{
    [Fact]
    public void Nearby_markers_merge_with_their_count_and_split_as_the_map_zooms_in()
    {
        using var map = new MapHost(v =>
        {
            v.Centre = new GeoPoint(41.94394, -85.63249);
            v.Zoom = 12;
        });
        var markers = map.View.MarkerManager;
        // About 15 m apart, and a third a kilometre east.
        markers.CreateMarker(-85.63249, 41.94394, "Marker 1");
        markers.CreateMarker(-85.63231, 41.94394, "Marker 2");
        markers.CreateMarker(-85.62049, 41.94394, "Marker 3");
        var placed = new List<MarkerPlacement>();
        var clusters = new List<MarkerCluster>();

        map.View.CollectVisibleMarkers(placed);
        map.View.ClusterMarkers(placed, clusters, cellPixels: 80);
        // The first two are half a pixel apart at this zoom. The third is only about 35 pixels
        // away, less than a cell, and stays apart because a cell border lies between; moving the
        // markers or changing the cell size may merge it.
        Assert.Equal([2, 1], clusters.Select(c => c.Count));
        Assert.Equal("Marker 1", clusters[0].First.Label);

        map.View.Zoom = 19;
        map.View.CollectVisibleMarkers(placed);
        map.View.ClusterMarkers(placed, clusters, cellPixels: 80);
        // These are the first two markers, now about 67 pixels apart and in different cells. The
        // third is some 4,470 pixels to the east and no longer placed.
        Assert.Equal([1, 1], clusters.Select(c => c.Count));
    }

    [Fact]
    public void A_cluster_keeps_its_members_while_the_map_pans()
    {
        using var map = new MapHost(v =>
        {
            v.Centre = new GeoPoint(0, 0);
            v.Zoom = 10;
        });
        // A fixed seed gives the same 300 positions on each run.
        var random = new Random(3);
        for (var i = 0; i < 300; i++)
        {
            map.View.MarkerManager.CreateMarker((random.NextDouble() - 0.5) * 0.1, (random.NextDouble() - 0.5) * 0.1, "m");
        }
        var placed = new List<MarkerPlacement>();
        var before = new List<MarkerCluster>();
        var after = new List<MarkerCluster>();
        // The wide margin keeps all the markers placed before and after the pan, so only the
        // grouping could differ.
        map.View.CollectVisibleMarkers(placed, margin: 10_000);
        map.View.ClusterMarkers(placed, before);

        map.View.PanByScreenPixels(new System.Numerics.Vector2(37, -21));
        map.View.CollectVisibleMarkers(placed, margin: 10_000);
        map.View.ClusterMarkers(placed, after);

        // Cells fixed to the screen would shift under the markers by 37 and 21 pixels and regroup
        // them; cells fixed to the map do not. The order of the clusters must hold as well.
        Assert.Equal(before.Select(c => (c.Count, c.First)), after.Select(c => (c.Count, c.First)));
        Assert.Equal(300, after.Sum(c => c.Count));
    }
}

public sealed class TileMapViewBadInputTests
{
    /// <summary>
    /// Each coordinate is mended by itself: latitude is cut to the Mercator limit of about 85.05,
    /// longitude wraps (190 becomes -170), and a value that is not finite becomes 0 without
    /// touching the other.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, double.NaN, 0, 0)]
    [InlineData(91, 0, 85.0511287798, 0)]
    [InlineData(-1e9, 190, -85.0511287798, -170)]
    [InlineData(10, double.PositiveInfinity, 10, 0)]
    public void A_centre_outside_the_map_is_brought_onto_it(double latitude, double longitude, double shownLatitude, double shownLongitude)
    {
        using var map = new MapHost();
        map.View.Centre = new GeoPoint(latitude, longitude);
        Assert.Equal(shownLatitude, map.View.Centre.Latitude, 6);
        Assert.Equal(shownLongitude, map.View.Centre.Longitude, 6);
        map.Host.RunFrames(2);
    }

    [Theory]
    [InlineData(double.NaN, double.NaN, 0, 0)]
    [InlineData(-95, 540, -85.0511287798, -180)]
    public void Markers_outside_the_map_are_kept_on_it(double latitude, double longitude, double keptLatitude, double keptLongitude)
    {
        using var map = new MapHost();
        var marker = map.View.MarkerManager.CreateMarker(longitude, latitude, null);
        // 540 wraps to -180, not 180, and is compared exactly; only the latitude is rounded, to
        // ten places.
        Assert.Equal(new GeoPoint(keptLatitude, keptLongitude), new GeoPoint(Math.Round(marker.Position.Latitude, 10), marker.Position.Longitude));
        Assert.Equal("", marker.Label);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-5)]
    [InlineData(double.PositiveInfinity)]
    public void An_accuracy_that_is_no_distance_draws_no_circle(double metres)
    {
        using var map = new MapHost();
        map.View.UserPosition = new GeoPoint(0, 0);
        map.View.UserAccuracyMetres = metres;
        // Zero stands for no circle, so code that draws it needs no check for NaN, negative or
        // infinite sizes.
        Assert.Equal(0, map.View.UserAccuracyPixels);
    }

    [Fact]
    public void A_template_without_the_tile_numbers_is_refused_with_a_log_line()
    {
        using var map = new MapHost(v => v.TileUrlTemplate = "http://127.0.0.1:1/tile.png?key=hidden");
        map.Host.RunFrames(3);
        Assert.Equal(0, map.View.Fetcher!.InFlightCount + map.View.Fetcher.QueuedCount);
        // Three frames ran, yet there is a single line: the refusal is not logged again for each
        // frame.
        var line = Assert.Single(map.Host.Logs.Entries, e => e.Message.Contains("lacks {z}, {x} or {y}", StringComparison.Ordinal));
        Assert.DoesNotContain("hidden", line.Message, StringComparison.Ordinal);
    }
}
