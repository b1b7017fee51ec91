/*
 * Builds the map screen around one GoogleMapDisplay. The viewer is created early as a plain
 * object, filled step by step with the settings, the picture and the refresh button, and attached
 * to a scene object only at the end, when its references are complete.
 */
using System.Numerics;
using GeoDrops.App.location;
using GeoDrops.App.shell;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>Scene 3: the static map of the device's surroundings, with a refresh button.</summary>
public static class StaticMapViewerScene
{
    /// <summary>
    /// Used for both the sides of the picture and its distance below the title bar.
    /// </summary>
    private const float Margin = 40;

    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        var canvas = Ui.Canvas(runtime, "Canvas");
        var background = Ui.Panel(canvas, "Background", Theme.Background);
        background.Layout.Stretch();
        var loader = canvas.CreateChild("Shell").AddComponent(new LoadScene());
        var viewer = new GoogleMapDisplay();
        if (runtime.Services.TryGet<MapsSettings>() is { } settings)
        {
            // Each setting is checked on its own, so an empty one keeps the viewer's own value and
            // does not block the other.
            if (settings.ApiKey.Length > 0)
            {
                viewer.apiKey = settings.ApiKey;
            }
            if (settings.BaseUrl.Length > 0)
            {
                viewer.MapsBaseUrl = settings.BaseUrl;
            }
        }

        // The picture is 640 x 480: drawn across the width at its own aspect.
        var width = 1080 - 2 * Margin;
        var map = canvas.CreateChild("mapDisplay");
        // A width of 1000 gives 1000 × 480 / 640 = 750. The multiplication comes first and width
        // is a float, so no whole-number division can cut the ratio to zero.
        map.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(width, width * GoogleMapDisplay.MapHeight / GoogleMapDisplay.MapWidth)
            .At(0, -(Theme.TitleBarHeight + Margin));
        viewer.mapDisplay = map.AddComponent(new RawImage { Colour = Colour.White });

        viewer.refreshbtn = Ui.Button(canvas, "refreshbtn", "Refresh");
        viewer.refreshbtn.SceneObject.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(360, 120).At(0, 80);

        var bar = TitleBar.Build(canvas, "Map of your surroundings");
        var back = Ui.Button(bar, "BackButton", "Back", Theme.PrimaryDark).ClosesOnEscape();
        back.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);
        back.OnClick.AddListener(() => loader.SceneLoader(BuildList.Discovery));

        runtime.CreateObject("GoogleMapDisplay").AddComponent(viewer);
    }
}
