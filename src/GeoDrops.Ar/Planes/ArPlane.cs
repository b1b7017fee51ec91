using System.Numerics;
using GeoDrops.Ar.Simulation;

namespace GeoDrops.Ar;

/// <summary>
/// A detected plane: the part of a real surface the device has seen well enough. Its polygon is the convex hull of
/// the observed part of the surface and grows as more of it is seen; it never reaches beyond the surface.
/// </summary>
public sealed class ArPlane
{
    private Vector2[] _frameBoundary = [];
    private Vector2[] _boundary = [];
    private Vector2 _frameCentroid;
    private Vector2 _boundsMin;
    private Vector2 _boundsMax;

    internal ArPlane(SimulatedSurface surface) => Surface = surface;

    public TrackableId TrackableId => Surface.PlaneId;

    /// <summary>The environment surface this plane was found on.</summary>
    public string SurfaceName => Surface.Name;

    public PlaneAlignment Alignment => Surface.Alignment;

    /// <summary>The polygon's centre on the plane; rotation with local +y along the normal, as the surface's.</summary>
    public Pose Pose => new(Surface.ToWorld(_frameCentroid), Surface.Pose.Rotation);

    public Vector3 Center => Pose.Position;

    public Vector3 Normal => Surface.Normal;

    /// <summary>
    /// The polygon's corners in the plane's own coordinates (local x, local z) relative to <see cref="Pose"/>,
    /// counter-clockwise when drawn with x to the right and z up.
    /// </summary>
    public IReadOnlyList<Vector2> Boundary => _boundary;

    /// <summary>Width (local x) and depth (local z) of the rectangle around the polygon, aligned with the plane's axes.</summary>
    public Vector2 Size => _boundsMax - _boundsMin;

    public float Area { get; private set; }

    /// <summary>The overlay that shows this plane; hide it to hide the plane.</summary>
    public IPlaneVisual Visual { get; internal set; } = new PlaneVisual();

    internal SimulatedSurface Surface { get; }

    /// <summary>The polygon's corners in session space.</summary>
    public IReadOnlyList<Vector3> WorldBoundary() => _frameBoundary.Select(Surface.ToWorld).ToArray();

    /// <summary>Recomputes the polygon from what has been observed; true when it changed.</summary>
    internal bool RefreshBoundary()
    {
        var hull = ConvexHull.Of(Surface.Coverage.HullCandidates());
        if (hull.SequenceEqual(_frameBoundary))
        {
            return false;
        }
        _frameBoundary = [.. hull];
        _frameCentroid = ConvexHull.Centroid(hull);
        _boundary = hull.Select(p => p - _frameCentroid).ToArray();
        Area = ConvexHull.Area(hull);
        _boundsMin = new Vector2(hull.Min(p => p.X), hull.Min(p => p.Y));
        _boundsMax = new Vector2(hull.Max(p => p.X), hull.Max(p => p.Y));
        return true;
    }

    /// <summary>Whether a point of the plane, in the surface's coordinates, is inside the polygon.</summary>
    internal bool PolygonContains(Vector2 surfaceLocal) => ConvexHull.Contains(_frameBoundary, surfaceLocal);

    /// <summary>Whether a point of the plane, in the surface's coordinates, is inside the polygon's bounding rectangle.</summary>
    internal bool BoundsContain(Vector2 surfaceLocal) =>
        surfaceLocal.X >= _boundsMin.X && surfaceLocal.X <= _boundsMax.X &&
        surfaceLocal.Y >= _boundsMin.Y && surfaceLocal.Y <= _boundsMax.Y;

    public override string ToString() => $"Plane {TrackableId} on {SurfaceName} ({Alignment})";
}
