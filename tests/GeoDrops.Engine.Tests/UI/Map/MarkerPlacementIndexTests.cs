/*
 * Compares the map's marker placements with a plain check of every marker, after each kind of
 * change to the markers or the view. AssertPlacedAsExpected projects all shown markers, keeps
 * those inside the view plus a margin, and expects the same markers in the same order from Placed.
 * The tests supply spread-out, removed, filtered and edge-of-world markers at several zooms.
 */
using System.Numerics;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

/// <summary>
/// Placing markers visits only those bucketed near the view; whatever happened to the markers since (added,
/// removed, filtered, cleared), the placements must be exactly the shown markers inside the view, in creation order.
/// </summary>
public sealed class MarkerPlacementIndexTests
{
    private static readonly GeoPoint Town = new(41.94394, -85.63249);

    [Theory]
    [InlineData(17)]
    [InlineData(15)]
    [InlineData(12)]
    [InlineData(3)]
    public void Placements_match_every_shown_marker_inside_the_view_through_changes(double zoom)
    {
        using var map = new MapHost(v =>
        {
            v.Centre = Town;
            v.Zoom = zoom;
        });
        var markers = map.View.MarkerManager;
        // A fixed seed repeats the same sequence of random numbers on each run and for each zoom.
        var random = new Random(11);
        // Spread over a few kilometres, so that at close zooms most lie outside the view and in other buckets.
        for (var i = 0; i < 4000; i++)
        {
            markers.CreateMarker(Town.Longitude + (random.NextDouble() - 0.5) * 0.05, Town.Latitude + (random.NextDouble() - 0.5) * 0.05, "m" + i, i);
        }
        AssertPlacedAsExpected(map);

        for (var i = 0; i < 1000; i++)
        {
            // The count is read again on each pass because it shrinks from 4000 to 3000, which
            // keeps the index in range.
            markers.Remove(markers.Markers[random.Next(markers.Count)]);
        }
        for (var i = 0; i < 500; i++)
        {
            markers.CreateMarker(Town.Longitude + (random.NextDouble() - 0.5) * 0.01, Town.Latitude + (random.NextDouble() - 0.5) * 0.01, "late" + i, -i);
        }
        AssertPlacedAsExpected(map);

        // The filter casts the tag to int, so each marker here needs an int tag. Negative tags
        // work as well, since -6 % 3 is 0.
        markers.ShowOnly(m => (int)m.Tag! % 3 == 0);
        AssertPlacedAsExpected(map);

        map.View.PanByScreenPixels(new Vector2(250, -170));
        AssertPlacedAsExpected(map);

        markers.Clear();
        // Tag 0 passes the filter above should it still apply, and the centre is set again because
        // the view was panned.
        markers.CreateMarker(Town.Longitude, Town.Latitude, "after clear", 0);
        map.View.Centre = Town;
        AssertPlacedAsExpected(map);
        Assert.Single(Placed(map));
    }

    [Fact]
    public void Markers_on_the_worlds_edges_are_found()
    {
        using var map = new MapHost(v =>
        {
            // The centre is 0.005 degrees from the date line, and one marker lies almost on it.
            v.Centre = new GeoPoint(0, 179.995);
            v.Zoom = 16;
        });
        var markers = map.View.MarkerManager;
        // Enough markers elsewhere that the view's few buckets are looked up rather than every marker checked.
        for (var i = 0; i < 2000; i++)
        {
            markers.CreateMarker(i * 0.01, 10, "elsewhere");
        }
        markers.CreateMarker(179.9999, 0, "date line");
        markers.CreateMarker(179.995, 0.001, "near it");

        Assert.Equal(["date line", "near it"], Placed(map).Select(p => p.Marker.Label));
        AssertPlacedAsExpected(map);
    }

    private static List<MarkerPlacement> Placed(MapHost map, float margin = 48)
    {
        var placed = new List<MarkerPlacement>();
        map.View.CollectVisibleMarkers(placed, margin);
        return placed;
    }

    private static void AssertPlacedAsExpected(MapHost map)
    {
        const float margin = 48;
        var r = map.View.ScreenRect;
        // Tests every shown marker against the widened rectangle, edges included, in the manager's
        // order. The margin must equal the one given to Placed.
        var expected = map.View.MarkerManager.Markers
            .Where(m => m.IsShown)
            .Select(m => (Marker: m, At: map.View.GeoToScreen(m.Position)))
            .Where(p => p.At.X >= r.X - margin && p.At.X <= r.X + r.Width + margin && p.At.Y >= r.Y - margin && p.At.Y <= r.Y + r.Height + margin)
            .ToList();
        var placed = Placed(map, margin);
        // The markers are compared first because Zip stops at the shorter list and would hide a
        // missing placement.
        Assert.Equal(expected.Select(p => p.Marker), placed.Select(p => p.Marker));
        Assert.All(placed.Zip(expected), pair => Assert.Equal(pair.Second.At, pair.First.Screen, new Vector2Near(0.01f)));
    }

    private sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code, which a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
