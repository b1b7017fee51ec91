using System.Text.Json.Nodes;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.scenes;

/// <summary>
/// Every piece of text of every screen is large enough to read in the window the app opens with: the phone's shape
/// at 90 % of a 1080-pixel-high monitor, 449 x 972 pixels.
/// </summary>
public sealed class TextSizeFloorTests
{
    public const int DefaultWindowWidth = 449;
    public const int DefaultWindowHeight = 972;

    /// <summary>The smallest letter size, in screen pixels, that reads comfortably on a desktop monitor.</summary>
    public const float FloorPixels = 11;

    public static TheoryData<int> EveryScene => [.. BuildList.Scenes.Select(s => s.Index)];

    [Theory]
    [MemberData(nameof(EveryScene))]
    public async Task No_text_of_a_scene_is_drawn_below_the_floor_at_the_default_window_size(int sceneIndex)
    {
        await using var world = await CreateAsync();
        // A listed drop and the no-data row between them bring out every kind of row the lists make.
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude) });
        var runtime = world.Host.Runtime;
        runtime.Screen.Width = DefaultWindowWidth;
        runtime.Screen.Height = DefaultWindowHeight;
        world.Start();
        if (sceneIndex == BuildList.Discovery)
        {
            await world.RunUntilAsync(() => world.Rows.Count == 1 && world.Tiles.Count == 1, "the drop listed");
            world.Loader.StartTask(world.Loader.DisplayNoDataMessageForMainList());
            world.Loader.StartTask(world.Loader.DisplayNoDataMessageForsliderList());
        }
        else
        {
            runtime.Scenes.Load(sceneIndex);
            world.Host.RunUntil(() => runtime.Scenes.Active?.BuildIndex == sceneIndex, "scene " + sceneIndex + " loaded", maxFrames: 10);
        }
        world.Host.Frame();

        var sizes = TextSizes(runtime).ToList();
        Assert.NotEmpty(sizes);
        var tooSmall = sizes.Where(t => t.Pixels < FloorPixels).Select(t => $"{t.Path} ({t.Pixels:0.0} px)").ToList();
        Assert.True(tooSmall.Count == 0, "text below " + FloorPixels + " px: " + string.Join(", ", tooSmall));
    }

    /// <summary>
    /// Every label, input and dropdown of the loaded scenes, shown or not, with the letter size the renderer gives
    /// it: the font size times its canvas's scale (an object's local scale does not enlarge letters).
    /// </summary>
    private static IEnumerable<(string Path, float Pixels)> TextSizes(GameRuntime runtime)
    {
        foreach (var scene in runtime.LoadedScenes)
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.IsDestroyed || CanvasOf(obj) is not { Space: CanvasSpace.Screen } canvas)
                {
                    continue;
                }
                foreach (var component in obj.Components)
                {
                    float? size = component switch
                    {
                        TextLabel label => label.FontSize,
                        TextInput input => input.FontSize,
                        Dropdown dropdown => dropdown.FontSize,
                        _ => null,
                    };
                    if (size is { } s)
                    {
                        yield return (obj.Path, s * canvas.ScaleFactor);
                    }
                }
            }
        }
    }

    private static Canvas? CanvasOf(SceneObject obj)
    {
        for (var at = obj; at is not null; at = at.Parent)
        {
            if (at.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        return null;
    }
}
