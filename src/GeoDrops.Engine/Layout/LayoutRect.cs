/*
 * Stores a corner and a size and derives the far edges from them; the arithmetic also serves
 * y-down rectangles, where (X, Y) is the top-left.
 */
using System.Globalization;
using System.Numerics;

namespace GeoDrops.Engine.Layout;

/// <summary>An axis-aligned rectangle with y pointing up: (X, Y) is its bottom-left corner.</summary>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// All four edges count as inside, so neighbours sharing a border both contain its points.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    public LayoutRect Intersect(LayoutRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(XMax, other.XMax);
        var y1 = Math.Min(YMax, other.YMax);
        // Clamps disjoint inputs to zero size: x spans 0..10 and 20..30 give X 20, Width 0.
        return new LayoutRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x {X}, y {Y}, w {Width}, h {Height})");
}
