using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>A tile map, clipped to its own rectangle; drawn on the screen only.</summary>
public sealed class TileMapViewDrawer(TileMapDrawer maps) : WidgetDrawer<TileMapView>
{
    public override WidgetLayer Layer => WidgetLayer.Back;

    protected override void Draw(TileMapView map, in WidgetDrawContext context)
    {
        if (context.Surface is not ScreenSurface)
        {
            return;
        }
        context.Surface.PushClip(context.Rect);
        maps.Draw(map, context.Rect, context.Scale);
        context.Surface.PopClip();
    }
}
