using SkiaSharp;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Finds where along a drawn line a straight label fits best: the longest run of its visible part that stays within
/// a few pixels of one straight chord. Streets are mapped as many short segments, so a label that needed one segment
/// as long as its text would leave most streets unnamed.
/// </summary>
internal static class StraightStretch
{
    /// <summary>The longest nearly straight chord of <paramref name="points"/> (pixel x, y interleaved) inside
    /// <paramref name="frame"/>, or null when no part of the line is inside it.</summary>
    public static (SKPoint Start, SKPoint End)? Longest(ReadOnlySpan<float> points, SKRect frame, float tolerance)
    {
        (SKPoint, SKPoint)? best = null;
        float bestLength = 0;
        var run = new List<SKPoint>();
        for (int i = 0; i + 3 < points.Length; i += 2)
        {
            var a = new SKPoint(points[i], points[i + 1]);
            var b = new SKPoint(points[i + 2], points[i + 3]);
            if (Clip(frame, a, b) is not var (from, to))
            {
                Close(run, ref best, ref bestLength);
                continue;
            }
            // A segment that enters the frame does not continue the part that left it.
            if (run.Count == 0 || from != a || !Straight(run, to, tolerance))
            {
                Close(run, ref best, ref bestLength);
                run.Add(from);
            }
            run.Add(to);
            if (to != b)
            {
                Close(run, ref best, ref bestLength);
            }
        }
        Close(run, ref best, ref bestLength);
        return best;
    }

    private static void Close(List<SKPoint> run, ref (SKPoint, SKPoint)? best, ref float bestLength)
    {
        if (run.Count >= 2)
        {
            float length = SKPoint.Distance(run[0], run[^1]);
            if (length > bestLength)
            {
                bestLength = length;
                best = (run[0], run[^1]);
            }
        }
        run.Clear();
    }

    /// <summary>True when every point of the run stays within the tolerance of the chord from its start to <paramref name="end"/>.</summary>
    private static bool Straight(List<SKPoint> run, SKPoint end, float tolerance)
    {
        var start = run[0];
        float dx = end.X - start.X, dy = end.Y - start.Y;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        if (length < 1e-3f)
        {
            return false;
        }
        foreach (var p in run)
        {
            float offset = Math.Abs((p.X - start.X) * dy - (p.Y - start.Y) * dx) / length;
            if (offset > tolerance)
            {
                return false;
            }
        }
        // A run that doubles back on itself is not a straight stretch either.
        var last = run[^1];
        return (end.X - last.X) * dx + (end.Y - last.Y) * dy > 0;
    }

    /// <summary>The part of segment a–b inside the rectangle (Liang–Barsky), or null when it misses it.</summary>
    private static (SKPoint From, SKPoint To)? Clip(SKRect frame, SKPoint a, SKPoint b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float t0 = 0, t1 = 1;
        if (!Edge(-dx, a.X - frame.Left, ref t0, ref t1) || !Edge(dx, frame.Right - a.X, ref t0, ref t1)
            || !Edge(-dy, a.Y - frame.Top, ref t0, ref t1) || !Edge(dy, frame.Bottom - a.Y, ref t0, ref t1))
        {
            return null;
        }
        var from = t0 > 0 ? new SKPoint(a.X + t0 * dx, a.Y + t0 * dy) : a;
        var to = t1 < 1 ? new SKPoint(a.X + t1 * dx, a.Y + t1 * dy) : b;
        return (from, to);
    }

    private static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0)
        {
            return q >= 0;
        }
        float t = q / p;
        if (p < 0)
        {
            if (t > t1)
            {
                return false;
            }
            t0 = Math.Max(t0, t);
        }
        else
        {
            if (t < t0)
            {
                return false;
            }
            t1 = Math.Min(t1, t);
        }
        return true;
    }
}
