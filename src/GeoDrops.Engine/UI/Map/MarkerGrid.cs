namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// Markers bucketed by cells of a fixed world grid (a quarter of a zoom-16 tile, about 150 m at mid latitudes),
/// so that placing the markers of a view visits only the buckets under it rather than every marker a map holds.
/// A bucket keeps its markers in creation order; markers never move, so a marker's cell is fixed at creation.
/// </summary>
internal sealed class MarkerGrid
{
    /// <summary>Cells per world side: 2^18.</summary>
    public const int Level = 18;

    private const int Side = 1 << Level;

    private readonly Dictionary<long, List<MapMarker>> _buckets = [];

    public void Add(MapMarker marker)
    {
        var key = KeyOf(CellOf(marker.WorldX), CellOf(marker.WorldY));
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            bucket = [];
            _buckets[key] = bucket;
        }
        bucket.Add(marker);
    }

    public void Remove(MapMarker marker)
    {
        var key = KeyOf(CellOf(marker.WorldX), CellOf(marker.WorldY));
        if (_buckets.TryGetValue(key, out var bucket) && bucket.Remove(marker) && bucket.Count == 0)
        {
            _buckets.Remove(key);
        }
    }

    public void Clear() => _buckets.Clear();

    /// <summary>How many cells cover the world rectangle (one extra cell each side absorbs rounding).</summary>
    public static long CellsCovering(double left, double top, double right, double bottom)
    {
        var (x0, x1, y0, y1) = Range(left, top, right, bottom);
        return (long)(x1 - x0 + 1) * (y1 - y0 + 1);
    }

    /// <summary>The buckets whose cells meet the world rectangle, each in creation order (not across buckets).</summary>
    public void CollectBuckets(double left, double top, double right, double bottom, List<List<MapMarker>> into)
    {
        into.Clear();
        var (x0, x1, y0, y1) = Range(left, top, right, bottom);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (_buckets.TryGetValue(KeyOf(x, y), out var bucket))
                {
                    into.Add(bucket);
                }
            }
        }
    }

    private static (int X0, int X1, int Y0, int Y1) Range(double left, double top, double right, double bottom)
        => (Math.Max(0, CellOf(left) - 1), Math.Min(Side - 1, CellOf(right) + 1), Math.Max(0, CellOf(top) - 1), Math.Min(Side - 1, CellOf(bottom) + 1));

    private static int CellOf(double world)
        => double.IsNaN(world) ? 0 : (int)Math.Clamp(Math.Floor(world * Side), 0, Side - 1);

    private static long KeyOf(int x, int y) => (long)x << Level | (uint)y;
}
