using System.Numerics;

namespace GeoDrops.Ar.Environments;

/// <summary>What a solid is; the renderer picks its colour by kind.</summary>
public enum SolidKind
{
    Building,
    Water,
    Park,
}

/// <summary>
/// An outline standing on the ground: a building extruded to its height, or water or a park lying flat (height 0).
/// <see cref="Outline"/> holds session-space (x, z) points; <see cref="Triangles"/> covers it, for the roof or the
/// flat surface. Its walls, if any, are also environment surfaces, so they hide what is behind them from tracking.
/// </summary>
public sealed record EnvironmentSolid(string Name, SolidKind Kind, IReadOnlyList<Vector2> Outline, IReadOnlyList<int> Triangles, float Height);
