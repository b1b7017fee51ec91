namespace GeoDrops.App.platform;

/// <summary>
/// Where the tile map gets its pictures and addresses: a slippy-tile URL template with {z}, {x} and {y}, the
/// credit the tiles' licence asks to be shown, the maps web service's reverse-geocoding address and its key.
/// </summary>
public interface ITileSource
{
    string TileUrlTemplate { get; }

    string Attribution { get; }

    /// <summary>The reverse-geocoding endpoint without query, e.g. ".../maps/api/geocode/json".</summary>
    string ReverseGeocodingUrl { get; }

    /// <summary>Sent as "key" with each reverse-geocoding request; never logged.</summary>
    string ApiKey { get; }
}

/// <summary>A tile source given by settings (the "Maps" configuration section on the desktop).</summary>
public sealed class TileSourceSettings : ITileSource
{
    public string TileUrlTemplate { get; set; } = "";

    public string Attribution { get; set; } = "© OpenStreetMap contributors";

    public string ReverseGeocodingUrl { get; set; } = "";

    public string ApiKey { get; set; } = "";

    /// <summary>The offline maps service of an embedded back end at <paramref name="baseUri"/>, with the hosted service's paths.</summary>
    public static TileSourceSettings ForEmbeddedServer(Uri baseUri) => new()
    {
        TileUrlTemplate = new Uri(baseUri, "tiles/").ToString() + "{z}/{x}/{y}.png",
        ReverseGeocodingUrl = new Uri(baseUri, "maps/api/geocode/json").ToString(),
    };
}
