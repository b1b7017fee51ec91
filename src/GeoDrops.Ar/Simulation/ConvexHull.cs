using System.Numerics;

namespace GeoDrops.Ar.Simulation;

/// <summary>Convex hulls and point tests in a plane's own 2D coordinates (x, z).</summary>
internal static class ConvexHull
{
    /// <summary>
    /// Andrew's monotone chain: the hull of the points, counter-clockwise when drawn with x to the right and the
    /// second coordinate up, without collinear points. Sorts <paramref name="points"/> in place.
    /// </summary>
    public static List<Vector2> Of(List<Vector2> points)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        if (points.Count < 3)
        {
            return [.. points];
        }
        var hull = new Vector2[points.Count * 2];
        var k = 0;
        for (var i = 0; i < points.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0)
            {
                k--;
            }
            hull[k++] = points[i];
        }
        for (int i = points.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0)
            {
                k--;
            }
            hull[k++] = points[i];
        }
        return [.. hull.AsSpan(0, k - 1)];
    }

    /// <summary>Whether a point lies inside or on a hull made by <see cref="Of"/>.</summary>
    public static bool Contains(IReadOnlyList<Vector2> hull, Vector2 point, float tolerance = 1e-4f)
    {
        if (hull.Count < 3)
        {
            return false;
        }
        for (var i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            var edge = b - a;
            if (Cross(a, b, point) < -tolerance * edge.Length())
            {
                return false;
            }
        }
        return true;
    }

    public static float Area(IReadOnlyList<Vector2> hull)
    {
        var twice = 0f;
        for (var i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2;
    }

    public static Vector2 Centroid(IReadOnlyList<Vector2> hull)
    {
        var twice = 0f;
        var sum = Vector2.Zero;
        for (var i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            var cross = a.X * b.Y - b.X * a.Y;
            twice += cross;
            sum += (a + b) * cross;
        }
        if (MathF.Abs(twice) < 1e-9f)
        {
            var mean = Vector2.Zero;
            foreach (var p in hull)
            {
                mean += p;
            }
            return hull.Count == 0 ? Vector2.Zero : mean / hull.Count;
        }
        return sum / (3 * twice);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
