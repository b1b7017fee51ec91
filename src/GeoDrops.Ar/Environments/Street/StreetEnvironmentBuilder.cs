using System.Globalization;
using System.Numerics;
using GeoDrops.Ar.Geo;

namespace GeoDrops.Ar.Environments.Street;

/// <summary>A square of ground in session space, centred at (x, z), that tracking can find and placement can use.</summary>
public readonly record struct GroundTile(Vector2 Centre, float Size);

/// <summary>
/// Builds the "street" environment from map shapes around a place on the earth: every building extruded from its
/// footprint (walls as plain surfaces, so they hide what is behind them, and a roof), every road as textured
/// carriageway surfaces at its width, so it is a horizontal plane the device finds, water and parks as flat
/// outlines, and textured ground under it all. Shapes that cannot be built are left out, each with a problem
/// line saying why; the rest still make the street.
/// </summary>
public static class StreetEnvironmentBuilder
{
    public const string EnvironmentName = "street";

    /// <summary>Outlines are thinned to this many points: walls enough for a round tower, few enough to draw.</summary>
    public const int MaxOutlinePoints = 128;

    /// <summary>Longest single piece of a road or wall: long straight roads are split so tracking maps them piece by piece.</summary>
    public const float MaxPieceLength = 50;

    public const float RoadFeatureDensity = 1.5f;

    public const float GroundFeatureDensity = 0.25f;

    /// <summary>How wide a waterway (a river drawn as a line) is drawn.</summary>
    public const float WaterwayWidth = 6;

    /// <summary>The device's eye height above the street.</summary>
    public const float EyeHeight = 1.6f;

    public static ArEnvironment Build(GeoFrame frame, IEnumerable<MapShape> shapes, IEnumerable<GroundTile> ground, Pose start, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(ground);
        ArgumentNullException.ThrowIfNull(problems);
        var build = new Builder(frame, problems);
        foreach (var tile in ground)
        {
            build.Ground(tile);
        }
        foreach (var shape in shapes)
        {
            switch (shape.Kind)
            {
                case MapShapeKind.Building when shape.Closed:
                    build.Building(shape);
                    break;
                case MapShapeKind.Road:
                    build.Road(shape);
                    break;
                case MapShapeKind.Water or MapShapeKind.Park when shape.Closed:
                    build.Flat(shape, shape.Kind == MapShapeKind.Water ? SolidKind.Water : SolidKind.Park);
                    break;
                case MapShapeKind.Waterway:
                    build.Waterway(shape);
                    break;
                default:
                    problems.Add($"{shape.Kind.ToString().ToLowerInvariant()} \"{BuildingHeight.Label(shape)}\": an open line where an outline is needed; left out");
                    break;
            }
        }
        return new ArEnvironment(EnvironmentName, "The streets, buildings, water and parks of the map around the device.", start, build.Surfaces)
        {
            Solids = build.Solids,
            Geo = frame,
            StreetNames = build.StreetNames,
        };
    }

    /// <summary>
    /// The street before any map data has come: ground around the device, so tracking starts while the
    /// buildings and roads load. It has no place on the earth yet.
    /// </summary>
    public static ArEnvironment Waiting { get; } = new(EnvironmentName, "The streets around the device, while their map data loads.", StartPose,
        [new EnvironmentSurface("waiting ground", SurfaceKind.Ground, Pose.Identity, new Vector2(200, 200), 0x57EE7,
            EnvironmentLoader.MaxFeaturePointsPerSurface / (200f * 200f))]);

    /// <summary>The device standing on the street at the frame's origin, looking north and a little down.</summary>
    public static Pose StartPose => Pose.FromYawPitch(new Vector3(0, EyeHeight, 0), 0, -20);

