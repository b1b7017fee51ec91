using GeoDrops.Engine;
using Raylib_cs;

namespace GeoDrops.Desktop.Window;

/// <summary>
/// The desktop's one window: a portrait, resizable window sized like a phone screen, running the engine one
/// frame per rendered frame with the mouse as the touch and the keyboard typing into the focused input.
/// </summary>
public static class DesktopWindow
{
    /// <summary>
    /// Opens the window and runs <paramref name="runtime"/> (already started on its first scene) until the window
    /// is closed or the requested number of frames has been drawn. Returns the process exit code: 0, 2 when no
    /// window can be opened, 1 when the requested screenshot could not be saved.
    /// </summary>
    public static int Run(GameRuntime runtime, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayCheck.TryOpen(out var displayError))
        {
            Console.Error.WriteLine(displayError);
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        var (initialWidth, initialHeight) = WindowSizing.Initial;
        Raylib.InitWindow(initialWidth, initialHeight, options.Title);
        var exitCode = 0;
        try
        {
            var (width, height) = WindowSizing.ForMonitor(Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowMinSize(180, 320);
            // Escape belongs to the text inputs (it ends an edit), not to closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(Math.Max(1, options.TargetFps));
            exitCode = Loop(runtime, options);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static int Loop(GameRuntime runtime, WindowOptions options)
    {
        var errors = new RepeatedErrorLog(runtime.Log);
        using var renderer = new SceneRenderer(new FontAtlas(options.FontPath, runtime.Log.Warning), new TextureCache(runtime.Log.Warning));
        var lastFrame = options.Frames is { } n ? Math.Max(1, n) : (int?)null;
        var exitCode = 0;
        for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            if (width > 0 && height > 0)
            {
                runtime.Screen.Width = width;
                runtime.Screen.Height = height;
            }

            var pointer = RaylibInput.ReadPointer();
            var keys = RaylibInput.ReadKeyboard();
            try
            {
                platform.WindowFileDrops.Forward(runtime);
                runtime.RunFrame(pointer, keys);
                if (runtime.Input.CopiedText is { } copied)
                {
                    Raylib.SetClipboardText(copied);
                }
            }
            catch (Exception ex)
            {
                errors.Report("The frame failed", ex);
            }

            Raylib.BeginDrawing();
            try
            {
                renderer.Draw(runtime);
            }
            catch (Exception ex)
            {
                errors.Report("Drawing the frame failed", ex);
            }
            var isLast = frame == lastFrame;
            if (isLast && options.ScreenshotPath is { } path && !Screenshot.TrySave(path, out var error))
            {
                runtime.Log.Error(error);
                Console.Error.WriteLine(error);
                exitCode = 1;
            }
            Raylib.EndDrawing();
            if (isLast)
            {
                break;
            }
        }
        errors.Flush();
        return exitCode;
    }
}
