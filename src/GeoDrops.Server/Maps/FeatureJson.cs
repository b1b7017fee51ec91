/*
 * Builds the answer in memory with a forward-only JSON writer and returns it as UTF-8 bytes.
 * Shapes arrive as flat x, y arrays in Web Mercator and are turned back into degrees while they
 * are written. The nesting of start and end calls has to match for both polygons and line strings.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Writes the features answer as a GeoJSON feature collection ([longitude, latitude] positions, rings as polygons,
/// roads and waterways as line strings) with the service's status beside it, so any GeoJSON reader takes it.
/// </summary>
internal static class FeatureJson
{
    /// <summary>
    /// This encoder leaves non-ASCII letters and characters such as &lt; and &amp; unescaped, which
    /// suits a JSON body but not text pasted into HTML.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Write(string status, IReadOnlyList<AreaFeature> features, bool truncated, string? errorMessage)
    {
        using var buffer = new MemoryStream();
        // The writer has its own buffer, so it must be disposed, and thereby flushed, before
        // ToArray reads the stream.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("type", "FeatureCollection");
            json.WriteString("status", status);
            if (errorMessage is not null)
            {
                json.WriteString("error_message", errorMessage);
            }
            json.WriteBoolean("truncated", truncated);
            json.WriteStartArray("features");
            foreach (var feature in features)
            {
                json.WriteStartObject();
                json.WriteString("type", "Feature");
                json.WriteStartObject("geometry");
                json.WriteString("type", feature.Closed ? "Polygon" : "LineString");
                json.WriteStartArray("coordinates");
                // A polygon's coordinates are a list of rings, one array level deeper than a line
                // string's; the single outer ring is opened here and closed after the points.
                if (feature.Closed)
                {
                    json.WriteStartArray();
                }
                var points = feature.Shape.Points;
                for (int i = 0; i + 1 < points.Length; i += 2)
                {
                    json.WriteStartArray();
                    // Seven decimals of a degree are about one centimetre, so rounding shortens
                    // the output without visibly moving a point.
                    json.WriteNumberValue(Math.Round(WebMercator.Longitude(points[i]), 7));
                    json.WriteNumberValue(Math.Round(WebMercator.Latitude(points[i + 1]), 7));
                    json.WriteEndArray();
                }
                if (feature.Closed)
                {
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                json.WriteEndObject();
                json.WriteStartObject("properties");
                json.WriteString("kind", feature.Kind);
                if (feature.Class.Length > 0)
                {
                    json.WriteString("class", feature.Class);
                }
                if (feature.Name.Length > 0)
                {
                    json.WriteString("name", feature.Name);
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
