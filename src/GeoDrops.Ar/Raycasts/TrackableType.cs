namespace GeoDrops.Ar;

/// <summary>What a raycast may hit, and what a hit hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,

    /// <summary>A detected plane, inside its polygon.</summary>
    PlaneWithinPolygon = 1,

    /// <summary>A detected plane, inside the rectangle around its polygon.</summary>
    PlaneWithinBounds = 2,

    /// <summary>
    /// A detected plane's infinite extension, within the session's range: beyond it the device cannot tell where
    /// the plane would be, and a ray at the sky must not land on a wall's extension far away.
    /// </summary>
    PlaneWithinInfinity = 4,

    /// <summary>
    /// A surface estimated from the feature points seen on it this frame, detected as a plane or not yet; such a
    /// hit carries <see cref="TrackableId.Invalid"/>, since it belongs to no plane.
    /// </summary>
    PlaneEstimated = 8,

    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity | PlaneEstimated,

    /// <summary>A visible feature point within a small cone around the ray.</summary>
    FeaturePoint = 16,

    All = Planes | FeaturePoint,
}
