using System.Numerics;

namespace GeoDrops.Engine.Layout;

/// <summary>
/// An axis-aligned affine map (per-axis scale, then offset) from a rectangle's own coordinate space to canvas
/// units. Local scales of ancestors compose into it, so drawing and hit-testing agree.
/// </summary>
public readonly record struct LayoutMapping(Vector2 Scale, Vector2 Offset)
{
    public static LayoutMapping Identity => new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public LayoutRect Apply(LayoutRect r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        var b = Apply(new Vector2(r.XMax, r.YMax));
        return new LayoutRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>This map preceded by a scaling about <paramref name="centre"/> (in this map's input space).</summary>
    public LayoutMapping ScaledAbout(Vector2 centre, Vector2 scale)
    {
        // p -> centre + (p - centre) * scale, then this map.
        var innerOffset = centre - centre * scale;
        return new LayoutMapping(Scale * scale, innerOffset * Scale + Offset);
    }
}
