/*
 * Draws a toggle by computing one square box, then either filling it and stroking a tick, or
 * filling it with the field colour under a border.
 */
using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>A toggle: a square box at the rectangle's left, filled with a tick when on.</summary>
public sealed class ToggleDrawer : WidgetDrawer<Toggle>
{
    public override WidgetLayer Layer => WidgetLayer.Front;

    protected override void Draw(Toggle toggle, in WidgetDrawContext context)
    {
        var r = context.Rect;
        var surface = context.Surface;
        var side = Math.Min(r.Width, r.Height) * 0.7f;
        // Centred vertically, and across a left-hand square of the shorter side: 100 by 20 gives
        // side 14, inset 3 from left and top.
        var box = new LayoutRect(r.X + (Math.Min(r.Width, r.Height) - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        var accent = toggle.Interactable ? Palette.Accent : Palette.Disabled(Palette.Accent);
        var border = toggle.Interactable ? Palette.Border : Palette.Disabled(Palette.Border);
        if (toggle.IsOn)
        {
            surface.Fill(box, accent, side * 0.15f);
            var thickness = Math.Max(1.5f, side * 0.12f);
            // The tick's points are fractions of the side, so it scales with the box; y grows
            // downwards, which makes b the lowest point.
            var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
            var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
            var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.3f);
            surface.Line(a, b, thickness, Palette.Field);
            surface.Line(b, c, thickness, Palette.Field);
        }
        else
        {
            surface.Fill(box, Palette.Field, side * 0.15f);
            surface.Outline(box, Math.Max(1, side * 0.08f), border);
        }
    }
}
