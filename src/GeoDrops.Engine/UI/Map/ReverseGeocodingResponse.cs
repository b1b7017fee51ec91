using System.Text.Json;

namespace GeoDrops.Engine.UI.Map;

/// <summary>One place a reverse-geocoding answer names, most specific first in the answer's list.</summary>
public sealed record GeocodingResult(string FormattedAddress, IReadOnlyList<string> Types, GeoPoint? Location);

/// <summary>
/// Reads the maps web service's reverse-geocoding JSON ({"results": [...], "status": "OK", ...}). Only a
/// response whose status is "OK" has results; every other status, and text that is not such JSON, has none.
/// Nothing here throws on bad input.
/// </summary>
public sealed class ReverseGeocodingResponse
{
    private ReverseGeocodingResponse(string status, string? errorMessage, IReadOnlyList<GeocodingResult> results)
    {
        Status = status;
        ErrorMessage = errorMessage;
        Results = results;
    }

    /// <summary>"OK", "ZERO_RESULTS", "REQUEST_DENIED", ...; empty when the text was not a geocoding response.</summary>
    public string Status { get; }

    public string? ErrorMessage { get; }

    public IReadOnlyList<GeocodingResult> Results { get; }

    public bool IsSuccess => Status == "OK";

    /// <summary>The results of a successful response, or null when there is no list (any other status, or garbage).</summary>
    public static IReadOnlyList<GeocodingResult>? ParseResults(string? text)
    {
        var response = Parse(text);
        return response.IsSuccess ? response.Results : null;
    }

    public static ReverseGeocodingResponse Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Empty;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Empty;
            }
            var status = StringMember(root, "status") ?? "";
            var error = StringMember(root, "error_message");
            var results = new List<GeocodingResult>();
            if (status == "OK" && root.TryGetProperty("results", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object && StringMember(item, "formatted_address") is { } address)
                    {
                        results.Add(new GeocodingResult(address, Types(item), LocationOf(item)));
                    }
                }
            }
            return new ReverseGeocodingResponse(status, error, results);
        }
        catch (JsonException)
        {
            return Empty;
        }
    }

    private static readonly ReverseGeocodingResponse Empty = new("", null, []);

    private static string? StringMember(JsonElement obj, string name)
        => obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static List<string> Types(JsonElement item)
    {
        var types = new List<string>();
        if (item.TryGetProperty("types", out var array) && array.ValueKind == JsonValueKind.Array)
        {
            foreach (var t in array.EnumerateArray())
            {
                if (t.ValueKind == JsonValueKind.String)
                {
                    types.Add(t.GetString()!);
                }
            }
        }
        return types;
    }

    private static GeoPoint? LocationOf(JsonElement item)
    {
        if (item.TryGetProperty("geometry", out var geometry) && geometry.ValueKind == JsonValueKind.Object
            && geometry.TryGetProperty("location", out var location) && location.ValueKind == JsonValueKind.Object
            && location.TryGetProperty("lat", out var lat) && lat.ValueKind == JsonValueKind.Number
            && location.TryGetProperty("lng", out var lng) && lng.ValueKind == JsonValueKind.Number)
        {
            return new GeoPoint(lat.GetDouble(), lng.GetDouble());
        }
        return null;
    }
}
