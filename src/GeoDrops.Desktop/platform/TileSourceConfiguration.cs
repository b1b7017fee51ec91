using GeoDrops.App.platform;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// The tile map's source from the "Maps" configuration section (TileUrlTemplate, Attribution,
/// ReverseGeocodingUrl, ApiKey). What is not configured points at the embedded back end's maps service; a
/// hosted back end without a configured tile source leaves the map without tiles (and says so).
/// </summary>
public static class TileSourceConfiguration
{
    public static TileSourceSettings From(IConfiguration configuration, Uri? embeddedBase)
    {
        var defaults = embeddedBase is null ? new TileSourceSettings() : TileSourceSettings.ForEmbeddedServer(embeddedBase);
        var section = configuration.GetSection("Maps");
        return new TileSourceSettings
        {
            TileUrlTemplate = section["TileUrlTemplate"] ?? defaults.TileUrlTemplate,
            Attribution = section["Attribution"] ?? defaults.Attribution,
            ReverseGeocodingUrl = section["ReverseGeocodingUrl"] ?? defaults.ReverseGeocodingUrl,
            ApiKey = section["ApiKey"] ?? defaults.ApiKey,
        };
    }
}
