/*
 * Turns a GeoJSON answer into a MapFeaturesAnswer of open lines and closed outlines. Read parses
 * the text, throws CloudRequestException unless it is a JSON object, and passes each list item to
 * ReadFeature, which returns null for a feature to leave out. Text and Number return null for a
 * missing member or one of the wrong kind, so the calling code picks the default. Values are
 * copied out before the document is disposed.
 */
using System.Text.Json;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// Reads the features answer, a GeoJSON feature collection. A feature whose geometry is not a line string or a
/// polygon, or whose positions are not numbers, is skipped; the rest of the answer still counts.
/// </summary>
internal static class MapFeaturesJson
{
    public static MapFeaturesAnswer Read(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new CloudRequestException(0, "The maps service's answer is not JSON: " + ex.Message, ex);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new CloudRequestException(0, "The maps service's answer is not a JSON object.");
            }
            var features = new List<MapFeature>();
            // A missing or non-array list gives no features instead of an error, so an answer
            // holding just a status and an error message still gets through.
            if (root.TryGetProperty("features", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                {
                    if (ReadFeature(item) is { } feature)
                    {
                        features.Add(feature);
                    }
                }
            }
            // Counts as truncated on a JSON true alone; a missing member or the text "true" reads
            // as false.
            bool truncated = root.TryGetProperty("truncated", out var cut) && cut.ValueKind == JsonValueKind.True;
            return new MapFeaturesAnswer(Text(root, "status") ?? "", features, truncated, Text(root, "error_message"));
        }
    }

    private static MapFeature? ReadFeature(JsonElement item)
    {
        // Kinds are tested before members are looked up, because TryGetProperty throws on an
        // element that is not an object.
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("geometry", out var geometry) || geometry.ValueKind != JsonValueKind.Object
            || !geometry.TryGetProperty("coordinates", out var coordinates) || coordinates.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        bool closed;
        JsonElement line;
        switch (Text(geometry, "type"))
        {
            case "LineString":
                closed = false;
                line = coordinates;
                break;
            // Only the outer ring: the city's buildings and parks have no courtyards worth drawing.
            case "Polygon" when coordinates.GetArrayLength() > 0:
                closed = true;
                // The case guard makes this index valid: a polygon without rings falls to the
                // default case and is skipped.
                line = coordinates[0];
                break;
            default:
                return null;
        }
        if (line.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var points = new List<MapPoint>(line.GetArrayLength());
        foreach (var position in line.EnumerateArray())
        {
            if (position.ValueKind != JsonValueKind.Array || position.GetArrayLength() < 2
                || position[0].ValueKind != JsonValueKind.Number || position[1].ValueKind != JsonValueKind.Number)
            {
                // One bad position drops the whole feature; leaving out just the point would draw
                // a different shape.
                return null;
            }
            // GeoJSON puts longitude first, MapPoint takes latitude first: [13.4, 52.5] becomes
            // MapPoint(52.5, 13.4). Further numbers, such as an altitude, are ignored.
            points.Add(new MapPoint(position[1].GetDouble(), position[0].GetDouble()));
        }
        // The default element has the kind Undefined, which Text and Number answer with null, so a
        // feature without properties is kept with empty texts.
        var properties = item.TryGetProperty("properties", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
        // Levels are range-checked before the cast, which cuts off fractions: 3.7 gives 3, while
        // -1 and 10000 give null.
        return new MapFeature(Text(properties, "kind") ?? "", Text(properties, "class") ?? "", Text(properties, "name") ?? "", closed, points,
            Number(properties, "height"), Number(properties, "levels") is { } levels && levels is >= 0 and < 10_000 ? (int)levels : null);
    }

    private static string? Text(JsonElement parent, string name)
        => parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// A number too large for a double, such as 1e999, parses as infinity and is returned as null.
    /// </summary>
    private static double? Number(JsonElement parent, string name)
        => parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
            && double.IsFinite(value.GetDouble()) ? value.GetDouble() : null;
}
