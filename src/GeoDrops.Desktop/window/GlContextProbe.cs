using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Tries, before the window library does, to make the OpenGL 3.3 core context it will ask for. When the display
/// answers but offers no such context (an old driver, a remote X server without GLX, a forced lower GL version),
/// the window library fails to create its window and the process dies of a segmentation fault inside it; found
/// here first, the app exits with a message instead. Anything that stops the probe itself (a missing entry
/// point) counts as a pass: only a context that definitely cannot be made is reported.
/// </summary>
internal static unsafe class GlContextProbe
{
    private const string LibGL = "libGL.so.1";
    private const string LibX11 = "libX11.so.6";

    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 1;

    private const int GlRenderer = 0x1F01;

    private static volatile bool s_failed;

    /// <param name="softwareRenderer">Whether the context's renderer is a software rasteriser (llvmpipe and the like), which pays for every drawn pixel on the CPU; false when unknown.</param>
    public static bool CanCreateContext(IntPtr display, out string problem, out bool softwareRenderer)
    {
        problem = "";
        softwareRenderer = false;
        try
        {
            IntPtr create;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
            {
                create = glXGetProcAddressARB(name);
            }
            if (create == IntPtr.Zero)
            {
                return true;
            }
            int[] configAttributes = [GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0];
            int count;
            IntPtr configs;
            fixed (int* attributes = configAttributes)
            {
                configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, &count);
            }
            if (configs == IntPtr.Zero || count == 0)
            {
                problem = "the display offers no double-buffered RGBA OpenGL configuration (GLX)";
                return false;
            }
            try
            {
                int[] contextAttributes = [GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0];
                s_failed = false;
                // Xlib's default handler ends the process on the error a refused context raises.
                var previous = XSetErrorHandler(&OnXError);
                IntPtr context;
                try
                {
                    fixed (int* attributes = contextAttributes)
                    {
                        var createContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
                        context = createContext(display, *(IntPtr*)configs, IntPtr.Zero, 1, attributes);
                    }
                    _ = XSync(display, 0);
                }
                finally
                {
                    _ = XSetErrorHandler(previous);
                }
                if (context == IntPtr.Zero || s_failed)
                {
                    problem = "the display cannot make an OpenGL 3.3 core context (check the graphics driver, or LIBGL and MESA settings)";
                    return false;
                }
                softwareRenderer = IsSoftwareRenderer(display, context);
                glXDestroyContext(display, context);
                return true;
            }
            finally
            {
                _ = XFree(configs);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Reads the renderer's name with the context current without a drawable (allowed from GL 3.0 on).</summary>
    private static bool IsSoftwareRenderer(IntPtr display, IntPtr context)
    {
        try
        {
            if (glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, context) == 0)
            {
                return false;
            }
            try
            {
                var name = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "";
                return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                    || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                    || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
                    || name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
            }
            finally
            {
                _ = glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        s_failed = true;
        return 0;
    }

    [DllImport(LibGL)] private static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(LibGL)] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);
    [DllImport(LibGL)] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport(LibGL)] private static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    [DllImport(LibGL)] private static extern IntPtr glGetString(int name);
    [DllImport(LibX11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(LibX11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
