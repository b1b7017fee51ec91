using GeoDrops.Engine;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The UI's size in the window: the desktop's text scale times the user's zoom, which Ctrl+plus and Ctrl+minus
/// step and Ctrl+0 puts back, as in a browser. The engine keeps the product within the sizes every screen fits.
/// </summary>
public sealed class UiZoom(float desktopScale)
{
    public const float Step = 0.125f;

    public float DesktopScale { get; } = desktopScale;

    public float Zoom { get; private set; } = 1;

    /// <summary>Applies this poll's keys to the runtime's UI scale; true when the scale changed (the screen needs a frame).</summary>
    public bool ReadKeys(GameRuntime runtime)
    {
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
                Zoom = 1;
            }
        }
        runtime.Screen.UiScale = DesktopScale * Zoom;
        return runtime.Screen.UiScale != before;
    }

    /// <summary>One step larger or smaller, stopping where the engine's limit stops the product.</summary>
    public void Change(GameRuntime runtime, float step)
    {
        var wanted = Zoom + step;
        runtime.Screen.UiScale = DesktopScale * wanted;
        Zoom = runtime.Screen.UiScale / DesktopScale;
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
