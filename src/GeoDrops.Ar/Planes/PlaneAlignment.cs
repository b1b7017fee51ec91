namespace GeoDrops.Ar;

/// <summary>How a plane lies, from its normal (within 10 degrees of the axis).</summary>
public enum PlaneAlignment
{
    /// <summary>Faces up: a floor, a table top, a street.</summary>
    HorizontalUp,

    /// <summary>Faces down: a ceiling.</summary>
    HorizontalDown,

    /// <summary>Stands upright: a wall, a kerb's face.</summary>
    Vertical,

    NotAxisAligned,
}
