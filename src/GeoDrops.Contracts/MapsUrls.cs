using System.Globalization;
using System.Text;

namespace GeoDrops.Contracts;

/// <summary>
/// Request addresses of the maps web service. Numbers are always written the invariant way ("." decimals, no
/// grouping): a culture's "10,5" inside "center=10,5,76,25" would be four numbers, a plainly wrong request.
/// </summary>
public static class MapsUrls
{
    public const string StaticMapPath = "maps/api/staticmap";
    public const string TextSearchPath = "maps/api/place/textsearch/json";
    public const string GeocodePath = "maps/api/geocode/json";
    public const string FeaturesPath = "maps/api/features/json";
    public const string EmbeddedTilePath = "tiles/{z}/{x}/{y}.png";

    /// <summary>What a screen's key holds until a real one is configured; it is never sent.</summary>
    public const string PlaceholderKey = "YOUR_API_KEY";

    /// <summary>Whether a key was really given: not empty, not blank and not the placeholder.</summary>
    public static bool IsKeySet(string? apiKey) => !string.IsNullOrWhiteSpace(apiKey) && apiKey != PlaceholderKey;

    /// <summary>
    /// "&amp;key=" and the escaped key, or nothing when no key is set: a made-up key sent to whatever maps host is
    /// configured tells that host nothing useful, and the embedded service needs none.
    /// </summary>
    public static string KeyQuery(string? apiKey) => IsKeySet(apiKey) ? "&key=" + Uri.EscapeDataString(apiKey!) : "";

    /// <summary>Shortest text that reads back as the same float ("10.5", "-85.63249").</summary>
    public static string Number(float value) => Plain(value.ToString("R", CultureInfo.InvariantCulture), value);

    /// <summary>Shortest text that reads back as the same double.</summary>
    public static string Number(double value) => Plain(value.ToString("R", CultureInfo.InvariantCulture), value);

    /// <summary>Positions within a metre of the equator or the meridian would come out as "1E-05": fixed point instead.</summary>
    private static string Plain(string shortest, double value)
        => shortest.Contains('E', StringComparison.Ordinal) ? value.ToString("0.##########", CultureInfo.InvariantCulture) : shortest;

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"lat,lng" from single-precision numbers, as the screens hold positions.</summary>
    public static string Coordinates(float latitude, float longitude) => Number(latitude) + "," + Number(longitude);

    public static string Coordinates(MapPoint point) => Number(point.Latitude) + "," + Number(point.Longitude);

    public static string StaticMap(string baseUrl, StaticMapQuery query, string apiKey)
    {
        ArgumentNullException.ThrowIfNull(query);
        var url = new StringBuilder(Root(baseUrl)).Append(StaticMapPath)
            .Append("?center=").Append(Coordinates(query.Center))
            .Append("&zoom=").Append(Number(query.Zoom))
            .Append("&size=").Append(Number(query.Width)).Append('x').Append(Number(query.Height));
        if (query.Scale != 1)
        {
            url.Append("&scale=").Append(Number(query.Scale));
        }
        foreach (var marker in query.Markers)
        {
            url.Append("&markers=");
            if (marker.Color is { Length: > 0 } color)
            {
                url.Append("color:").Append(Uri.EscapeDataString(color)).Append("%7C");
            }
            if (marker.Label is { } label)
            {
                url.Append("label:").Append(Uri.EscapeDataString(label.ToString())).Append("%7C");
            }
            url.Append(Coordinates(marker.Position));
        }
        return url.Append(KeyQuery(apiKey)).ToString();
    }

    /// <summary>
    /// How far around the bias point the text search prefers its answers: the largest circle the hosted search
    /// takes, so a town nearby wins over a namesake of the same size across the world.
    /// </summary>
    public const int LocationBiasRadiusMetres = 50_000;

    /// <summary>
    /// "query=" followed by the escaped text (UTF-8, %-escapes), then the optional location bias (a point and the
    /// radius that the hosted search asks for with it) and the key.
    /// </summary>
    public static string TextSearch(string baseUrl, string query, MapPoint? location, string apiKey)
    {
        ArgumentNullException.ThrowIfNull(query);
        var url = new StringBuilder(Root(baseUrl)).Append(TextSearchPath).Append("?query=").Append(Uri.EscapeDataString(query));
        if (location is { } point)
        {
            url.Append("&location=").Append(Coordinates(point)).Append("&radius=").Append(Number(LocationBiasRadiusMetres));
        }
        return url.Append(KeyQuery(apiKey)).ToString();
    }

    public static string ReverseGeocode(string baseUrl, MapPoint position, string apiKey)
        => Root(baseUrl) + GeocodePath + "?latlng=" + Coordinates(position) + KeyQuery(apiKey);

    /// <summary>"bounds=south,west|north,east" with the bar escaped, then the key.</summary>
    public static string Features(string baseUrl, MapBounds area, string apiKey)
        => Root(baseUrl) + FeaturesPath + "?bounds=" + Coordinates(area.SouthWest) + "%7C" + Coordinates(area.NorthEast) + KeyQuery(apiKey);

    public static string Tiles(MapsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.TileUrlTemplate.Length > 0)
        {
            return settings.TileUrlTemplate;
        }
        // The embedded back end's tiles take the key as its other maps paths do; the tile map masks it in its logs.
        string tiles = Root(settings.BaseUrl) + EmbeddedTilePath;
        return IsKeySet(settings.ApiKey) ? tiles + "?key=" + Uri.EscapeDataString(settings.ApiKey) : tiles;
    }

    /// <summary>The address with the key's value replaced, for logs and error texts.</summary>
    public static string Masked(string url, string apiKey)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsKeySet(apiKey))
        {
            return url;
        }
        return url.Replace(Uri.EscapeDataString(apiKey), "***", StringComparison.Ordinal).Replace(apiKey, "***", StringComparison.Ordinal);
    }

    private static string Root(string baseUrl) => baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
}
