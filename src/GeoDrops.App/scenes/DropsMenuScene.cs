using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.App.shell;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// Scene 4: every drop in the database, one item each (preview and title), under an AR view in which a tapped
/// drop is played.
/// </summary>
public static class DropsMenuScene
{
    /// <summary>Share of the screen below the title bar that the AR view takes; the menu has the rest.</summary>
    public const float ArViewShare = 0.42f;
    public const float ItemHeight = 200;

    /// <summary>The object the play-drop AR view and its placement controller belong on.</summary>
    public const string PlayDropArViewName = "PlayDropARView";

    public const string TapHint = "Tap a drop below to play it here.";

    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        var canvas = Ui.Canvas(runtime, "Canvas");
        var background = Ui.Panel(canvas, "Background", Theme.Background);
        background.Layout.Stretch();
        var shell = runtime.CreateObject("Shell");
        var loader = shell.AddComponent(new LoadScene());

        // The holder lives on an object of its own: a copy made after the first one removes its whole object.
        runtime.CreateObject("Datamanagerplaydrop").AddComponent(new Datamanagerplaydrop());

        var arView = Ui.Panel(canvas, PlayDropArViewName, Colour.FromHex(0x263238));
        arView.Layout.Anchor(new Vector2(0, 1 - ArViewShare), Ui.TopRight, Ui.TopCentre);
        arView.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight);
        arView.Layout.AnchoredPosition = new Vector2(0, -Theme.TitleBarHeight);
        // The camera picture fills the place; a tapped item is placed on a surface in it by the play-drop
        // controller, on feature points only.
        var arParts = DiscoveryArView.BuildView(arView);
        arParts.View.Layout.Stretch();
        DiscoveryArView.BuildSessionOrigin(runtime, arParts, new placeobjectsfrom_databasePlayDrop());
        // Until an item is tapped the title line says what to do; then it names the drop being played.
        var chosen = Ui.Label(arParts.Overlay, "ChosenTitle", TapHint, Theme.BodySize, TextAlignment.Centre, Colour.White, bold: true);
        chosen.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(-80, 80).At(0, 30);

        var menu = Ui.ScrollView(canvas, "Menu", vertical: true);
        menu.SceneObject.Layout.Anchor(Vector2.Zero, new Vector2(1, 1 - ArViewShare), new Vector2(0.5f, 0));
        menu.SceneObject.Layout.SizeDelta = Vector2.Zero;
        var content = menu.Content!;
        content.Name = "menuContent";
        content.AddComponent(new VerticalLayoutGroup { Spacing = 16, Padding = new Padding(24, 24, 20, 20), FitContent = true });

        var dropsloader = runtime.CreateObject("Dropsloader").AddComponent(new Dropsloader
        {
            menuContent = content,
            menuItemPrefab = MenuItem(),
        });
        shell.AddComponent(new DropsMenuPlayDrop { Menu = dropsloader, ChosenTitle = chosen });

        var bar = TitleBar.Build(canvas, "All drops");
        var back = Ui.Button(bar, "BackButton", "Back", Theme.PrimaryDark).ClosesOnEscape();
        back.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);
        back.OnClick.AddListener(() => loader.SceneLoader(BuildList.Discovery));
    }

    /// <summary>One menu item: the preview (the item's first image, shown whole) beside the title (its first label).</summary>
    public static Template MenuItem() => new("MenuItem", item =>
    {
        item.Layout.Size(0, ItemHeight);
        item.AddComponent(new Button());
        var preview = item.CreateChild("Preview");
        preview.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(280, ItemHeight - 20).At(0, 0);
        preview.AddComponent(new Image { Colour = Theme.Placeholder, PreserveAspect = true, CornerRadius = 12 });
        var title = Ui.Label(item, "Title", "", Theme.BodySize, TextAlignment.Left, Theme.Text, bold: true);
        title.MaxLines = 2;
        title.SceneObject.Layout.Stretch();
        title.SceneObject.Layout.SizeDelta = new Vector2(-320, 0);
        title.SceneObject.Layout.AnchoredPosition = new Vector2(160, 0);
    });
}