    /// <summary>The name of the street whose carriageway lies under a point, or null off every road.</summary>
    public static string? StreetNameAt(ArEnvironment environment, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? best = null;
        var highest = float.MinValue;
        foreach (var surface in environment.Surfaces)
        {
            if (surface.Kind != SurfaceKind.Street || !environment.StreetNames.TryGetValue(surface.Name, out var name))
            {
                continue;
            }
            var local = surface.Pose.InverseTransformPoint(new Vector3(point.X, surface.Pose.Position.Y, point.Z));
            if (MathF.Abs(local.X) <= surface.Size.X / 2 && MathF.Abs(local.Z) <= surface.Size.Y / 2 && surface.Pose.Position.Y > highest)
            {
                highest = surface.Pose.Position.Y;
                best = name;
            }
        }
        return best;
    }

    private sealed class Builder(GeoFrame frame, List<string> problems)
    {
        private readonly HashSet<string> _names = new(StringComparer.Ordinal);

        public List<EnvironmentSurface> Surfaces { get; } = [];

        public List<EnvironmentSolid> Solids { get; } = [];

        public Dictionary<string, string> StreetNames { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// The tile as squares of at most <see cref="MaxPieceLength"/>: detection maps a surface in a grid of at
        /// most 48 cells a side, which on a whole 200 m tile would be cells too coarse to find underfoot.
        /// </summary>
        public void Ground(GroundTile tile)
        {
            var size = Math.Clamp(tile.Size, 1, EnvironmentLoader.MaxSurfaceSide);
            var count = Math.Max(1, (int)MathF.Ceiling(size / MaxPieceLength));
            var piece = size / count;
            var density = MathF.Min(GroundFeatureDensity, EnvironmentLoader.MaxFeaturePointsPerSurface / (piece * piece));
            for (var i = 0; i < count; i++)
            {
                for (var j = 0; j < count; j++)
                {
                    var centre = tile.Centre + new Vector2((i + 0.5f) * piece - (size / 2), (j + 0.5f) * piece - (size / 2));
                    Add(Name("ground", centre), SurfaceKind.Ground, new Pose(new Vector3(centre.X, 0, centre.Y), Quaternion.Identity),
                        new Vector2(piece, piece), density);
                }
            }
        }

        public void Building(MapShape shape)
        {
            if (Footprint(shape) is not { } outline)
            {
                return;
            }
            var height = BuildingHeight.Of(shape, problems);
            var name = Name("building", outline[0]);
            var outward = Outline.DoubleArea(outline) > 0 ? 1 : -1;
            for (var i = 0; i < outline.Count; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % outline.Count];
                foreach (var (from, to) in Pieces(a, b))
                {
                    var along = to - from;
                    var length = along.Length();
                    if (length < 0.05f)
                    {
                        continue;
                    }
                    var direction = along / length;
                    // The inside is on the left of each edge when the outline turns left.
                    var normal = new Vector2(direction.Y, -direction.X) * outward;
                    var centre = (from + to) / 2;
                    var rotation = Basis(new Vector3(direction.X, 0, direction.Y), new Vector3(normal.X, 0, normal.Y));
                    Add(Name(name + " wall", centre), SurfaceKind.Wall, new Pose(new Vector3(centre.X, height / 2, centre.Y), rotation),
                        new Vector2(length, height), 0);
                }
            }
            Solids.Add(new EnvironmentSolid(name, SolidKind.Building, outline, Outline.Triangulate(outline), height));
        }

        public void Road(MapShape shape)
        {
            var points = Outline.Clean(shape.Points.Select(Local));
            if (points.Count < 2)
            {
                problems.Add($"road \"{BuildingHeight.Label(shape)}\": fewer than two distinct points; left out");
                return;
            }
            var width = RoadWidth.Of(shape.Class);
            var lift = RoadWidth.Lift(shape.Class);
            var name = Name("road " + (shape.Name.Length > 0 ? shape.Name : shape.Class), points[0]);
            for (var i = 0; i + 1 < points.Count; i++)
            {
                foreach (var (from, to) in Pieces(points[i], points[i + 1]))
                {
                    var along = to - from;
                    var length = along.Length();
                    var centre = (from + to) / 2;
                    // Each piece runs on half a width past its ends, so bends and crossings have no gaps.
                    var yaw = MathF.Atan2(-along.Y, along.X);
                    var surface = Add(Name(name, centre), SurfaceKind.Street,
                        new Pose(new Vector3(centre.X, lift, centre.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)),
                        new Vector2(MathF.Min(EnvironmentLoader.MaxSurfaceSide, length + width), width), RoadFeatureDensity);
                    if (shape.Name.Length > 0)
                    {
                        StreetNames[surface.Name] = shape.Name;
                    }
                }
            }
        }

