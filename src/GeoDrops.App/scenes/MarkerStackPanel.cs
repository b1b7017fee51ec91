using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.App.location;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.scenes;

/// <summary>Scene 0's list of the drops under one pile of pins: a heading with their count, a scrolling list, Close.</summary>
public static class MarkerStackPanel
{
    private const float RowHeight = 110;

    public static MarkerStackPicker Build(SceneObject mapCanvas, TileMapView map, ModelLoader modelLoader)
    {
        // Over the upper part of the map, where the tapped-place panel also opens (this one is drawn above it and
        // gives it back on Close); the lower part holds the screen's notices.
        var panel = Ui.Panel(mapCanvas, "MarkerStackPanel", Theme.Surface.WithAlpha(245), cornerRadius: 28);
        panel.Layout.Anchor(new Vector2(0, 0.3f), Ui.TopRight, new Vector2(0.5f, 1)).Size(-40, -20).At(0, -20);
        var heading = Ui.Label(panel, "Heading", "", Theme.BodySize, TextAlignment.Left, Theme.Text, bold: true);
        heading.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-300, 90).At(30, -20);
        var close = Ui.Button(panel, "Close", "Close", Theme.PrimaryDark, fontSize: Theme.SmallSize).ClosesOnEscape();
        close.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(220, 90).At(-24, -20);
        var scroll = Ui.ScrollView(panel, "Drops");
        scroll.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.TopRight, new Vector2(0.5f, 0)).Size(-48, -140).At(0, 24);
        return map.SceneObject.AddComponent(new MarkerStackPicker
        {
            Map = map,
            Loader = modelLoader,
            Panel = panel,
            Heading = heading,
            Rows = scroll.Content!,
            CloseButton = close,
            RowHeight = RowHeight,
            RowTemplate = new Template("DropRow", row =>
            {
                row.AddComponent(new Image { Colour = Theme.Background, CornerRadius = 16 });
                row.AddComponent(new Button());
                var label = Ui.Label(row, "Title", "", Theme.SmallSize, TextAlignment.Left, Theme.Text);
                label.MaxLines = 1;
                label.SceneObject.Layout.Stretch(20);
            }),
        });
    }
}
