namespace GeoDrops.Contracts;

/// <summary>A latitude/longitude rectangle; south-west corner first.</summary>
public readonly record struct MapBounds(MapPoint SouthWest, MapPoint NorthEast);

/// <summary>
/// One shape of the map: a building, road, water, waterway or park (<see cref="Kind"/>, as the service names it),
/// with its road class and name where it has them. Closed shapes are rings (the first point is not repeated at
/// the end unless the service wrote it so); roads and waterways are lines. Height and levels are there when the
/// map data gives them.
/// </summary>
public sealed record MapFeature(string Kind, string Class, string Name, bool Closed, IReadOnlyList<MapPoint> Points, double? HeightMetres, int? Levels);

/// <summary>The features touching an area; <see cref="Status"/> as the service wrote it ("OK", "ZERO_RESULTS", ...).</summary>
/// <param name="Truncated">The service left shapes out because the area held more than it answers at once.</param>
public sealed record MapFeaturesAnswer(string Status, IReadOnlyList<MapFeature> Features, bool Truncated, string? ErrorMessage);
