namespace GeoDrops.App.discovery;

/// <summary>Where the discovery screen's query position came from.</summary>
public enum PositionSource
{
    /// <summary>Nothing set it yet: location is off, not allowed, or the service timed out (the query runs around 0, 0).</summary>
    Unknown,

    /// <summary>The location service failed and the screen's fixed default position stands in.</summary>
    DefaultAfterFailure,

    /// <summary>A fix of the device's location service.</summary>
    Device,

    /// <summary>A place the user confirmed on the map.</summary>
    Map,
}
