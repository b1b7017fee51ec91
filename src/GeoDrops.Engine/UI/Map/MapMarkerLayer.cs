using System.Numerics;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// Where a map's markers go on screen: the shown markers in view (with a margin for their pins and labels), one by
/// one or grouped into clusters by cells fixed to the map. The host's renderer draws what this places.
/// </summary>
internal sealed class MapMarkerLayer(MapViewport viewport, MarkerManager markers)
{
    private readonly Dictionary<(long X, long Y), int> _clusterIndex = [];
    private readonly List<(Vector2 Sum, int Count, MapMarker First)> _clusterSums = [];
    private readonly List<List<MapMarker>> _bucketScratch = [];
    private readonly List<MarkerPlacement> _placedScratch = [];
    private readonly List<MarkerClusterCells.Cell> _cellScratch = [];
    private readonly MarkerClusterCells _clusterCells = new();
    private (double WorldPixels, double CellPixels, long MarkersRevision) _lastClusterRequest = (double.NaN, double.NaN, -1);

    /// <summary>The shown markers inside the view (with a margin for their pins and labels), in creation order.</summary>
    public void CollectVisibleMarkers(List<MarkerPlacement> into, float margin = 48)
    {
        into.Clear();
        var r = viewport.ScreenRect;
        var s = viewport.PixelsPerWorld;
        var left = r.X - margin;
        var right = r.X + r.Width + margin;
        var top = r.Y - margin;
        var bottom = r.Y + r.Height + margin;
        var (cx, cy) = viewport.ScreenOrigin;
        // Only the markers bucketed under the view are visited, unless so many are (zoomed out, or most markers in
        // sight) that putting them back in creation order costs more than going through every marker once.
        var grid = markers.Grid;
        var (worldLeft, worldTop) = ((left - cx) / s, (top - cy) / s);
        var (worldRight, worldBottom) = ((right - cx) / s, (bottom - cy) / s);
        var all = markers.InCreationOrder;
        var candidates = -1;
        if (MarkerGrid.CellsCovering(worldLeft, worldTop, worldRight, worldBottom) <= all.Count / 8)
        {
            candidates = 0;
            grid.CollectBuckets(worldLeft, worldTop, worldRight, worldBottom, _bucketScratch);
            foreach (var bucket in _bucketScratch)
            {
                candidates += bucket.Count;
            }
        }
        if (candidates < 0 || (long)candidates * (BitOperations.Log2((uint)candidates) + 1) > all.Count)
        {
            PlaceShown(all, into, cx, cy, s, left, right, top, bottom);
            return;
        }
        foreach (var bucket in _bucketScratch)
        {
            PlaceShown(bucket, into, cx, cy, s, left, right, top, bottom);
        }
        if (_bucketScratch.Count > 1)
        {
            into.Sort(static (a, b) => a.Marker.Sequence.CompareTo(b.Marker.Sequence));
        }
    }

