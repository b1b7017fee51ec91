using System.Numerics;

namespace GeoDrops.Ar;

/// <summary>
/// Casts rays from screen points (through the camera) or from anywhere against what the session tracks. Hits
/// come nearest first; a ray may hit several things (a table top, then the floor below it). Nothing is hit
/// unless the session is tracking.
/// </summary>
public sealed class ArRaycastManager
{
    private readonly ArSession _session;

    internal ArRaycastManager(ArSession session) => _session = session;

    /// <summary>Casts from a screen point (pixels, origin top-left, y down) from the device's latest pose.</summary>
    /// <param name="hits">Cleared, then filled nearest first.</param>
    /// <returns>Whether anything was hit.</returns>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType trackableTypes = TrackableType.All)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            hits.Clear();
            return false;
        }
        return Raycast(_session.Camera.ScreenPointToRay(_session.DevicePose, screenPoint), hits, trackableTypes);
    }

    /// <summary>Casts a session-space ray.</summary>
    /// <param name="hits">Cleared, then filled nearest first.</param>
    /// <returns>Whether anything was hit.</returns>
    public bool Raycast(Ray ray, List<ArRaycastHit> hits, TrackableType trackableTypes = TrackableType.All)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        if (_session.State != ArSessionState.Tracking || !IsFinite(ray.Origin) || !IsFinite(ray.Direction))
        {
            return false;
        }
        var planeTypes = trackableTypes & (TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds | TrackableType.PlaneWithinInfinity);
        if (planeTypes != 0)
        {
            AddPlaneHits(ray, planeTypes, hits);
        }
        if ((trackableTypes & TrackableType.PlaneEstimated) != 0)
        {
            AddEstimatedHit(ray, hits);
        }
        if ((trackableTypes & TrackableType.FeaturePoint) != 0)
        {
            AddFeaturePointHits(ray, hits);
        }
        hits.Sort(static (a, b) =>
        {
            var order = a.Distance.CompareTo(b.Distance);
            if (order == 0)
            {
                order = a.HitType.CompareTo(b.HitType);
            }
            return order != 0 ? order : a.TrackableId.SubId1.CompareTo(b.TrackableId.SubId1);
        });
        return hits.Count > 0;
    }

    private void AddPlaneHits(Ray ray, TrackableType types, List<ArRaycastHit> hits)
    {
        foreach (var plane in _session.PlaneManager.PlaneList)
        {
            var surface = plane.Surface;
            // Planes are hit from the side they were seen from, as a tracker only knows that side.
            if (Vector3.Dot(ray.Direction, surface.Normal) >= 0 ||
                !surface.TryIntersectPlane(ray.Origin, ray.Direction, float.MaxValue, out var distance))
            {
                continue;
            }
            var point = ray.PointAt(distance);
            var local = surface.ToLocal(point);
            var type = (types & TrackableType.PlaneWithinPolygon) != 0 && plane.PolygonContains(local) ? TrackableType.PlaneWithinPolygon
                : (types & TrackableType.PlaneWithinBounds) != 0 && plane.BoundsContain(local) ? TrackableType.PlaneWithinBounds
                : (types & TrackableType.PlaneWithinInfinity) != 0 && distance <= _session.Options.Range ? TrackableType.PlaneWithinInfinity
                : TrackableType.None;
            if (type != TrackableType.None)
            {
                hits.Add(new ArRaycastHit(plane.TrackableId, type, SurfacePose(point, surface.Normal, surface.Pose, ray.Origin), distance));
            }
        }
    }

    /// <summary>
    /// The first surface along the ray, when enough of its feature points are in view this frame to estimate it:
    /// what a tracker can tell from the point cloud before (or beyond) a detected polygon.
    /// </summary>
    private void AddEstimatedHit(Ray ray, List<ArRaycastHit> hits)
    {
        var world = _session.World;
        Simulation.SimulatedSurface? nearest = null;
        var nearestDistance = _session.Options.Range;
        foreach (var surface in world.Surfaces)
        {
            if (surface.TryIntersect(ray.Origin, ray.Direction, nearestDistance, out var distance, out _))
            {
                nearest = surface;
                nearestDistance = distance;
            }
        }
        if (nearest is null || Vector3.Dot(ray.Direction, nearest.Normal) >= 0 ||
            _session.VisibleFeaturePointCount(nearest) < _session.Options.MinFeaturePointsForEstimate)
        {
            return;
        }
        var point = ray.PointAt(nearestDistance);
        if (_session.PlaneManager.PlaneOf(nearest) is { } plane && plane.PolygonContains(nearest.ToLocal(point)))
        {
            // Inside a detected polygon the plane itself answers; no second, anonymous hit for the same point.
            return;
        }
        hits.Add(new ArRaycastHit(TrackableId.Invalid, TrackableType.PlaneEstimated,
            SurfacePose(point, nearest.Normal, nearest.Pose, ray.Origin), nearestDistance));
    }

    private void AddFeaturePointHits(Ray ray, List<ArRaycastHit> hits)
    {
        var tan = MathF.Tan(Pose.Radians(_session.Options.FeaturePointConeDegrees));
        var limit = tan * tan;
        foreach (var surface in _session.World.Surfaces)
        {
            foreach (var index in _session.VisibleFeatureIndices(surface))
            {
                var feature = surface.Features[index];
                var offset = feature.Position - ray.Origin;
                var along = Vector3.Dot(offset, ray.Direction);
                if (along <= 0)
                {
                    continue;
                }
                var across = offset.LengthSquared() - along * along;
                if (across <= limit * along * along)
                {
                    hits.Add(new ArRaycastHit(feature.Id, TrackableType.FeaturePoint,
                        SurfacePose(feature.Position, feature.Normal, surface.Pose, ray.Origin), offset.Length()));
                }
            }
        }
    }

    /// <summary>A pose at a surface point: +y along the normal, +z along the surface towards the device.</summary>
    internal static Pose SurfacePose(Vector3 point, Vector3 normal, Pose surfacePose, Vector3 device)
    {
        var toDevice = device - point;
        var forward = toDevice - normal * Vector3.Dot(toDevice, normal);
        if (forward.LengthSquared() < 1e-8f)
        {
            forward = Vector3.Transform(Vector3.UnitZ, surfacePose.Rotation);
        }
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(normal, forward);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            normal.X, normal.Y, normal.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return new Pose(point, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
