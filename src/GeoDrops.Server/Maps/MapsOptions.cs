namespace GeoDrops.Server.Maps;

/// <summary>How the embedded maps service treats keys.</summary>
public sealed class MapsOptions
{
    /// <summary>
    /// Null (the default): any key, or none, is accepted and ignored. When set, a request with another key is refused
    /// the way the hosted service refuses a bad key, so the app's error paths can be exercised.
    /// </summary>
    public string? RequiredKey { get; set; }

    /// <summary>
    /// False (the default): with an access token set, maps requests need it like every other path (as the
    /// Authorization header, <c>auth=</c>, <c>access_token=</c> or the maps <c>key=</c>). True serves maps to anyone.
    /// </summary>
    public bool Public { get; set; }
}
