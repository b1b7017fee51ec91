using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Hosting;

/// <summary>Screen-space canvases designed for the 1080 x 2340 reference screen, as the app's scenes are.</summary>
internal static class TestCanvas
{
    public static SceneObject Create(GameRuntime runtime, string name = "Canvas", int sortOrder = 0)
    {
        var obj = runtime.CreateObject(name);
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>A child at a fixed size, with its pivot at the given anchor point.</summary>
    public static SceneObject Box(SceneObject parent, string name, float anchorX, float anchorY, float width, float height, float x = 0, float y = 0)
    {
        var child = parent.CreateChild(name);
        var point = new System.Numerics.Vector2(anchorX, anchorY);
        child.Layout.Anchor(point, point, point).Size(width, height).At(x, y);
        return child;
    }

    /// <summary>A button with a background image, centred on a point of its parent, counting its clicks.</summary>
    public static ClickCounter Button(SceneObject parent, string name, float width = 300, float height = 120, float x = 0, float y = 0, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var obj = Box(parent, name, anchorX, anchorY, width, height, x, y);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var counter = new ClickCounter(button);
        button.OnClick.AddListener(() => counter.Clicks++);
        return counter;
    }
}
