using System.Numerics;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

/// <summary>
/// Clusters of the view come from markers grouped by cell and kept while the zoom and the markers stay; whatever
/// changed since they were grouped (a pan, a zoom, markers added, removed or filtered), they must be the clusters
/// of the placed markers.
/// </summary>
public sealed class VisibleClusterTests
{
    private static readonly GeoPoint Town = new(41.94394, -85.63249);

    [Theory]
    [InlineData(16, 48)]
    [InlineData(14, 80)]
    [InlineData(9, 80)]
    public void Clusters_of_the_view_match_the_clusters_of_the_placed_markers_through_changes(double zoom, float cellPixels)
    {
        using var map = new MapHost(v =>
        {
            v.Centre = Town;
            v.Zoom = zoom;
        });
        var markers = map.View.MarkerManager;
        var random = new Random(5);
        for (var i = 0; i < 3000; i++)
        {
            markers.CreateMarker(Town.Longitude + (random.NextDouble() - 0.5) * 0.03, Town.Latitude + (random.NextDouble() - 0.5) * 0.03, "m", i);
        }
        AssertMatches(map, cellPixels);

        for (var step = 0; step < 12; step++)
        {
            map.View.PanByScreenPixels(new Vector2(37, -23));
            AssertMatches(map, cellPixels);
        }

        markers.ShowOnly(m => (int)m.Tag! % 4 != 0);
        AssertMatches(map, cellPixels);

        for (var i = 0; i < 500; i++)
        {
            markers.Remove(markers.Markers[random.Next(markers.Count)]);
        }
        markers.CreateMarker(map.View.Centre.Longitude, map.View.Centre.Latitude, "new in the middle", 1);
        AssertMatches(map, cellPixels);

        map.View.ZoomAround(MapHost.ViewCentre, 1.5);
        AssertMatches(map, cellPixels);

        markers.Clear();
        Assert.Equal(0, Clusters(map, cellPixels).InView);
        Assert.Equal(0, Clusters(map, cellPixels).InView);
    }

    private static (int InView, List<MarkerCluster> Clusters) Clusters(MapHost map, float cellPixels)
    {
        var clusters = new List<MarkerCluster>();
        return (map.View.CollectVisibleClusters(clusters, cellPixels), clusters);
    }

    /// <summary>Twice: the first call after a change groups afresh or not at all, the second uses the kept cells.</summary>
    private static void AssertMatches(MapHost map, float cellPixels)
    {
        var placed = new List<MarkerPlacement>();
        var expected = new List<MarkerCluster>();
        map.View.CollectVisibleMarkers(placed);
        map.View.ClusterMarkers(placed, expected, cellPixels);
        for (var call = 0; call < 2; call++)
        {
            var (inView, clusters) = Clusters(map, cellPixels);
            Assert.Equal(placed.Count, inView);
            Assert.Equal(expected.Select(c => (c.Count, c.First)), clusters.Select(c => (c.Count, c.First)));
            Assert.All(clusters.Zip(expected), pair => Assert.True(Vector2.Distance(pair.First.Screen, pair.Second.Screen) < 0.05f,
                $"cluster at {pair.First.Screen}, expected {pair.Second.Screen}"));
        }
    }
}
