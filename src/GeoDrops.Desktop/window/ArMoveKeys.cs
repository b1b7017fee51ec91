using GeoDrops.App.platform;
using GeoDrops.Desktop.platform.ar;
using GeoDrops.Engine;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>Hands the keys held down (WASD or the arrows to walk, Q and E to sink and rise) to the desktop's phone in hand.</summary>
public static class ArMoveKeys
{
    public static void Forward(GameRuntime runtime)
    {
        if (runtime.Services.TryGet<IArDevice>() is DesktopArDevice device)
        {
            device.HeldKeys = new HeldMoveKeys(
                Ahead: Down(KeyboardKey.W, KeyboardKey.Up),
                Back: Down(KeyboardKey.S, KeyboardKey.Down),
                Left: Down(KeyboardKey.A, KeyboardKey.Left),
                Right: Down(KeyboardKey.D, KeyboardKey.Right),
                Rise: Down(KeyboardKey.E, KeyboardKey.PageUp),
                Sink: Down(KeyboardKey.Q, KeyboardKey.PageDown));
        }
    }

    private static bool Down(KeyboardKey key, KeyboardKey other) => Raylib.IsKeyDown(key) || Raylib.IsKeyDown(other);
}
