namespace GeoDrops.Server.Maps;

/// <summary>
/// The part of the world an image shows: its centre in world units, the zoom and the size in logical pixels; the
/// image has <see cref="Scale"/> times as many pixels per side over the same area.
/// </summary>
internal sealed record MapView(double CenterX, double CenterY, int Zoom, int Width, int Height, int Scale)
{
    /// <summary>True for a slippy tile, one piece of a larger picture.</summary>
    public bool IsTile { get; init; }

    public int PixelWidth => Width * Scale;

    public int PixelHeight => Height * Scale;

    public double UnitsPerPixel => WebMercator.UnitsPerPixel(Zoom, Scale);

    public double MinX => CenterX - PixelWidth / 2.0 * UnitsPerPixel;

    public double MinY => CenterY - PixelHeight / 2.0 * UnitsPerPixel;

    public double MaxX => CenterX + PixelWidth / 2.0 * UnitsPerPixel;

    public double MaxY => CenterY + PixelHeight / 2.0 * UnitsPerPixel;

    public static MapView Centred(GeoPoint center, int zoom, int width, int height, int scale)
        => new(WebMercator.X(center.Longitude), WebMercator.Y(center.Latitude), zoom, width, height, scale);

    /// <summary>The view of slippy tile x/y at zoom z.</summary>
    public static MapView Tile(int z, int x, int y, int scale)
    {
        double n = Math.Pow(2, z);
        return new MapView((x + 0.5) / n, (y + 0.5) / n, z, WebMercator.TileSize, WebMercator.TileSize, scale) { IsTile = true };
    }
}
