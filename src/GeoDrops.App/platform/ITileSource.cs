using GeoDrops.Contracts;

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

/// <summary>A tile source given by settings; on the desktop it follows the maps web service's settings.</summary>
public sealed class TileSourceSettings : ITileSource
{
    public string TileUrlTemplate { get; set; } = "";

    /// <summary>The offline maps service draws OpenStreetMap streets and names places from GeoNames.</summary>
    public string Attribution { get; set; } = "© OpenStreetMap contributors · GeoNames";

    public string ReverseGeocodingUrl { get; set; } = "";

    public string ApiKey { get; set; } = "";

    /// <summary>The tiles and reverse geocoding of a maps web service, and the credit the offline map data asks for.</summary>
    public static TileSourceSettings ForMaps(MapsSettings maps)
    {
        ArgumentNullException.ThrowIfNull(maps);
        var root = maps.BaseUrl.EndsWith('/') ? maps.BaseUrl : maps.BaseUrl + "/";
        return new TileSourceSettings
        {
            TileUrlTemplate = MapsUrls.Tiles(maps),
            ReverseGeocodingUrl = root + MapsUrls.GeocodePath,
            ApiKey = maps.ApiKey,
        };
    }
}
