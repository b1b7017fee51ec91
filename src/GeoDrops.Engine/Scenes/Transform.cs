using System.Numerics;

namespace GeoDrops.Engine.Scenes;

/// <summary>Local pose of a scene object relative to its parent.</summary>
public sealed class Transform
{
    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;
}
