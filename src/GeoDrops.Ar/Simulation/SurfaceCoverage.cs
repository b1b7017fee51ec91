using System.Numerics;

namespace GeoDrops.Ar.Simulation;

/// <summary>
/// How much of a surface the device has seen: the surface split into a grid of equal cells that exactly tile it,
/// each with the time it has been in view. A cell counts as observed once it has been in view for the dwell time;
/// the observed cells are what a detected plane's polygon is made of.
/// </summary>
internal sealed class SurfaceCoverage
{
    public const float TargetCellSize = 0.25f;
    public const int MaxCellsPerSide = 48;

    private readonly float[] _seenSeconds;
    private readonly bool[] _observed;
    private readonly int[] _rowFirst;
    private readonly int[] _rowLast;
    private readonly Vector2 _halfSize;

    public SurfaceCoverage(Vector2 size)
    {
        _halfSize = size / 2;
        Columns = Math.Clamp((int)MathF.Ceiling(size.X / TargetCellSize), 1, MaxCellsPerSide);
        Rows = Math.Clamp((int)MathF.Ceiling(size.Y / TargetCellSize), 1, MaxCellsPerSide);
        CellSize = new Vector2(size.X / Columns, size.Y / Rows);
        _seenSeconds = new float[Columns * Rows];
        _observed = new bool[Columns * Rows];
        _rowFirst = new int[Rows];
        _rowLast = new int[Rows];
        Array.Fill(_rowFirst, int.MaxValue);
        Array.Fill(_rowLast, -1);
    }

    public int Columns { get; }

    public int Rows { get; }

    public int CellCount => Columns * Rows;

    public Vector2 CellSize { get; }

    public int ObservedCells { get; private set; }

    public float ObservedArea => ObservedCells * CellSize.X * CellSize.Y;

    public bool IsComplete => ObservedCells == CellCount;

    public bool IsObserved(int cell) => _observed[cell];

    /// <summary>The centre of a cell in the surface's own (x, z) coordinates.</summary>
    public Vector2 CellCentre(int cell)
    {
        var column = cell % Columns;
        var row = cell / Columns;
        return new Vector2((column + 0.5f) * CellSize.X - _halfSize.X, (row + 0.5f) * CellSize.Y - _halfSize.Y);
    }

    /// <summary>The cell holding a point given in the surface's own (x, z) coordinates.</summary>
    public int CellAt(Vector2 local)
    {
        var column = Math.Clamp((int)((local.X + _halfSize.X) / CellSize.X), 0, Columns - 1);
        var row = Math.Clamp((int)((local.Y + _halfSize.Y) / CellSize.Y), 0, Rows - 1);
        return row * Columns + column;
    }

    /// <summary>Adds view time to a cell; true when this makes it observed.</summary>
    public bool AddViewTime(int cell, float seconds, float dwellSeconds)
    {
        if (_observed[cell])
        {
            return false;
        }
        _seenSeconds[cell] += seconds;
        if (_seenSeconds[cell] < dwellSeconds)
        {
            return false;
        }
        _observed[cell] = true;
        ObservedCells++;
        var row = cell / Columns;
        var column = cell % Columns;
        _rowFirst[row] = Math.Min(_rowFirst[row], column);
        _rowLast[row] = Math.Max(_rowLast[row], column);
        return true;
    }

    /// <summary>
    /// The corners that can lie on the hull of the observed cells: per row, the outer corners of its first and last
    /// observed cell (any cell between them is inside the hull anyway).
    /// </summary>
    public List<Vector2> HullCandidates()
    {
        var points = new List<Vector2>(Rows * 4);
        for (var row = 0; row < Rows; row++)
        {
            if (_rowLast[row] < 0)
            {
                continue;
            }
            var z0 = row * CellSize.Y - _halfSize.Y;
            var z1 = z0 + CellSize.Y;
            var x0 = _rowFirst[row] * CellSize.X - _halfSize.X;
            var x1 = (_rowLast[row] + 1) * CellSize.X - _halfSize.X;
            points.Add(new Vector2(x0, z0));
            points.Add(new Vector2(x0, z1));
            points.Add(new Vector2(x1, z0));
            points.Add(new Vector2(x1, z1));
        }
        return points;
    }
}
