/*
 * Builds a simple screen from the caller's title: a full-size background, a title bar over it and
 * a Back button whose click asks the LoadScene component for the discovery scene.
 */
using System.Numerics;
using GeoDrops.App.shell;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>A screen that is not built yet: its title, a short note and the way back to discovery.</summary>
public static class PlaceholderScene
{
    public static void Build(SceneBuildContext ctx, string title)
    {
        var canvas = Ui.Canvas(ctx.Runtime, "Canvas");
        var background = Ui.Panel(canvas, "Background", Theme.Background);
        background.Layout.Stretch();
        var shell = canvas.CreateChild("Shell");
        var loader = shell.AddComponent(new LoadScene());

        var bar = TitleBar.Build(canvas, title);
        var back = Ui.Button(bar, "BackButton", "Back", Theme.PrimaryDark);
        back.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);
        back.OnClick.AddListener(() => loader.SceneLoader(BuildList.Discovery));

        // A child of the background rather than the canvas, so the title bar, created later on the
        // canvas, stays above it.
        var note = Ui.Label(background, "Note", "This screen is on its way.", Theme.BodySize, TextAlignment.Centre, Theme.TextMuted);
        note.SceneObject.Layout.Stretch(60);
    }
}