    private static void PlaceShown(List<MapMarker> markers, List<MarkerPlacement> into,
        double cx, double cy, double s, double left, double right, double top, double bottom)
    {
        for (var i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.IsShown)
            {
                continue;
            }
            var x = cx + m.WorldX * s;
            var y = cy + m.WorldY * s;
            if (x >= left && x <= right && y >= top && y <= bottom)
            {
                into.Add(new MarkerPlacement(m, new Vector2((float)x, (float)y)));
            }
        }
    }

    /// <summary>
    /// Groups placed markers by cells of the world grid <paramref name="cellPixels"/> wide at the current zoom.
    /// The cells are fixed to the map rather than the screen, so a cluster keeps its members while the map pans,
    /// and splits as the map zooms in. Clusters come in the order of their first member.
    /// </summary>
    public void ClusterMarkers(IReadOnlyList<MarkerPlacement> placed, List<MarkerCluster> into, float cellPixels = 80)
    {
        into.Clear();
        _clusterIndex.Clear();
        _clusterSums.Clear();
        var s = viewport.PixelsPerWorld;
        var cell = Math.Max(1, cellPixels);
        foreach (var (marker, screen) in placed)
        {
            var key = ((long)Math.Floor(marker.WorldX * s / cell), (long)Math.Floor(marker.WorldY * s / cell));
            if (_clusterIndex.TryGetValue(key, out var index))
            {
                var (sum, count, first) = _clusterSums[index];
                _clusterSums[index] = (sum + screen, count + 1, first);
            }
            else
            {
                _clusterIndex[key] = _clusterSums.Count;
                _clusterSums.Add((screen, 1, marker));
            }
        }
        foreach (var (sum, count, first) in _clusterSums)
        {
            into.Add(new MarkerCluster(sum / count, count, first));
        }
    }

    /// <summary>
    /// The clusters <see cref="ClusterMarkers"/> makes of the markers <see cref="CollectVisibleMarkers"/> places
    /// (positions equal to within float rounding); returns how many markers they hold. While the zoom and the
    /// markers stay as they were in the previous call (a pan), the markers grouped by cell are kept, and a cell
    /// wholly in view gives its cluster without its members being visited.
    /// </summary>
    public int CollectVisibleClusters(List<MarkerCluster> into, float cellPixels = 80, float margin = 48)
    {
        var s = viewport.PixelsPerWorld;
        var cell = (double)Math.Max(1, cellPixels);
        var request = (s, cell, markers.Revision);
        if (!_clusterCells.IsFor(s, cell, request.Revision))
        {
            // A zoom animation changes the cells every frame: grouping all markers anew each time would cost more.
            if (_lastClusterRequest != request)
            {
                _lastClusterRequest = request;
                CollectVisibleMarkers(_placedScratch, margin);
                ClusterMarkers(_placedScratch, into, cellPixels);
                return _placedScratch.Count;
            }
            _clusterCells.Rebuild(markers.InCreationOrder, s, cell, request.Revision);
        }
        into.Clear();
        var r = viewport.ScreenRect;
        var left = r.X - margin;
        var right = r.X + r.Width + margin;
        var top = r.Y - margin;
        var bottom = r.Y + r.Height + margin;
        var (cx, cy) = viewport.ScreenOrigin;
        var (x0, y0) = _clusterCells.CellOf((left - cx) / s, (top - cy) / s);
        var (x1, y1) = _clusterCells.CellOf((right - cx) / s, (bottom - cy) / s);
        _cellScratch.Clear();
        if ((double)(x1 - x0 + 1) * (y1 - y0 + 1) > _clusterCells.Count)
        {
            foreach (var c in _clusterCells.All)
            {
                if (c.X >= x0 && c.X <= x1 && c.Y >= y0 && c.Y <= y1)
                {
                    _cellScratch.Add(c);
                }
            }
        }
        else
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (_clusterCells.TryGet(x, y, out var c))
                    {
                        _cellScratch.Add(c);
                    }
                }
            }
        }
        var placed = 0;
        foreach (var c in _cellScratch)
        {
            // A pixel of slack keeps members on a cell's edge, placed to within rounding, out of the wholesale case.
            var inside = cx + c.X * cell >= left + 1 && cx + (c.X + 1) * cell <= right - 1
                && cy + c.Y * cell >= top + 1 && cy + (c.Y + 1) * cell <= bottom - 1;
            if (inside)
            {
                var n = c.Members.Count;
                into.Add(new MarkerCluster(new Vector2((float)(cx + c.SumX / n * s), (float)(cy + c.SumY / n * s)), n, c.Members[0]));
                placed += n;
                continue;
            }
            var sum = Vector2.Zero;
            var count = 0;
            MapMarker? first = null;
            foreach (var m in c.Members)
            {
                var x = cx + m.WorldX * s;
                var y = cy + m.WorldY * s;
                if (x >= left && x <= right && y >= top && y <= bottom)
                {
                    sum += new Vector2((float)x, (float)y);
                    count++;
                    first ??= m;
                }
            }
            if (first is not null)
            {
                into.Add(new MarkerCluster(sum / count, count, first));
                placed += count;
            }
        }
        into.Sort(static (a, b) => a.First.Sequence.CompareTo(b.First.Sequence));
        return placed;
    }
}
