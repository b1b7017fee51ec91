using System.Text.Json;

namespace GeoDrops.App.location;

/// <summary>The part of a place text search answer the picker reads; other members of the answer are ignored.</summary>
public sealed class PlaceSearchResponse
{
    public string status = "";
    public List<PlaceSearchResult> results = [];

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Fills the record from the answer's text; null when the text is not a JSON object of this shape.</summary>
    public static PlaceSearchResponse? Read(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        try
        {
            var response = JsonSerializer.Deserialize<PlaceSearchResponse>(json, Options);
            if (response is not null)
            {
                // A member written as null reads as absent, so later code never meets a null list.
                response.status ??= "";
                response.results ??= [];
            }
            return response;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

public sealed class PlaceSearchResult
{
    public PlaceGeometry? geometry;
}

public sealed class PlaceGeometry
{
    public PlaceLocation? location;
}

public sealed class PlaceLocation
{
    public float lat;

    public float lng;
}
