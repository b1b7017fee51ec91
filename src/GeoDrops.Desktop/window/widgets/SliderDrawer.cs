/*
 * Draws a slider from its rectangle as three shapes in order, full track, filled part and handle,
 * so that each covers the one before.
 */
using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>A slider: a rounded track, filled up to a round handle at its value.</summary>
public sealed class SliderDrawer : WidgetDrawer<Slider>
{
    public override WidgetLayer Layer => WidgetLayer.Front;

    protected override void Draw(Slider slider, in WidgetDrawContext context)
    {
        var r = context.Rect;
        var surface = context.Surface;
        var handle = Math.Max(3, Math.Min(r.Height * 0.4f, r.Width / 4));
        var trackHeight = Math.Max(2, r.Height * 0.2f);
        // Insetting the track by the handle's radius at both ends leaves room for the handle at
        // values 0 and 1: a 200 by 20 rectangle gives radius 8 and span 184.
        var left = r.X + handle;
        var span = Math.Max(0, r.Width - 2 * handle);
        var cy = r.Y + r.Height / 2;
        var accent = slider.Interactable ? Palette.Accent : Palette.Disabled(Palette.Accent);
        var track = new LayoutRect(left, cy - trackHeight / 2, span, trackHeight);
        surface.Fill(track, Palette.Track, trackHeight / 2);
        var x = left + span * Math.Clamp(slider.NormalizedValue, 0, 1);
        surface.Fill(track with { Width = x - left }, accent, trackHeight / 2);
        surface.Circle(new Vector2(x, cy), handle, accent);
    }
}
