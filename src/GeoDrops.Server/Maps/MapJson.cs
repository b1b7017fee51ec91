/*
 * Builds the JSON bodies of the text search and geocoding answers as byte arrays. TextSearch and
 * Geocode each write one whole document through a Utf8JsonWriter over a memory stream, and share
 * WriteGeometry, WritePoint and WriteTypes for the parts both answers contain. Those helpers write
 * named properties at the writer's current position, so they must be called while a JSON object is
 * open. The caller picks the status and the error text; nothing here checks that they agree with
 * the results.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace GeoDrops.Server.Maps;

/// <summary>Writes the hosted service's JSON answers: place text search and geocoding.</summary>
internal static class MapJson
{
    // Answers are JSON documents, never embedded in HTML: '+' in plus codes and accented names go out as they are,
    // as the hosted service writes them.
    private static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] TextSearch(string status, IReadOnlyList<PlaceResult> results, string? errorMessage)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back in its own buffer and passes the rest to the stream when
        // disposed, so this block must close before ToArray is called. Reading the stream inside
        // it would give a cut-off document.
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            // A null message leaves the property out altogether; it is not written as a JSON null.
            if (errorMessage is not null)
            {
                json.WriteString("error_message", errorMessage);
            }
            json.WriteStartArray("html_attributions");
            json.WriteEndArray();
            json.WriteStartArray("results");
            foreach (var result in results)
            {
                json.WriteStartObject();
                json.WriteString("formatted_address", result.FormattedAddress);
                // Null keeps location_type out of the geometry; only geocoding answers carry it.
                WriteGeometry(json, result, locationType: null);
                json.WriteString("name", result.Name);
                json.WriteString("place_id", result.PlaceId);
                json.WriteString("business_status", "OPERATIONAL");
                WriteTypes(json, result.Types);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteString("status", status);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static byte[] Geocode(string status, IReadOnlyList<PlaceResult> results, string? plusCode, string? compoundCode, string? errorMessage)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            if (errorMessage is not null)
            {
                json.WriteString("error_message", errorMessage);
            }
            // The compound code is written only inside this object, so it is dropped when plusCode
            // is null, whatever compoundCode holds.
            if (plusCode is not null)
            {
                json.WriteStartObject("plus_code");
                if (compoundCode is not null)
                {
                    json.WriteString("compound_code", compoundCode);
                }
                json.WriteString("global_code", plusCode);
                json.WriteEndObject();
            }
            json.WriteStartArray("results");
            foreach (var result in results)
            {
                json.WriteStartObject();
                json.WriteStartArray("address_components");
                foreach (var component in result.Components)
                {
                    json.WriteStartObject();
                    json.WriteString("long_name", component.LongName);
                    json.WriteString("short_name", component.ShortName);
                    WriteTypes(json, component.Types);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteString("formatted_address", result.FormattedAddress);
                WriteGeometry(json, result, result.LocationType);
                json.WriteString("place_id", result.PlaceId);
                WriteTypes(json, result.Types);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteString("status", status);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The viewport reaches ViewportRadiusDegrees from the point in each direction and is cut at
    /// the poles and at the 180th meridian. Latitude 89.5 with a radius of 1 gives 90 to the north
    /// and 88.5 to the south. Longitudes are clamped, not wrapped, so northeast never has a smaller
    /// longitude than southwest.
    /// </summary>
    private static void WriteGeometry(Utf8JsonWriter json, PlaceResult result, string? locationType)
    {
        json.WriteStartObject("geometry");
        WritePoint(json, "location", result.Location.Latitude, result.Location.Longitude);
        if (locationType is not null)
        {
            json.WriteString("location_type", locationType);
        }
        json.WriteStartObject("viewport");
        double r = result.ViewportRadiusDegrees;
        WritePoint(json, "northeast", Math.Min(90, result.Location.Latitude + r), Math.Min(180, result.Location.Longitude + r));
        WritePoint(json, "southwest", Math.Max(-90, result.Location.Latitude - r), Math.Max(-180, result.Location.Longitude - r));
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Seven decimals of a degree are about a centimetre of latitude, and rounding keeps the long
    /// tails of double arithmetic out of the answer.
    /// </summary>
    private static void WritePoint(Utf8JsonWriter json, string name, double lat, double lng)
    {
        json.WriteStartObject(name);
        json.WriteNumber("lat", Math.Round(lat, 7));
        json.WriteNumber("lng", Math.Round(lng, 7));
        json.WriteEndObject();
    }

    /// <summary>
    /// An empty list still writes an empty array, so readers find the property on each result and
    /// component.
    /// </summary>
    private static void WriteTypes(Utf8JsonWriter json, IReadOnlyList<string> types)
    {
        json.WriteStartArray("types");
        foreach (string type in types)
        {
            json.WriteStringValue(type);
        }
        json.WriteEndArray();
    }
}
