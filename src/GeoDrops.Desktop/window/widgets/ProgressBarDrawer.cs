using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>A progress bar: its track, and its fill from the left as far as its value.</summary>
public sealed class ProgressBarDrawer : WidgetDrawer<ProgressBar>
{
    public override WidgetLayer Layer => WidgetLayer.Back;

    protected override void Draw(ProgressBar bar, in WidgetDrawContext context)
    {
        var r = context.Rect;
        context.Surface.Fill(r, Palette.ToRaylib(bar.CurrentTrackColour), 0);
        context.Surface.Fill(r with { Width = r.Width * bar.Value }, Palette.ToRaylib(bar.CurrentFillColour), 0);
    }
}
