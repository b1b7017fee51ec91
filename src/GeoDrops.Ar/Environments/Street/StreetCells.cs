using System.Globalization;
using System.Numerics;
using GeoDrops.Ar.Geo;

namespace GeoDrops.Ar.Environments.Street;

/// <summary>One square of the street grid, counted in cells east and north of the frame's origin.</summary>
public readonly record struct StreetCell(int East, int North);

/// <summary>
/// The map around the device, held in square cells: those within <see cref="Radius"/> cells of the device's cell
/// are wanted, and a cell the device has left behind is dropped, so what is held stays at most
/// (2 × radius + 1)² cells however far one walks. The caller fetches the missing cells (in the order given,
/// nearest first) and stores their shapes; a shape that touches several cells is built once.
/// </summary>
public sealed class StreetCells
{
    public const float DefaultCellSize = 200;

    /// <summary>Most shapes one cell holds; a denser answer is cut, with a problem line, so one cell cannot take all memory.</summary>
    public const int MaxShapesPerCell = 4_000;

    private readonly Dictionary<StreetCell, IReadOnlyList<MapShape>> _loaded = [];

    public StreetCells(GeoFrame frame, float cellSize = DefaultCellSize, int radius = 1)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!float.IsFinite(cellSize) || cellSize < 10 || cellSize > EnvironmentLoader.MaxSurfaceSide || radius is < 0 or > 5)
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells are 10 to 1000 m wide, 0 to 5 around the device.");
        }
        Frame = frame;
        CellSize = cellSize;
        Radius = radius;
    }

    public GeoFrame Frame { get; }

    public float CellSize { get; }

    public int Radius { get; }

    /// <summary>The most cells ever held at once.</summary>
    public int Capacity => (2 * Radius + 1) * (2 * Radius + 1);

    public IReadOnlyCollection<StreetCell> Loaded => _loaded.Keys;

    /// <summary>Shapes held over all loaded cells, counting a shared one in each of its cells.</summary>
    public int ShapeCount => _loaded.Values.Sum(s => s.Count);

    public StreetCell CellAt(Vector3 position)
        => new((int)Math.Floor(position.X / CellSize), (int)Math.Floor(-position.Z / CellSize));

    /// <summary>The wanted cells that are not loaded yet, the device's own first, then nearest first.</summary>
    public IReadOnlyList<StreetCell> Missing(Vector3 device)
    {
        var centre = CellAt(device);
        return Wanted(centre).Where(c => !_loaded.ContainsKey(c))
            .OrderBy(c => Math.Max(Math.Abs(c.East - centre.East), Math.Abs(c.North - centre.North)))
            .ThenBy(c => c.North).ThenBy(c => c.East)
            .ToList();
    }

    /// <summary>The cell's corners on the earth, for asking the maps service what lies in it.</summary>
    public (GeoCoordinate SouthWest, GeoCoordinate NorthEast) Bounds(StreetCell cell)
    {
        var (south, west) = Frame.ToGeo(cell.East * (double)CellSize, cell.North * (double)CellSize);
        var (north, east) = Frame.ToGeo((cell.East + 1) * (double)CellSize, (cell.North + 1) * (double)CellSize);
        return (new GeoCoordinate(south, west), new GeoCoordinate(north, east));
    }

    /// <summary>Keeps a fetched cell's shapes; a cell the device has meanwhile left is not kept.</summary>
    /// <returns>Whether the cell was kept.</returns>
    public bool Store(StreetCell cell, Vector3 device, IReadOnlyList<MapShape> shapes, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(problems);
        if (!IsWanted(cell, CellAt(device)))
        {
            return false;
        }
        if (shapes.Count > MaxShapesPerCell)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"street cell {cell.East},{cell.North}: {shapes.Count} shapes, more than the {MaxShapesPerCell} a cell holds; the rest are left out"));
            shapes = shapes.Take(MaxShapesPerCell).ToArray();
        }
        _loaded[cell] = shapes;
        return true;
    }

    /// <summary>Drops the cells the device has left behind.</summary>
    /// <returns>How many were dropped.</returns>
    public int DropBehind(Vector3 device)
    {
        var centre = CellAt(device);
        var behind = _loaded.Keys.Where(c => !IsWanted(c, centre)).ToList();
        foreach (var cell in behind)
        {
            _loaded.Remove(cell);
        }
        return behind.Count;
    }

    /// <summary>Every loaded shape once, whichever cells it touches.</summary>
    public IEnumerable<MapShape> Shapes()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cell in _loaded.Keys.OrderBy(c => c.North).ThenBy(c => c.East))
        {
            foreach (var shape in _loaded[cell])
            {
                if (seen.Add(Key(shape)))
                {
                    yield return shape;
                }
            }
        }
    }

    /// <summary>The ground of every loaded cell, as session-space squares.</summary>
    public IEnumerable<GroundTile> Ground()
        => _loaded.Keys.OrderBy(c => c.North).ThenBy(c => c.East)
            .Select(c => new GroundTile(new Vector2((c.East + 0.5f) * CellSize, -(c.North + 0.5f) * CellSize), CellSize));

    /// <summary>The street environment of the loaded cells.</summary>
    public ArEnvironment Build(Pose start, List<string> problems) => StreetEnvironmentBuilder.Build(Frame, Shapes(), Ground(), start, problems);

    private bool IsWanted(StreetCell cell, StreetCell centre)
        => Math.Abs(cell.East - centre.East) <= Radius && Math.Abs(cell.North - centre.North) <= Radius;

    private IEnumerable<StreetCell> Wanted(StreetCell centre)
    {
        for (var north = centre.North - Radius; north <= centre.North + Radius; north++)
        {
            for (var east = centre.East - Radius; east <= centre.East + Radius; east++)
            {
                yield return new StreetCell(east, north);
            }
        }
    }

    /// <summary>The same shape as answered for two neighbouring cells: same kind, name and points.</summary>
    private static string Key(MapShape shape)
    {
        var first = shape.Points.Count > 0 ? shape.Points[0] : default;
        var last = shape.Points.Count > 0 ? shape.Points[^1] : default;
        return string.Create(CultureInfo.InvariantCulture,
            $"{shape.Kind}|{shape.Class}|{shape.Name}|{shape.Points.Count}|{first.Latitude:R},{first.Longitude:R}|{last.Latitude:R},{last.Longitude:R}");
    }
}
