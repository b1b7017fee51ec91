using System.Runtime.InteropServices;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Checks that a window can be opened before the graphics library tries: with no display, an unreachable one,
/// or the X11/GL libraries missing, window creation kills the process with a segmentation fault instead of
/// failing in a way we could catch. This opens the X display itself (and closes it again) to find out first.
/// </summary>
public static class DisplayCheck
{
    private const string Prefix = "cannot open a window: ";

    public static bool TryOpen(out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Other systems' windowing libraries fail without crashing; nothing to check there.
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            error = Prefix + "DISPLAY is not set (run it inside an X or XWayland session, or under xvfb-run)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            error = Prefix + "libGL.so.1 could not be loaded (install libgl1)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            error = Prefix + "libX11.so.6 could not be loaded (install libx11-6)";
            return false;
        }
        if (!TryOpenDisplay(x11, out var reason))
        {
            error = Prefix + $"cannot open X display '{display}'{reason}";
            return false;
        }
        return true;
    }

    private static unsafe bool TryOpenDisplay(IntPtr x11, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            reason = " (libX11.so.6 lacks XOpenDisplay)";
            return false;
        }
        var open = (delegate* unmanaged<IntPtr, IntPtr>)openExport;
        var close = (delegate* unmanaged<IntPtr, int>)closeExport;
        // A null name makes Xlib read DISPLAY itself, exactly as the window library will.
        var connection = open(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            return false;
        }
        _ = close(connection);
        return true;
    }
}
