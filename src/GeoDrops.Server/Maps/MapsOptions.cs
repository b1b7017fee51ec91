namespace GeoDrops.Server.Maps;

/// <summary>How the embedded maps service treats keys.</summary>
public sealed class MapsOptions
{
    /// <summary>
    /// Null (the default): any key, or none, is accepted and ignored. When set, a request with another key is refused
    /// the way the hosted service refuses a bad key, so the app's error paths can be exercised.
    /// </summary>
    public string? RequiredKey { get; set; }
}
