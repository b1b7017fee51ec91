using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Keeps a placed object at its anchor's pose, so it stays put on its surface when the device moves.</summary>
public sealed class AnchoredObject : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ArAnchor? anchor;

    protected override void OnFrame()
    {
        if (anchor is null)
        {
            return;
        }
        SceneObject.Transform.LocalPosition = anchor.Pose.Position;
        SceneObject.Transform.LocalRotation = anchor.Pose.Rotation;
    }
}
