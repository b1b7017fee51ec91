using System.Numerics;

namespace GeoDrops.Ar.Environments.Street;

/// <summary>
/// Plane geometry of closed outlines in session space (x east, y here standing for session z): the checks a
/// footprint must pass before it is extruded, and the thinning that keeps a very detailed one affordable.
/// </summary>
public static class Outline
{
    /// <summary>The outline without a repeated closing point and without points that sit on their predecessor.</summary>
    public static List<Vector2> Clean(IEnumerable<Vector2> points)
    {
        var cleaned = new List<Vector2>();
        foreach (var point in points)
        {
            if (cleaned.Count == 0 || Vector2.DistanceSquared(cleaned[^1], point) > 1e-6f)
            {
                cleaned.Add(point);
            }
        }
        while (cleaned.Count > 1 && Vector2.DistanceSquared(cleaned[0], cleaned[^1]) <= 1e-6f)
        {
            cleaned.RemoveAt(cleaned.Count - 1);
        }
        return cleaned;
    }

    /// <summary>
    /// At most <paramref name="maxPoints"/> points, taken evenly along the outline: a thousand-vertex round
    /// building still stands as a round building, drawn with a tenth of the walls.
    /// </summary>
    public static List<Vector2> Thin(List<Vector2> points, int maxPoints)
    {
        if (points.Count <= maxPoints)
        {
            return points;
        }
        var thinned = new List<Vector2>(maxPoints);
        for (var i = 0; i < maxPoints; i++)
        {
            thinned.Add(points[(int)((long)i * points.Count / maxPoints)]);
        }
        return thinned;
    }

    /// <summary>Whether two edges that are not neighbours cross or touch: such a footprint has no inside to roof.</summary>
    public static bool CrossesItself(IReadOnlyList<Vector2> points)
    {
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1)
                {
                    continue;
                }
                if (SegmentsTouch(a, b, points[j], points[(j + 1) % n]))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool SegmentsTouch(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        var d1 = Cross(q2 - q1, p1 - q1);
        var d2 = Cross(q2 - q1, p2 - q1);
        var d3 = Cross(p2 - p1, q1 - p1);
        var d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
        => p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Triangles (index triples) covering a simple outline, by ear clipping; empty when the outline has no area.
    /// The triangles wind as the outline does.
    /// </summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        var n = points.Count;
        if (n < 3)
        {
            return [];
        }
        // Work counter-clockwise in (x, y) terms so that an ear is a left turn.
        var orientation = Math.Sign(DoubleArea(points));
        if (orientation == 0)
        {
            return [];
        }
        var remaining = Enumerable.Range(0, n).ToList();
        var triangles = new List<int>((n - 2) * 3);
        var guard = 0;
        while (remaining.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var k = 0; k < remaining.Count; k++)
            {
                int ia = remaining[(k + remaining.Count - 1) % remaining.Count], ib = remaining[k], ic = remaining[(k + 1) % remaining.Count];
                Vector2 a = points[ia], b = points[ib], c = points[ic];
                if (orientation * Cross(b - a, c - b) <= 0 || AnyInside(points, remaining, ia, ib, ic, orientation))
                {
                    continue;
                }
                triangles.Add(ia);
                triangles.Add(ib);
                triangles.Add(ic);
                remaining.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Rounding left no clean ear (nearly collinear points): cut the rest as a fan rather than drop it.
                break;
            }
        }
        for (var k = 1; k + 1 < remaining.Count; k++)
        {
            triangles.Add(remaining[0]);
            triangles.Add(remaining[k]);
            triangles.Add(remaining[k + 1]);
        }
        return triangles.ToArray();
    }

    /// <summary>
    /// Twice the signed area in the points' own (x, y) terms: positive when they turn left, which puts the inside on
    /// the left of every edge.
    /// </summary>
    public static double DoubleArea(IReadOnlyList<Vector2> points)
    {
        double sum = 0;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            sum += (double)points[j].X * points[i].Y - (double)points[i].X * points[j].Y;
        }
        return sum;
    }

    private static bool AnyInside(IReadOnlyList<Vector2> points, List<int> remaining, int ia, int ib, int ic, int orientation)
    {
        Vector2 a = points[ia], b = points[ib], c = points[ic];
        foreach (var index in remaining)
        {
            if (index == ia || index == ib || index == ic)
            {
                continue;
            }
            var p = points[index];
            if (orientation * Cross(b - a, p - a) >= 0 && orientation * Cross(c - b, p - b) >= 0 && orientation * Cross(a - c, p - c) >= 0)
            {
                return true;
            }
        }
        return false;
    }
}
