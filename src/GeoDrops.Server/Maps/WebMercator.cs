namespace GeoDrops.Server.Maps;

/// <summary>
/// Web Mercator in "world units": the whole world is the square [0, 1] x [0, 1], x east, y south. Multiplied by
/// 256 * 2^zoom it gives the pixel grid that slippy tiles and static maps share.
/// </summary>
internal static class WebMercator
{
    /// <summary>atan(sinh(pi)): the latitude where the square ends.</summary>
    public const double MaxLatitude = 85.0511287798066;

    public const int TileSize = 256;

    public static double X(double longitude) => 0.5 + longitude / 360.0;

    public static double Y(double latitude)
    {
        double clamped = Math.Clamp(latitude, -MaxLatitude, MaxLatitude);
        double s = Math.Sin(clamped * Math.PI / 180.0);
        return 0.5 - Math.Log((1 + s) / (1 - s)) / (4 * Math.PI);
    }

    public static double Longitude(double x) => (x - 0.5) * 360.0;

    public static double Latitude(double y) => Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y))) * 180.0 / Math.PI;

    /// <summary>World units per pixel at a zoom, for an image drawn <paramref name="scale"/> times denser.</summary>
    public static double UnitsPerPixel(double zoom, int scale) => 1.0 / (TileSize * Math.Pow(2, zoom) * scale);
}
