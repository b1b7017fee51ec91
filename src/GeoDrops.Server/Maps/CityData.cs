/*
 * Turns the city's JSON map data into the shapes and places that the map code queries. Read
 * deserializes the stream into the CityFile classes, which mirror the short keys of the JSON, and
 * then converts them: flat coordinate arrays become WorldShape objects, road class texts become
 * RoadClass values and the bounding box becomes two corner points. The CityFile classes serve only
 * as this intermediate step; the CityData that comes out has no setters.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GeoDrops.Server.Maps;

/// <summary>
/// FeatureQuery puts the lower-cased member name into its answer, so renaming a member changes the
/// road class that clients receive.
/// </summary>
internal enum RoadClass
{
    Path,
    Service,
    Residential,
    Tertiary,
    Secondary,
    Primary,
}

internal sealed record CityRoad(RoadClass Class, string Name, WorldShape Shape);

internal sealed record CityWaterway(string Name, WorldShape Shape);

/// <summary>A named place of the demo city (shop, library, park...), searchable by name.</summary>
internal sealed record CityPlace(string Id, string Name, IReadOnlyList<string> Types, GeoPoint Location, string Street);

/// <summary>Street-level data of the one city the offline maps know in detail (OpenStreetMap).</summary>
internal sealed class CityData
{
    internal CityData(string name, GeoPoint southWest, GeoPoint northEast, IReadOnlyList<CityRoad> roads, IReadOnlyList<WorldShape> buildings,
        IReadOnlyList<WorldShape> water, IReadOnlyList<CityWaterway> waterways, IReadOnlyList<WorldShape> parks, IReadOnlyList<CityPlace> places)
    {
        Name = name;
        SouthWest = southWest;
        NorthEast = northEast;
        Roads = roads;
        Buildings = buildings;
        Water = water;
        Waterways = waterways;
        Parks = parks;
        Places = places;
    }

    public string Name { get; }

    public GeoPoint SouthWest { get; }

    public GeoPoint NorthEast { get; }

    public IReadOnlyList<CityRoad> Roads { get; }

    public IReadOnlyList<WorldShape> Buildings { get; }

    public IReadOnlyList<WorldShape> Water { get; }

    public IReadOnlyList<CityWaterway> Waterways { get; }

    public IReadOnlyList<WorldShape> Parks { get; }

    public IReadOnlyList<CityPlace> Places { get; }

    /// <summary>
    /// Borders count as inside, and the margin widens the box by the same number of degrees on each
    /// side: with a south edge at 50.0 and a margin of 0.01, latitude 49.995 is still inside.
    /// </summary>
    public bool Contains(GeoPoint point, double marginDegrees)
        => point.Latitude >= SouthWest.Latitude - marginDegrees && point.Latitude <= NorthEast.Latitude + marginDegrees
            && point.Longitude >= SouthWest.Longitude - marginDegrees && point.Longitude <= NorthEast.Longitude + marginDegrees;

    public static CityData Read(Stream stream)
    {
        // Deserialize returns null only when the JSON is the literal null; malformed JSON or a
        // stream without content throws JsonException instead.
        var file = JsonSerializer.Deserialize(stream, CityJsonContext.Default.CityFile)
            ?? throw new InvalidDataException("The city map data is empty.");
        var roads = file.Roads.Select(r => new CityRoad(ClassOf(r.Class), r.Name, WorldShape.FromLonLat(r.Points))).ToList();
        var waterways = file.Waterways.Select(w => new CityWaterway(w.Name, WorldShape.FromLonLat(w.Points))).ToList();
        var places = file.Places.Select(p => new CityPlace(p.Id, p.Name, p.Types, new GeoPoint(p.Latitude, p.Longitude), p.Street)).ToList();
        // The box is stored as west, south, east, north, while GeoPoint takes the latitude first:
        // [14.3, 50.0, 14.5, 50.1] gives the corners (50.0, 14.3) and (50.1, 14.5).
        return new CityData(file.Name, new GeoPoint(file.Bounds[1], file.Bounds[0]), new GeoPoint(file.Bounds[3], file.Bounds[2]), roads,
            Shapes(file.Buildings), Shapes(file.Water), waterways, Shapes(file.Parks), places);
    }

    private static List<WorldShape> Shapes(List<double[]> rings) => rings.Select(r => WorldShape.FromLonLat(r)).ToList();

    /// <summary>
    /// The match is case-sensitive, and a text not listed here, the empty default included, becomes
    /// Path instead of failing the load.
    /// </summary>
    private static RoadClass ClassOf(string name) => name switch
    {
        "primary" => RoadClass.Primary,
        "secondary" => RoadClass.Secondary,
        "tertiary" => RoadClass.Tertiary,
        "residential" => RoadClass.Residential,
        "service" => RoadClass.Service,
        _ => RoadClass.Path,
    };
}

/// <summary>
/// The initial values remain for keys absent from the JSON, so Read can walk the lists without null
/// checks.
/// </summary>
internal sealed class CityFile
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("bbox")] public double[] Bounds { get; set; } = new double[4];
    [JsonPropertyName("roads")] public List<CityFileRoad> Roads { get; set; } = [];
    [JsonPropertyName("buildings")] public List<double[]> Buildings { get; set; } = [];
    [JsonPropertyName("water")] public List<double[]> Water { get; set; } = [];
    [JsonPropertyName("waterways")] public List<CityFileRoad> Waterways { get; set; } = [];
    [JsonPropertyName("parks")] public List<double[]> Parks { get; set; } = [];
    [JsonPropertyName("pois")] public List<CityFilePlace> Places { get; set; } = [];
}

/// <summary>
/// Used for roads and waterways alike; Read ignores Class for a waterway.
/// </summary>
internal sealed class CityFileRoad
{
    [JsonPropertyName("c")] public string Class { get; set; } = "";
    [JsonPropertyName("n")] public string Name { get; set; } = "";
    [JsonPropertyName("p")] public double[] Points { get; set; } = [];
}

internal sealed class CityFilePlace
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("n")] public string Name { get; set; } = "";
    [JsonPropertyName("t")] public List<string> Types { get; set; } = [];
    [JsonPropertyName("lat")] public double Latitude { get; set; }
    [JsonPropertyName("lng")] public double Longitude { get; set; }
    [JsonPropertyName("a")] public string Street { get; set; } = "";
}

[JsonSerializable(typeof(CityFile))]
internal sealed partial class CityJsonContext : JsonSerializerContext;
