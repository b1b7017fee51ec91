namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// The shown markers grouped by the world-fixed cluster cells of one zoom and cell size, with each cell's sum of
/// world positions. While the zoom and the markers stay the same (a pan), a cell wholly inside the view gives its
/// cluster without visiting its members; only cells across the view's edge are gone through marker by marker.
/// </summary>
internal sealed class MarkerClusterCells
{
    private readonly Dictionary<long, Cell> _cells = [];

    public double WorldPixels { get; private set; } = double.NaN;

    public double CellPixels { get; private set; } = double.NaN;

    public long MarkersRevision { get; private set; } = -1;

    public int Count => _cells.Count;

    public bool IsFor(double worldPixels, double cellPixels, long markersRevision)
        => WorldPixels == worldPixels && CellPixels == cellPixels && MarkersRevision == markersRevision;

    public void Rebuild(List<MapMarker> markers, double worldPixels, double cellPixels, long markersRevision)
    {
        _cells.Clear();
        (WorldPixels, CellPixels, MarkersRevision) = (worldPixels, cellPixels, markersRevision);
        foreach (var m in markers)
        {
            if (!m.IsShown)
            {
                continue;
            }
            var (x, y) = CellOf(m.WorldX, m.WorldY);
            var key = KeyOf(x, y);
            if (!_cells.TryGetValue(key, out var cell))
            {
                cell = new Cell(x, y);
                _cells[key] = cell;
            }
            cell.Members.Add(m);
            cell.SumX += m.WorldX;
            cell.SumY += m.WorldY;
        }
    }

    public (long X, long Y) CellOf(double worldX, double worldY)
        => ((long)Math.Floor(worldX * WorldPixels / CellPixels), (long)Math.Floor(worldY * WorldPixels / CellPixels));

    public bool TryGet(long x, long y, out Cell cell) => _cells.TryGetValue(KeyOf(x, y), out cell!);

    public Dictionary<long, Cell>.ValueCollection All => _cells.Values;

    // Cell numbers stay below 2^31 up to zoom 23 with cells of a pixel or more: two fit in one key.
    private static long KeyOf(long x, long y) => x << 32 | (uint)y;

    internal sealed class Cell(long x, long y)
    {
        public long X { get; } = x;

        public long Y { get; } = y;

        /// <summary>Shown members in creation order.</summary>
        public List<MapMarker> Members { get; } = [];

        public double SumX { get; set; }

        public double SumY { get; set; }
    }
}
