using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The desktop window once it is open and placed, with its renderer, waiting for the engine to run in it; or the
/// exit code saying why it could not be opened. Disposing it closes the window, on the thread that owns it.
/// </summary>
public sealed class OpenedWindow : IDisposable
{
    private bool _disposed;

    internal OpenedWindow(WindowOptions options, WindowPlacementStore store, X11Connection? x11, SceneRenderer renderer)
    {
        Options = options;
        Store = store;
        X11 = x11;
        Renderer = renderer;
        IsOpen = true;
    }

    private OpenedWindow(int exitCode)
    {
        Options = new WindowOptions();
        ExitCode = exitCode;
    }

    internal static OpenedWindow Failed(int exitCode) => new(exitCode);

    public bool IsOpen { get; }

    /// <summary>The process's exit code when the window could not be opened.</summary>
    public int ExitCode { get; }

    internal WindowOptions Options { get; }

    internal WindowPlacementStore Store { get; } = null!;

    internal X11Connection? X11 { get; }

    internal SceneRenderer Renderer { get; } = null!;

    /// <summary>Where carets stand in text as this window draws it; null when it could not be opened.</summary>
    public FontTextMetrics? TextMetrics => IsOpen ? Renderer.TextMetrics : null;

    public void Dispose()
    {
        if (_disposed || !IsOpen)
        {
            return;
        }
        if (WindowThread.Current is { IsCurrentThread: false } mainThread)
        {
            _ = mainThread.Invoke(() =>
            {
                Dispose();
                return true;
            });
            return;
        }
        _disposed = true;
        Renderer.Dispose();
        Raylib.CloseWindow();
        X11?.Dispose();
    }
}
