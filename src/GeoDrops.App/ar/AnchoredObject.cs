using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Keeps a placed object at its anchor's pose, so it stays put on its surface when the device moves.</summary>
public sealed class AnchoredObject : Component
{
    public ArAnchor? Anchor;

    protected override void OnFrame()
    {
        if (Anchor is null)
        {
            return;
        }
        SceneObject.Transform.LocalPosition = Anchor.Pose.Position;
        SceneObject.Transform.LocalRotation = Anchor.Pose.Rotation;
    }
}
