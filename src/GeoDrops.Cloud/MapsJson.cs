/*
 * Turns the answers of a place text search and of a geocoding request into PlaceSearchAnswer and
 * GeocodeAnswer. Both readers get their document from Parse, which guarantees an object at the
 * root, and walk "results" through the shared helpers. Those call TryGetProperty, which throws on
 * anything but an object, so Array hands on objects only. An incomplete hit is kept, with empty
 * texts or a NaN position in place of what is missing.
 */
using System.Text.Json;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// Reads the maps service's JSON answers. Members the app does not use are skipped; a member of the wrong kind reads
/// as missing rather than failing the whole answer.
/// </summary>
internal static class MapsJson
{
    public static PlaceSearchAnswer ReadTextSearch(string json)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        var results = new List<PlaceSearchHit>();
        foreach (var item in Array(root, "results"))
        {
            results.Add(new PlaceSearchHit(Text(item, "name"), Text(item, "formatted_address"), Location(item), Text(item, "place_id"), Strings(item, "types")));
        }
        // A missing status becomes empty text, but a missing error message stays null, so the two
        // absences look different to the caller.
        return new PlaceSearchAnswer(Text(root, "status"), results, OptionalText(root, "error_message"));
    }

    public static GeocodeAnswer ReadGeocode(string json)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        var results = new List<GeocodeHit>();
        foreach (var item in Array(root, "results"))
        {
            // ToList runs the query now; left lazy, it would read from the document after it had
            // been disposed on return.
            var parts = Array(item, "address_components")
                .Select(c => new AddressPart(Text(c, "long_name"), Text(c, "short_name"), Strings(c, "types")))
                .ToList();
            results.Add(new GeocodeHit(Text(item, "formatted_address"), Location(item), Strings(item, "types"), parts));
        }
        // The code is read from the root of the answer, not from a hit, so it can be present even
        // when the results are empty.
        string? plusCode = root.TryGetProperty("plus_code", out var plus) && plus.ValueKind == JsonValueKind.Object
            ? OptionalText(plus, "global_code")
            : null;
        return new GeocodeAnswer(Text(root, "status"), results, plusCode, OptionalText(root, "error_message"));
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it after copying out what it needs.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        try
        {
            var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it has to be released here before
                // the throw.
                document.Dispose();
                throw new CloudRequestException(0, "The maps service's answer is not a JSON object.");
            }
            return document;
        }
        catch (JsonException ex)
        {
            throw new CloudRequestException(0, "The maps service's answer is not JSON: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Evaluated lazily over the document's memory: enumerate it while the document is still open.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement parent, string name)
        => parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object)
            : [];

    private static string Text(JsonElement parent, string name) => OptionalText(parent, name) ?? "";

    private static string? OptionalText(JsonElement parent, string name)
        => parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Entries that are not strings are dropped singly: ["park", 5, null] gives a list with just
    /// "park".
    /// </summary>
    private static List<string> Strings(JsonElement parent, string name)
        => parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList()
            : [];

    private static MapPoint Location(JsonElement item)
    {
        if (item.TryGetProperty("geometry", out var geometry) && geometry.ValueKind == JsonValueKind.Object
            && geometry.TryGetProperty("location", out var location) && location.ValueKind == JsonValueKind.Object
            && location.TryGetProperty("lat", out var lat) && lat.ValueKind == JsonValueKind.Number
            && location.TryGetProperty("lng", out var lng) && lng.ValueKind == JsonValueKind.Number)
        {
            return new MapPoint(lat.GetDouble(), lng.GetDouble());
        }
        // NaN marks an unknown position, since 0, 0 is a real place. One missing coordinate makes
        // both NaN. Test with double.IsNaN, as NaN == NaN is false.
        return new MapPoint(double.NaN, double.NaN);
    }
}