        public void Flat(MapShape shape, SolidKind kind)
        {
            if (Footprint(shape) is { } outline)
            {
                Solids.Add(new EnvironmentSolid(Name(kind.ToString().ToLowerInvariant(), outline[0]), kind, outline, Outline.Triangulate(outline), 0));
            }
        }

        public void Waterway(MapShape shape)
        {
            var points = Outline.Clean(shape.Points.Select(Local));
            for (var i = 0; i + 1 < points.Count; i++)
            {
                var along = points[i + 1] - points[i];
                var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (WaterwayWidth / 2);
                Vector2[] quad = [points[i] - side, points[i + 1] - side, points[i + 1] + side, points[i] + side];
                Solids.Add(new EnvironmentSolid(Name("waterway", points[i]), SolidKind.Water, quad, Outline.Triangulate(quad), 0));
            }
        }

        /// <summary>A closed outline fit to build on: enough distinct points, thinned, not crossing itself, with an area.</summary>
        private List<Vector2>? Footprint(MapShape shape)
        {
            var what = shape.Kind.ToString().ToLowerInvariant();
            var outline = Outline.Clean(shape.Points.Select(Local));
            if (outline.Count < 3)
            {
                problems.Add($"{what} \"{BuildingHeight.Label(shape)}\": fewer than three distinct points; left out");
                return null;
            }
            outline = Outline.Thin(outline, MaxOutlinePoints);
            if (Outline.CrossesItself(outline))
            {
                problems.Add($"{what} \"{BuildingHeight.Label(shape)}\": its outline crosses itself, so it has no inside; left out");
                return null;
            }
            if (Math.Abs(Outline.DoubleArea(outline)) < 0.02)
            {
                problems.Add($"{what} \"{BuildingHeight.Label(shape)}\": its outline has no area; left out");
                return null;
            }
            return outline;
        }

        private Vector2 Local(GeoCoordinate point)
        {
            var local = frame.ToLocal(point.Latitude, point.Longitude);
            return new Vector2(local.X, local.Z);
        }

        private EnvironmentSurface Add(string name, SurfaceKind kind, Pose pose, Vector2 size, float density)
        {
            var seed = (int)(uint)StableHash.Of(0x57EE7, [name]);
            var surface = new EnvironmentSurface(name, kind, pose, size, seed, density);
            Surfaces.Add(surface);
            return surface;
        }

        /// <summary>A name no other surface of this environment has, saying what it is and where.</summary>
        private string Name(string what, Vector2 at)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"{what} at {at.X:F1},{at.Y:F1}");
            var unique = name;
            for (var n = 2; !_names.Add(unique); n++)
            {
                unique = string.Create(CultureInfo.InvariantCulture, $"{name} #{n}");
            }
            return unique;
        }

        private static IEnumerable<(Vector2 From, Vector2 To)> Pieces(Vector2 a, Vector2 b)
        {
            var count = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / MaxPieceLength));
            for (var i = 0; i < count; i++)
            {
                yield return (Vector2.Lerp(a, b, (float)i / count), Vector2.Lerp(a, b, (float)(i + 1) / count));
            }
        }

        /// <summary>The rotation taking local x to <paramref name="x"/> and local y (a surface's normal) to <paramref name="y"/>.</summary>
        private static Quaternion Basis(Vector3 x, Vector3 y)
        {
            var z = Vector3.Cross(x, y);
            var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }
}
