using System.Numerics;

namespace GeoDrops.Ar.Environments;

/// <summary>
/// A flat rectangle of the simulated world. Its pose puts its centre and orientation in session space; in its
/// own frame it spans <see cref="Size"/>.X along local x and <see cref="Size"/>.Y along local z, and its front
/// side (the one that can be seen and detected) faces local +y.
/// </summary>
/// <param name="TextureSeed">Seeds the surface's picture and its feature points.</param>
/// <param name="FeatureDensity">Feature points per square metre; 0 is a plain surface, which tracking never finds.</param>
public sealed record EnvironmentSurface(
    string Name,
    SurfaceKind Kind,
    Pose Pose,
    Vector2 Size,
    int TextureSeed,
    float FeatureDensity)
{
    public Vector3 Normal => Pose.Up;

    public float Area => Size.X * Size.Y;

    public bool IsTextured => FeatureDensity > 0;
}
