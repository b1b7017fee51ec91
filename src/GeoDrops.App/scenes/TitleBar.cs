/*
 * Builds the shared title bar and returns its object, so that a screen can add its Back button as
 * a child.
 */
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>The coloured bar across the top of every screen, with its title centred.</summary>
public static class TitleBar
{
    public static SceneObject Build(SceneObject canvas, string title)
    {
        var bar = Ui.Panel(canvas, "TitleBar", Theme.Primary);
        bar.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, Theme.TitleBarHeight).At(0, 0);
        var label = Ui.Label(bar, "Title", title, Theme.TitleSize, TextAlignment.Centre, Theme.OnPrimary, bold: true);
        label.SceneObject.Layout.Stretch();
        // Set after Stretch to narrow the label by 240 on each side; a Back button ends at 24 +
        // 200 = 224.
        label.SceneObject.Layout.SizeDelta = new System.Numerics.Vector2(-480, 0);
        return bar;
    }
}
