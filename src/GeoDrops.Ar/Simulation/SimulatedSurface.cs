using System.Numerics;
using GeoDrops.Ar.Environments;

namespace GeoDrops.Ar.Simulation;

/// <summary>
/// A surface of the environment as the session runs it: where it is now (surfaces can be moved while a session
/// runs), how much of it has been seen and its feature points.
/// </summary>
internal sealed class SimulatedSurface
{
    private static readonly float AxisTolerance = MathF.Cos(Pose.Radians(10));

    private readonly Vector2[] _featureLocal;
    private readonly TrackableId[] _featureIds;

    public SimulatedSurface(EnvironmentSurface definition, int index, ulong sessionSeed, string environmentName)
    {
        Definition = definition;
        Index = index;
        HalfSize = definition.Size / 2;
        Coverage = new SurfaceCoverage(definition.Size);
        PlaneId = TrackableId.Derive(sessionSeed, "plane", environmentName, definition.Name);
        var count = (int)MathF.Round(definition.FeatureDensity * definition.Area);
        _featureLocal = new Vector2[count];
        _featureIds = new TrackableId[count];
        var random = new DeterministicRandom(StableHash.Mix((ulong)(uint)definition.TextureSeed));
        for (var i = 0; i < count; i++)
        {
            _featureLocal[i] = new Vector2(
                (random.NextSingle() - 0.5f) * definition.Size.X,
                (random.NextSingle() - 0.5f) * definition.Size.Y);
            _featureIds[i] = TrackableId.Derive(sessionSeed, "feature", environmentName, definition.Name,
                i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Features = new FeaturePoint[count];
        MoveTo(definition.Pose);
    }

    public EnvironmentSurface Definition { get; }

    /// <summary>Where the surface is in its world's list; a surface carried into a changed environment moves in it.</summary>
    public int Index { get; set; }

    public string Name => Definition.Name;

    public Pose Pose { get; private set; }

    public Vector3 Normal { get; private set; }

    public Vector2 HalfSize { get; }

    public PlaneAlignment Alignment { get; private set; }

    public bool IsHorizontal => Alignment is PlaneAlignment.HorizontalUp or PlaneAlignment.HorizontalDown;

    public TrackableId PlaneId { get; }

    public SurfaceCoverage Coverage { get; }

    /// <summary>The feature points where they are now; empty on a plain surface.</summary>
    public FeaturePoint[] Features { get; }

    /// <summary>Radius of the sphere around the centre that holds the whole surface.</summary>
    public float BoundingRadius => HalfSize.Length();

    public void MoveTo(Pose pose)
    {
        Pose = new Pose(pose.Position, Quaternion.Normalize(pose.Rotation));
        Normal = Pose.Up;
        Alignment = Normal.Y >= AxisTolerance ? PlaneAlignment.HorizontalUp
            : Normal.Y <= -AxisTolerance ? PlaneAlignment.HorizontalDown
            : MathF.Abs(Normal.Y) <= MathF.Sqrt(1 - AxisTolerance * AxisTolerance) ? PlaneAlignment.Vertical
            : PlaneAlignment.NotAxisAligned;
        for (var i = 0; i < Features.Length; i++)
        {
            Features[i] = new FeaturePoint(_featureIds[i], ToWorld(_featureLocal[i]), Normal);
        }
    }

    public Vector3 ToWorld(Vector2 local) => Pose.TransformPoint(new Vector3(local.X, 0, local.Y));

    public Vector2 ToLocal(Vector3 world)
    {
        var local = Pose.InverseTransformPoint(world);
        return new Vector2(local.X, local.Z);
    }

    public bool Contains(Vector2 local) => MathF.Abs(local.X) <= HalfSize.X && MathF.Abs(local.Y) <= HalfSize.Y;

    /// <summary>Whether a point is on the surface's front side (where it can be seen from).</summary>
    public bool IsInFrontOf(Vector3 point) => Vector3.Dot(Normal, point - Pose.Position) > 1e-4f;

    /// <summary>Where a ray meets the surface's infinite plane, from either side, at a distance in (0, maxDistance].</summary>
    public bool TryIntersectPlane(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0;
        var facing = Vector3.Dot(direction, Normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }
        distance = Vector3.Dot(Pose.Position - origin, Normal) / facing;
        return distance > 0 && distance <= maxDistance;
    }

    /// <summary>Where a ray meets the surface's rectangle, from either side.</summary>
    public bool TryIntersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector2 local)
    {
        local = default;
        if (!TryIntersectPlane(origin, direction, maxDistance, out distance))
        {
            return false;
        }
        local = ToLocal(origin + direction * distance);
        return Contains(local);
    }
}
