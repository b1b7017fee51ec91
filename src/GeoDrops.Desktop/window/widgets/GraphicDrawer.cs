using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// Any graphic without a drawer of its own, as a plain rectangle of its colour: a new kind of graphic shows where
/// it is and in its colour before it is given its own look, never nothing at all.
/// </summary>
public sealed class GraphicDrawer : WidgetDrawer<Graphic>
{
    public override WidgetLayer Layer => WidgetLayer.Back;

    protected override void Draw(Graphic graphic, in WidgetDrawContext context)
        => context.Surface.Fill(context.Rect, Palette.ToRaylib(graphic.Colour), 0);
}
