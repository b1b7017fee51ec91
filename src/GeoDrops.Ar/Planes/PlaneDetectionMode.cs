namespace GeoDrops.Ar;

/// <summary>Which planes the plane manager looks for.</summary>
[Flags]
public enum PlaneDetectionMode
{
    None = 0,

    /// <summary>Planes facing up or down.</summary>
    Horizontal = 1,

    /// <summary>Upright planes, and the rare tilted one.</summary>
    Vertical = 2,

    Everything = Horizontal | Vertical,
}
