using System.Text.Json;

namespace GeoDrops.App.location;

/// <summary>The part of a place text search answer the picker reads; other members of the answer are ignored.</summary>
public sealed class PlaceSearchResponse
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string status = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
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
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public PlaceGeometry? geometry;
}

public sealed class PlaceGeometry
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public PlaceLocation? location;
}

public sealed class PlaceLocation
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float lat;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float lng;
}
