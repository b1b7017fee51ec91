using GeoDrops.Engine;
using GeoDrops.Engine.Preferences;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The UI's size in the window: the desktop's text scale times the user's zoom, which Ctrl+plus and Ctrl+minus
/// step and Ctrl+0 puts back, as in a browser. The engine keeps the product within the sizes every screen fits.
/// The zoom is kept in the preferences as a count of steps, so the next start opens at the size the user chose.
/// </summary>
public sealed class UiZoom
{
    public const float Step = 0.125f;

    /// <summary>The preference holding the zoom: steps above (or, negative, below) the desktop's own size.</summary>
    public const string StepsPreference = "UiZoomSteps";

    private readonly IPreferences _preferences;

    public UiZoom(float desktopScale, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        DesktopScale = desktopScale;
        _preferences = preferences;
        // A hand-edited value past what any screen takes starts at the nearest size the engine allows.
        var scale = desktopScale > 0 ? desktopScale : 1;
        Zoom = Math.Clamp(1 + (preferences.GetInt(StepsPreference) * Step), ScreenInfo.SmallestUiScale / scale, ScreenInfo.LargestUiScale / scale);
    }

    public float DesktopScale { get; }

    public float Zoom { get; private set; }

    /// <summary>Applies this poll's keys to the runtime's UI scale; true when the scale changed (the screen needs a frame).</summary>
    public bool ReadKeys(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var before = runtime.Screen.UiScale;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            if (Pressed(KeyboardKey.Equal) || Pressed(KeyboardKey.KpAdd))
            {
                Change(runtime, +Step);
            }
            else if (Pressed(KeyboardKey.Minus) || Pressed(KeyboardKey.KpSubtract))
            {
                Change(runtime, -Step);
            }
            else if (Pressed(KeyboardKey.Zero) || Pressed(KeyboardKey.Kp0))
            {
                Reset();
            }
        }
        runtime.Screen.UiScale = DesktopScale * Zoom;
        return runtime.Screen.UiScale != before;
    }

    /// <summary>One step larger or smaller, stopping where the engine's limit stops the product; the new zoom is remembered.</summary>
    public void Change(GameRuntime runtime, float step)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var wanted = Zoom + step;
        runtime.Screen.UiScale = DesktopScale * wanted;
        Zoom = runtime.Screen.UiScale / DesktopScale;
        Remember();
    }

    /// <summary>Back to the desktop's own size, remembered as no zoom at all.</summary>
    public void Reset()
    {
        Zoom = 1;
        Remember();
    }

    private void Remember()
    {
        var steps = (int)MathF.Round((Zoom - 1) / Step);
        if (steps == 0)
        {
            if (!_preferences.HasKey(StepsPreference))
            {
                return;
            }
            _preferences.DeleteKey(StepsPreference);
        }
        else
        {
            if (_preferences.HasKey(StepsPreference) && _preferences.GetInt(StepsPreference) == steps)
            {
                return;
            }
            _preferences.SetInt(StepsPreference, steps);
        }
        _preferences.Save();
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
