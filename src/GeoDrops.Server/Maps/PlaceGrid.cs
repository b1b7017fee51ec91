namespace GeoDrops.Server.Maps;

/// <summary>
/// Place indices by 0.5 degree cell, in flat arrays: the occupied cells in ascending order, and each cell's places
/// in ascending index order, found by binary search over the cells.
/// </summary>
internal sealed class PlaceGrid
{
    public const double CellDegrees = 0.5;
    public const int Rows = 360;
    public const int CellsPerRow = 720;

    private readonly int[] cells;
    private readonly int[] starts;
    private readonly int[] members;

    /// <summary>Builds the grid from each place's cell (see <see cref="CellOf"/>), given in place order.</summary>
    public PlaceGrid(ReadOnlySpan<int> cellOfPlace)
    {
        var counts = new Dictionary<int, int>();
        foreach (int cell in cellOfPlace)
        {
            counts[cell] = counts.GetValueOrDefault(cell) + 1;
        }
        cells = [.. counts.Keys];
        Array.Sort(cells);
        starts = new int[cells.Length + 1];
        for (int i = 0; i < cells.Length; i++)
        {
            starts[i + 1] = starts[i] + counts[cells[i]];
        }
        var next = starts.AsSpan(0, cells.Length).ToArray();
        members = new int[cellOfPlace.Length];
        for (int place = 0; place < cellOfPlace.Length; place++)
        {
            members[next[Array.BinarySearch(cells, cellOfPlace[place])]++] = place;
        }
    }

    public static int CellOf(double lat, double lng)
        => RowOf(lat) * CellsPerRow + ColumnOf(lng);

    public static int RowOf(double lat) => Math.Clamp((int)Math.Floor((lat + 90) / CellDegrees), 0, Rows - 1);

    public static int ColumnOf(double lng) => Math.Clamp((int)Math.Floor((lng + 180) / CellDegrees), 0, CellsPerRow - 1);

    /// <summary>The places in the cell at <paramref name="row"/> and <paramref name="column"/>; empty outside the grid.</summary>
    public ReadOnlySpan<int> PlacesIn(int row, int column)
    {
        if (row < 0 || row >= Rows || column < 0 || column >= CellsPerRow)
        {
            return [];
        }
        int at = Array.BinarySearch(cells, row * CellsPerRow + column);
        return at < 0 ? [] : members.AsSpan(starts[at], starts[at + 1] - starts[at]);
    }
}
