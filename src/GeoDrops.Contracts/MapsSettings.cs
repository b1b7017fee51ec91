namespace GeoDrops.Contracts;

/// <summary>
/// Where the maps web service lives: the embedded back end (any key is accepted there) or the hosted service with a
/// real key. The desktop host binds these from its configuration.
/// </summary>
public sealed class MapsSettings
{
    /// <summary>The hosted service's base address, used when configuration points the app at it.</summary>
    public const string HostedBaseUrl = "https://maps.googleapis.com/";

    /// <summary>Service root, e.g. "http://127.0.0.1:9400/" or <see cref="HostedBaseUrl"/>.</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>Sent as "key=" with every request. It is a credential: never logged, shown or put in an error text.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>
    /// Slippy tiles with {z}, {x} and {y} placeholders; empty means the embedded service's "tiles/{z}/{x}/{y}.png"
    /// under <see cref="BaseUrl"/>.
    /// </summary>
    public string TileUrlTemplate { get; set; } = "";

    /// <summary>Describes the endpoints without the key, so the settings can be logged safely.</summary>
    public override string ToString()
        => $"maps {BaseUrl}, tiles {(TileUrlTemplate.Length == 0 ? "(embedded)" : TileUrlTemplate)}, key {(ApiKey.Length == 0 ? "none" : "set")}";
}
