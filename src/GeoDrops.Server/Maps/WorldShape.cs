/*
 * Holds the points of one outline with the bounding box worked out once at construction, so
 * Intersects can rule a shape out without visiting its points.
 */
namespace GeoDrops.Server.Maps;

/// <summary>One ring or line in world units (x, y interleaved), with its bounds for culling.</summary>
internal sealed class WorldShape
{
    /// <summary>
    /// Keeps the given array, not a copy; changing it later would leave the bounds stale.
    /// </summary>
    public WorldShape(double[] points)
    {
        Points = points;
        // Inverted start values let the first point set all four bounds.
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (int i = 0; i < points.Length; i += 2)
        {
            minX = Math.Min(minX, points[i]);
            maxX = Math.Max(maxX, points[i]);
            minY = Math.Min(minY, points[i + 1]);
            maxY = Math.Max(maxY, points[i + 1]);
        }
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    public double[] Points { get; }

    public double MinX { get; }

    public double MinY { get; }

    public double MaxX { get; }

    public double MaxY { get; }

    public int PointCount => Points.Length / 2;

    /// <summary>
    /// Compares boxes only, touching edges included, so true does not prove that the outline itself
    /// enters the area.
    /// </summary>
    public bool Intersects(double minX, double minY, double maxX, double maxY)
        => MaxX >= minX && MinX <= maxX && MaxY >= minY && MinY <= maxY;

    /// <summary>
    /// Expects longitude before latitude, in degrees.
    /// </summary>
    public static WorldShape FromLonLat(ReadOnlySpan<double> lonLat)
    {
        var points = new double[lonLat.Length];
        for (int i = 0; i + 1 < lonLat.Length; i += 2)
        {
            points[i] = WebMercator.X(lonLat[i]);
            points[i + 1] = WebMercator.Y(lonLat[i + 1]);
        }
        return new WorldShape(points);
    }
}
