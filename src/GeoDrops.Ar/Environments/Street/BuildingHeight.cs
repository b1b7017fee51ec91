namespace GeoDrops.Ar.Environments.Street;

/// <summary>How tall a building stands: the data's height, else its levels, else what its kind usually is.</summary>
public static class BuildingHeight
{
    /// <summary>A building with no height in the data and no known kind: two storeys and a roof.</summary>
    public const float Default = 8;

    /// <summary>The tallest building the street draws; the tallest ever built is about 830 m.</summary>
    public const float Max = 1000;

    public const float MetresPerLevel = 3;

    public static float Of(MapShape building, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(building);
        ArgumentNullException.ThrowIfNull(problems);
        // A height of 0 is how some editors write "unknown"; it would leave walls with no area.
        if (building.HeightMetres is { } metres && double.IsFinite(metres) && metres > 0)
        {
            if (metres > Max)
            {
                problems.Add($"building \"{Label(building)}\": a height of {metres:F0} m is above the {Max:F0} m the street draws; drawn {Max:F0} m tall");
                return Max;
            }
            return (float)metres;
        }
        if (building.Levels is > 0 and var levels)
        {
            return MathF.Min(Max, levels * MetresPerLevel + 1);
        }
        return ByKind(building.Class);
    }

    private static float ByKind(string kind) => kind.ToLowerInvariant() switch
    {
        "house" or "detached" or "residential" or "semidetached_house" or "bungalow" => 7,
        "garage" or "garages" or "shed" or "carport" or "hut" => 3,
        "apartments" or "commercial" or "retail" or "office" or "hotel" => 12,
        "industrial" or "warehouse" => 9,
        "church" or "cathedral" => 16,
        "school" or "hospital" or "public" or "civic" => 10,
        _ => Default,
    };

    internal static string Label(MapShape shape) => shape.Name.Length > 0 ? shape.Name
        : shape.Points.Count > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"at {shape.Points[0].Latitude:F6},{shape.Points[0].Longitude:F6}")
        : "without points";
}
