namespace GeoDrops.Server.Maps;

/// <summary>One shape of the city data inside an area, as the features answer lists it.</summary>
internal sealed record AreaFeature(string Kind, string Class, string Name, bool Closed, WorldShape Shape);

/// <summary>
/// The city's shapes (buildings, roads, water, waterways, parks) that touch a small area, for clients that build
/// their own picture of the streets. The area is capped so that one request never answers the whole city.
/// </summary>
internal static class FeatureQuery
{
    /// <summary>Widest side of an asked area, in degrees (about 2.2 km of latitude).</summary>
    public const double MaxSpanDegrees = 0.02;

    /// <summary>Most shapes one answer lists; the rest are left out and the answer says it was cut.</summary>
    public const int MaxFeatures = 5_000;

    public static IReadOnlyList<AreaFeature> Within(CityData city, GeoPoint southWest, GeoPoint northEast, out bool truncated)
    {
        double minX = WebMercator.X(southWest.Longitude), maxX = WebMercator.X(northEast.Longitude);
        // Mercator y grows southwards.
        double minY = WebMercator.Y(northEast.Latitude), maxY = WebMercator.Y(southWest.Latitude);
        var found = new List<AreaFeature>();
        bool cut = false;
        void Add(string kind, string cls, string name, bool closed, WorldShape shape)
        {
            if (!shape.Intersects(minX, minY, maxX, maxY))
            {
                return;
            }
            if (found.Count >= MaxFeatures)
            {
                cut = true;
                return;
            }
            found.Add(new AreaFeature(kind, cls, name, closed, shape));
        }
        foreach (var building in city.Buildings)
        {
            Add("building", "", "", true, building);
        }
        foreach (var road in city.Roads)
        {
            Add("road", road.Class.ToString().ToLowerInvariant(), road.Name, false, road.Shape);
        }
        foreach (var water in city.Water)
        {
            Add("water", "", "", true, water);
        }
        foreach (var waterway in city.Waterways)
        {
            Add("waterway", "", waterway.Name, false, waterway.Shape);
        }
        foreach (var park in city.Parks)
        {
            Add("park", "", "", true, park);
        }
        truncated = cut;
        return found;
    }
}
