namespace GeoDrops.App.discovery;

/// <summary>A bearing as a row shows it: an arrow pointing that way and the nearest of the eight compass points.</summary>
public static class CompassDirection
{
    private static readonly string[] Points = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];
    private static readonly string[] Arrows = ["\u2191", "\u2197", "\u2192", "\u2198", "\u2193", "\u2199", "\u2190", "\u2196"];

    /// <summary>"↗ NE" for a bearing of 45°; empty for a bearing that is not a number.</summary>
    public static string Describe(double bearingDegrees)
    {
        if (!double.IsFinite(bearingDegrees))
        {
            return "";
        }
        var sector = (int)Math.Round(((bearingDegrees % 360) + 360) % 360 / 45) % 8;
        return Arrows[sector] + " " + Points[sector];
    }
}
