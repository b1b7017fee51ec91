namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// Spherical Web Mercator as slippy tiles use it. "World" coordinates here are normalised: (0, 0) is the
/// north-west corner of the map at 180°W and about 85.05°N, (1, 1) the south-east corner; multiplying by
/// 256 × 2^zoom gives pixels, and the integer part of world × 2^zoom is the tile number.
/// </summary>
public static class WebMercator
{
    /// <summary>Tiles are square images of this many pixels.</summary>
    public const int TileSize = 256;

    /// <summary>The deepest zoom a tile source may serve.</summary>
    public const int MaxZoom = 21;

    /// <summary>The latitude where the projection's square ends: atan(sinh π).</summary>
    public static readonly double MaxLatitude = Math.Atan(Math.Sinh(Math.PI)) * 180 / Math.PI;

    /// <summary>Metres per pixel at zoom 0 on the equator: the earth's circumference over 256.</summary>
    public const double EquatorMetresPerPixelAtZoom0 = 156543.03392804097;

    public static double ClampLatitude(double latitude) => Math.Clamp(double.IsNaN(latitude) ? 0 : latitude, -MaxLatitude, MaxLatitude);

    /// <summary>Wraps a longitude into [-180, 180).</summary>
    public static double WrapLongitude(double longitude)
    {
        if (double.IsNaN(longitude) || double.IsInfinity(longitude))
        {
            return 0;
        }
        var wrapped = ((longitude + 180) % 360 + 360) % 360 - 180;
        return wrapped;
    }

    /// <summary>Normalised world x (0 at 180°W, 1 at 180°E); longitudes outside ±180 are not wrapped.</summary>
    public static double LongitudeToX(double longitude) => (longitude + 180) / 360;

    /// <summary>Normalised world y (0 at the north edge, 1 at the south edge); latitudes are clamped to the square.</summary>
    public static double LatitudeToY(double latitude)
    {
        var phi = ClampLatitude(latitude) * Math.PI / 180;
        return (1 - Math.Asinh(Math.Tan(phi)) / Math.PI) / 2;
    }

    public static double XToLongitude(double x) => x * 360 - 180;

    public static double YToLatitude(double y) => Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y))) * 180 / Math.PI;

    public static (double X, double Y) ToWorld(GeoPoint point) => (LongitudeToX(point.Longitude), LatitudeToY(point.Latitude));

    public static GeoPoint FromWorld(double x, double y) => new(YToLatitude(y), XToLongitude(x));

    /// <summary>The tile holding a place at a zoom, clamped to the grid (180°E and the poles fall on the edge tiles).</summary>
    public static TileId TileAt(GeoPoint point, int zoom)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(zoom);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(zoom, MaxZoom);
        var n = 1 << zoom;
        var (x, y) = ToWorld(point);
        return new TileId(zoom, ClampIndex(Math.Floor(x * n), n), ClampIndex(Math.Floor(y * n), n));
    }

    /// <summary>The north-west corner of a tile.</summary>
    public static GeoPoint TileNorthWest(TileId tile)
    {
        var n = (double)(1 << tile.Zoom);
        return FromWorld(tile.X / n, tile.Y / n);
    }

    /// <summary>Ground distance of one pixel at a latitude and zoom, in metres.</summary>
    public static double MetresPerPixel(double latitude, double zoom)
        => EquatorMetresPerPixelAtZoom0 * Math.Cos(ClampLatitude(latitude) * Math.PI / 180) / Math.Pow(2, zoom);

    /// <summary>World size in pixels at a (possibly fractional) zoom.</summary>
    public static double WorldPixels(double zoom) => TileSize * Math.Pow(2, zoom);

    private static int ClampIndex(double index, int n) => (int)Math.Clamp(index, 0, n - 1);
}
