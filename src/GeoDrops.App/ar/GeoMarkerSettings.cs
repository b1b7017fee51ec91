namespace GeoDrops.App.ar;

/// <summary>How the AR view's geo-anchored markers line up with the compass; registered by the host, defaults otherwise.</summary>
public sealed record GeoMarkerSettings
{
    /// <summary>
    /// The device yaw in the simulated place (degrees, positive turning left) that faces north. The simulated
    /// device has no compass, so the place's own "ahead" is north unless the host says otherwise.
    /// </summary>
    public double NorthYawDegrees { get; init; }
}
