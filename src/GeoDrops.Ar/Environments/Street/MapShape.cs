namespace GeoDrops.Ar.Environments.Street;

/// <summary>What a shape of the map is, for how the street environment builds it.</summary>
public enum MapShapeKind
{
    Building,
    Road,
    Water,
    Waterway,
    Park,
}

/// <summary>A latitude and longitude in degrees.</summary>
public readonly record struct GeoCoordinate(double Latitude, double Longitude);

/// <summary>
/// One shape of the map data the street is built from: a closed outline (building, water, park) or a line (road,
/// waterway), with what the data says of it. Height and levels are null where the data gives none.
/// </summary>
public sealed record MapShape(MapShapeKind Kind, string Class, string Name, bool Closed, IReadOnlyList<GeoCoordinate> Points,
    double? HeightMetres = null, int? Levels = null);
