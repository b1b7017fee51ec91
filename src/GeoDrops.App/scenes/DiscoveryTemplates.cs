using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>The slider tile and the main list row of the discovery screen.</summary>
public static class DiscoveryTemplates
{
    /// <summary>Template width of a tile; the slider shows tiles at twice this size.</summary>
    public const float TileWidth = 200;
    public const float TileHeight = 150;
    public const float RowHeight = 230;

    public static Template SliderTile() => new("SliderTile", tile =>
    {
        // The tile's own image is the first one found, so it is the one that receives the preview.
        tile.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(TileWidth, TileHeight);
        tile.AddComponent(new Image { Colour = Theme.Placeholder, CornerRadius = 10 });
        tile.AddComponent(new Button());
        var strip = Ui.Panel(tile, "TitleStrip", new Colour(0, 0, 0, 140));
        // The tile is shown at twice its size but its text is not scaled with it: the title is set in the body
        // text's small size, and the strip holds two lines of it.
        strip.Layout.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0)).Size(0, 48).At(0, 0);
        var title = Ui.Label(strip, "Title", "", Theme.SmallSize, TextAlignment.Centre, Colour.White, bold: true);
        title.MaxLines = 2;
        title.SceneObject.Layout.Stretch(3);
        // How far and which way, across the top of the tile, clear of the title along its bottom.
        var heading = Ui.Panel(tile, "DistanceStrip", new Colour(0, 0, 0, 110));
        heading.Layout.Anchor(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1)).Size(0, 30).At(0, 0);
        heading.GetComponent<Image>()!.IsTapTarget = false;
        var distance = Ui.Label(heading, "Distance", "", Theme.SmallSize, TextAlignment.Right, Colour.White, bold: true);
        distance.SceneObject.Tag = ModelLoader.DistanceTextTag;
        distance.MaxLines = 1;
        distance.SceneObject.Layout.Stretch(2);
        // New, likes and seen, under the distance; the strip shows only while the drop has a mark.
        var marksStrip = Ui.Panel(tile, "MarksStrip", new Colour(0, 0, 0, 110));
        marksStrip.Tag = ModelLoader.MarksTextTag;
        marksStrip.Layout.Anchor(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1)).Size(0, 28).At(0, -30);
        marksStrip.GetComponent<Image>()!.IsTapTarget = false;
        var marks = Ui.Label(marksStrip, "Marks", "", Theme.SmallSize, TextAlignment.Left, Colour.White, bold: true);
        marks.SceneObject.Tag = ModelLoader.MarksTextTag;
        marks.MaxLines = 1;
        marks.SceneObject.Layout.Stretch(2);
        marksStrip.SetActive(false);
    });

    public static Template MainListRow() => new("MainListRow", row =>
    {
        row.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-32, RowHeight);
        row.AddComponent(new Image { Colour = Theme.Surface, CornerRadius = 20 });
        row.AddComponent(new Button());
        var image = row.CreateChild("ChildImage");
        image.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 200).At(16, 0);
        image.AddComponent(new Image { Colour = Theme.Placeholder, PreserveAspect = true, CornerRadius = 12 });

        var title = Ui.Label(row, "Title", "", Theme.BodySize, TextAlignment.TopLeft, Theme.Text, bold: true);
        title.SceneObject.Tag = ModelLoader.TitleTextTag;
        title.MaxLines = 1;
        title.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-260, 56).At(236, -18);

        var description = Ui.Label(row, "Description", "", Theme.SmallSize, TextAlignment.TopLeft, Theme.TextMuted);
        description.SceneObject.Tag = ModelLoader.DescriptionTextTag;
        description.MaxLines = 2;
        description.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-260, 90).At(236, -78);

        var distance = Ui.Label(row, "Distance", "", Theme.SmallSize, TextAlignment.Left, Theme.Primary, bold: true);
        distance.SceneObject.Tag = ModelLoader.DistanceTextTag;
        distance.SceneObject.Layout.Anchor(Vector2.Zero, new Vector2(1, 0), Vector2.Zero).Size(-260, 44).At(236, 14);

        var direction = Ui.Label(row, "Direction", "", Theme.SmallSize, TextAlignment.Right, Theme.Primary, bold: true);
        direction.SceneObject.Tag = ModelLoader.DirectionTextTag;
        direction.SceneObject.Layout.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)).Size(220, 44).At(-24, 14);

        var marks = Ui.Label(row, "Marks", "", Theme.SmallSize, TextAlignment.Right, Theme.Accent, bold: true);
        marks.SceneObject.Tag = ModelLoader.MarksTextTag;
        marks.MaxLines = 1;
        marks.SceneObject.Layout.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)).Size(300, 44).At(-250, 14);
    });
}
