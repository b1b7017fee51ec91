/*
 * Checks that a marker filter applies to markers already made and to those made later, and that
 * placements, clusters and counts follow it. The same placement list is reused throughout, as each
 * collection replaces its contents.
 */
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

public sealed class MarkerFilterTests
{
    [Fact]
    public void A_filter_hides_markers_now_and_as_they_are_made_and_clusters_count_only_the_shown_ones()
    {
        using var map = new MapHost(v =>
        {
            v.Centre = new GeoPoint(41.94394, -85.63249);
            v.Zoom = 12;
        });
        var markers = map.View.MarkerManager;
        // CreateMarker takes longitude first, while GeoPoint takes latitude first. The four
        // markers lie within 0.0002 degrees, so closely that the shown ones share one 80-pixel
        // cluster.
        markers.CreateMarker(-85.63249, 41.94394, "a", tag: "keep");
        markers.CreateMarker(-85.63231, 41.94394, "b", tag: "drop");
        markers.ShowOnly(m => (string?)m.Tag == "keep");
        markers.CreateMarker(-85.63240, 41.94394, "c", tag: "keep");
        // With no tag, the comparison with "keep" is false, so this marker is hidden.
        markers.CreateMarker(-85.63235, 41.94394, "d");
        var placed = new List<MarkerPlacement>();
        var clusters = new List<MarkerCluster>();

        map.View.CollectVisibleMarkers(placed);
        map.View.ClusterMarkers(placed, clusters, cellPixels: 80);

        Assert.Equal(["a", "c"], placed.Select(p => p.Marker.Label));
        Assert.Equal(2, markers.ShownCount);
        Assert.Equal(4, markers.Count);
        Assert.Equal([2], clusters.Select(c => c.Count));

        markers.ShowOnly(null);
        map.View.CollectVisibleMarkers(placed);
        Assert.Equal(["a", "b", "c", "d"], placed.Select(p => p.Marker.Label));
        Assert.Equal(4, markers.ShownCount);

        markers.ShowOnly(_ => false);
        // Removing a marker that is already hidden must leave the shown count at 0.
        Assert.True(markers.Remove(markers.Markers[0]));
        markers.CreateMarker(0, 0, "e");
        Assert.Equal(0, markers.ShownCount);
        map.View.CollectVisibleMarkers(placed, margin: 100_000);
        Assert.Empty(placed);
    }
}
