using System.Numerics;

namespace GeoDrops.Ar;

/// <summary>A distinctive point of a textured surface that the session can see; <see cref="Normal"/> is the surface's.</summary>
public readonly record struct FeaturePoint(TrackableId Id, Vector3 Position, Vector3 Normal);
