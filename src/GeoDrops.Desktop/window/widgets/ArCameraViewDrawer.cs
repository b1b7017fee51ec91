using GeoDrops.App.ar;
using Raylib_cs;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>The AR view's camera picture, the 3D world with its placed canvases; drawn on the screen only.</summary>
public sealed class ArCameraViewDrawer(ArWorldDrawer world) : WidgetDrawer<ArCameraView>
{
    public override WidgetLayer Layer => WidgetLayer.Back;

    protected override void Draw(ArCameraView view, in WidgetDrawContext context)
    {
        if (context.Surface is not ScreenSurface screen)
        {
            return;
        }
        world.Draw(view, screen, context.Rect);
        // The 3D and texture passes end on raylib's plain screen transform, which would draw the rest of the
        // screen at the window's corner instead of in the viewport.
        Raylib.BeginMode2D(screen.ViewportCamera);
    }
}
