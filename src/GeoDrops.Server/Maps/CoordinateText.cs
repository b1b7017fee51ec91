using System.Globalization;

namespace GeoDrops.Server.Maps;

/// <summary>Reads "lat,lng" as the hosted service does: exactly two invariant decimal numbers.</summary>
internal static class CoordinateText
{
    public static bool TryParse(string? text, out GeoPoint point)
    {
        point = default;
        // The number parser forgives trailing NULs; the hosted service does not.
        if (string.IsNullOrWhiteSpace(text) || HasControlCharacters(text))
        {
            return false;
        }
        var parts = text.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
            || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lng)
            || !double.IsFinite(lat) || !double.IsFinite(lng))
        {
            return false;
        }
        point = new GeoPoint(lat, lng);
        return true;
    }

    /// <summary>True for a point on the globe; Web Mercator shows it with its latitude clamped to about ±85.05.</summary>
    public static bool IsOnGlobe(GeoPoint point) => Math.Abs(point.Latitude) <= 90 && Math.Abs(point.Longitude) <= 180;

    public static GeoPoint ClampToMercator(GeoPoint point)
        => new(Math.Clamp(point.Latitude, -WebMercator.MaxLatitude, WebMercator.MaxLatitude), point.Longitude);

    /// <summary>Text that no gazetteer name holds: control characters (NUL included).</summary>
    public static bool HasControlCharacters(string text) => text.Any(char.IsControl);
}
