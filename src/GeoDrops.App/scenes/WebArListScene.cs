using System.Numerics;
using GeoDrops.App.shell;
using GeoDrops.App.webar;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>Scene 5: the web AR experiences, one tappable card each, opened in the browser.</summary>
public static class WebArListScene
{
    /// <summary>Template size of an item; the list shows items at twice this size.</summary>
    public const float ItemWidth = 500;
    public const float ItemHeight = 200;

    /// <summary>The card drawn in an item, in the item's own units (half the size it is drawn at).</summary>
    public const float CardHeight = 100;

    /// <summary>Left margin of the cards, in content units: (1080 - 2 × 500) / 2.</summary>
    public const float SideMargin = 40;

    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        var canvas = Ui.Canvas(runtime, "Canvas");
        var background = Ui.Panel(canvas, "Background", Theme.Background);
        background.Layout.Stretch();
        var shell = runtime.CreateObject("Shell");
        var loader = shell.AddComponent(new LoadScene());

        var list = Ui.ScrollView(canvas, "ScrollView", vertical: true);
        list.SceneObject.Layout.Stretch();
        list.SceneObject.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight);
        list.SceneObject.Layout.AnchoredPosition = new Vector2(0, -Theme.TitleBarHeight / 2);
        var content = list.Content!;
        content.Name = "container";
        var creator = new webArlistcreator { MainItemPrefab = MainItem(), container = content, scrollRect = list };
        // The list counts each item as its template height plus extraSpace, while the item's rectangle grows to
        // 1.2 times that height: the spacing takes the difference back, so the items stack at exactly the pitch
        // the content height is computed from and the last one ends inside it.
        content.AddComponent(new VerticalLayoutGroup
        {
            Spacing = creator.extraSpace - 0.2f * ItemHeight,
            Padding = new Padding(SideMargin, 0, creator.verticalPadding, 0),
            StretchChildren = false,
        });
        runtime.CreateObject("webArlistcreator").AddComponent(creator);

        var bar = TitleBar.Build(canvas, "Web AR experiences");
        var back = Ui.Button(bar, "BackButton", "Back", Theme.PrimaryDark).ClosesOnEscape();
        back.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);
        back.OnClick.AddListener(() => loader.SceneLoader(BuildList.Discovery));
    }

    /// <summary>
    /// One experience: a button on the root, the preview (the first image) and the title (the first label) on a
    /// card along the item's top, so the room the taller rectangle adds below it is the gap to the next card.
    /// </summary>
    public static Template MainItem() => new("WebArItem", item =>
    {
        item.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(ItemWidth, ItemHeight);
        item.AddComponent(new Button());
        var card = item.CreateChild("Card");
        card.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, CardHeight).At(0, 0);
        var preview = card.CreateChild("Preview");
        preview.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(150, CardHeight).At(0, 0);
        preview.AddComponent(new Image { Colour = Theme.Placeholder, PreserveAspect = true, CornerRadius = 6 });
        var titleStrip = Ui.Panel(card, "TitleStrip", Theme.Surface, cornerRadius: 6);
        titleStrip.Layout.Stretch();
        titleStrip.Layout.SizeDelta = new Vector2(-160, 0);
        titleStrip.Layout.AnchoredPosition = new Vector2(80, 0);
        // Text is not scaled with the item: the label is set in body size and fills the strip.
        var title = Ui.Label(titleStrip, "Title", "", Theme.BodySize, TextAlignment.Left, Theme.Text, bold: true);
        title.MaxLines = 2;
        title.SceneObject.Layout.Stretch(8);
    });
}
