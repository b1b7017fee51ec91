namespace GeoDrops.Ar.Environments.Street;

/// <summary>How wide a road's carriageway is, by its class, where the data gives no width: typical town widths.</summary>
public static class RoadWidth
{
    public static float Of(string roadClass) => roadClass.ToLowerInvariant() switch
    {
        "primary" => 12,
        "secondary" => 10,
        "tertiary" => 8,
        "residential" => 7,
        "service" => 4,
        _ => 2.5f,
    };

    /// <summary>Bigger roads lie a few millimetres above smaller ones, so a crossing is drawn as the main road's.</summary>
    public static float Lift(string roadClass) => 0.01f + 0.004f * roadClass.ToLowerInvariant() switch
    {
        "primary" => 5,
        "secondary" => 4,
        "tertiary" => 3,
        "residential" => 2,
        "service" => 1,
        _ => 0,
    };
}
