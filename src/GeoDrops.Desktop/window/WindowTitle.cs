using GeoDrops.App.scenes;
using GeoDrops.Engine;

namespace GeoDrops.Desktop.window;

/// <summary>The window's title names the screen shown ("All drops · GeoDrops"), so the task switcher tells where the app is.</summary>
public sealed class WindowTitle(string appName)
{
    private int? _shownScene;

    /// <summary>The title for a scene's build index: its screen's name and the app's, or the app's alone for an unknown scene.</summary>
    public string For(int buildIndex)
        => BuildList.Scenes.FirstOrDefault(s => s.Index == buildIndex) is { Title: { Length: > 0 } title }
            ? $"{title} \u00B7 {appName}"
            : appName;

    /// <summary>The new title when the active scene changed since the last call; null when it did not.</summary>
    public string? Changed(GameRuntime runtime)
    {
        var scene = runtime.Scenes.Active?.BuildIndex;
        if (scene is null || scene == _shownScene)
        {
            return null;
        }
        _shownScene = scene;
        return For(scene.Value);
    }
}
