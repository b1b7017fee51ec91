using System.Numerics;
using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// Keeps its scene object at a real-world point: the object's pose follows the session anchor every frame (an
/// anchor on a plane moves with its surface). The session anchor is removed with the component.
/// </summary>
public sealed class ARAnchor : Component
{
    private ArAnchorManager? _anchors;

    /// <summary>The session anchor, once <see cref="Attach"/> has been called.</summary>
    public ArAnchor? Anchor { get; private set; }

    /// <summary>Makes the session anchor at a pose, on a plane when one is given, and moves the object there.</summary>
    public void Attach(ArSession session, Pose pose, ArPlane? plane)
    {
        _anchors = session.AnchorManager;
        Anchor = plane is not null && session.PlaneManager.GetPlane(plane.TrackableId) == plane
            ? _anchors.AttachAnchor(plane, pose)
            : _anchors.AddAnchor(pose);
        Follow();
    }

    /// <summary>The position the anchor holds the object at.</summary>
    public Vector3 AnchoredPosition => Anchor?.Pose.Position ?? SceneObject.Transform.LocalPosition;

    protected override void OnFrame() => Follow();

    protected override void OnDestroyed()
    {
        if (Anchor is not null)
        {
            _anchors?.RemoveAnchor(Anchor);
        }
    }

    private void Follow()
    {
        if (Anchor is null)
        {
            return;
        }
        SceneObject.Transform.LocalPosition = Anchor.Pose.Position;
        SceneObject.Transform.LocalRotation = Anchor.Pose.Rotation;
    }
}
