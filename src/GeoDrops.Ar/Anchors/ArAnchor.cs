namespace GeoDrops.Ar;

/// <summary>
/// A fixed point of the real world that an object is kept at. An anchor attached to a plane keeps its place on
/// that plane's surface and moves when the surface does.
/// </summary>
public sealed class ArAnchor
{
    internal ArAnchor(TrackableId trackableId, Pose pose, ArPlane? plane)
    {
        TrackableId = trackableId;
        Pose = pose;
        Plane = plane;
        if (plane is not null)
        {
            PoseOnSurface = pose.InFrameOf(plane.Surface.Pose);
        }
    }

    public TrackableId TrackableId { get; }

    /// <summary>Where the anchor is now, in session space.</summary>
    public Pose Pose { get; private set; }

    /// <summary>The id of the plane the anchor is attached to, or <see cref="TrackableId.Invalid"/>.</summary>
    public TrackableId PlaneId => Plane?.TrackableId ?? TrackableId.Invalid;

    internal ArPlane? Plane { get; private set; }

    private Pose PoseOnSurface { get; }

    /// <summary>Follows the plane; true when the pose changed.</summary>
    internal bool Follow()
    {
        if (Plane is null)
        {
            return false;
        }
        var pose = PoseOnSurface.RelativeTo(Plane.Surface.Pose);
        if (pose == Pose)
        {
            return false;
        }
        Pose = pose;
        return true;
    }

    /// <summary>The plane went (a reset): the anchor stays where it last was.</summary>
    internal void Detach() => Plane = null;

    public override string ToString() => Plane is null ? $"Anchor {TrackableId}" : $"Anchor {TrackableId} on {Plane.SurfaceName}";
}
