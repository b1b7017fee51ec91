using System.Runtime.InteropServices;

namespace GeoDrops.Desktop.window;

/// <summary>
/// A second connection to the X server, beside the window library's own: it finds this process's window, reads
/// the desktop's work area, tells whether the window is shown, and hears the pointer's raw button events. The
/// window library keeps only the button state at each poll, so a press and release that arrive together would
/// otherwise be lost; the X server sends raw events to every client that asks, whoever holds the pointer grab.
/// Everything here fails soft: without the connection or the extension the caller falls back to polling.
/// </summary>
public sealed unsafe class X11Connection : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int IsViewable = 2;
    private const int Expose = 12;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const long KeyPressMask = 1L << 0;
    private const long KeyReleaseMask = 1L << 1;
    private const long EnterWindowMask = 1L << 4;
    private const long LeaveWindowMask = 1L << 5;
    private const long PointerMotionMask = 1L << 6;
    private const long ExposureMask = 1L << 15;
    private const long StructureNotifyMask = 1L << 17;
    private const long FocusChangeMask = 1L << 21;
    private const int QueuedAlready = 0;

    private IntPtr _display;
    private int _xiOpcode = -1;
    private bool _watching;
    private readonly List<(int Button, bool Pressed)> _buttons = [];

    private X11Connection(IntPtr display)
    {
        _display = display;
    }

    /// <summary>The X window of this process's window, once found (0 before).</summary>
    public ulong Window { get; private set; }

    /// <summary>Whether raw button events are being received.</summary>
    public bool HearsButtons => _xiOpcode >= 0;

    /// <summary>Whether the window's mapping and exposure are reported (see <see cref="WatchWindow"/>).</summary>
    public bool WatchesWindow => _watching;

    /// <summary>Whether the window is mapped, as last reported; true until told otherwise.</summary>
    public bool IsMapped { get; private set; } = true;

    /// <summary>Set when part of the window must be drawn again (shown again, uncovered); cleared by the reader.</summary>
    public bool Exposed { get; set; }

    /// <summary>
    /// Asks for the window's map, unmap and expose events, and for its keys, pointer motion and focus changes so
    /// that a sleeping loop is woken by them (see <see cref="SocketDescriptor"/>). Unlike button presses, any
    /// number of clients may select these, so the window library's own handling is untouched.
    /// </summary>
    public bool WatchWindow()
    {
        if (Window == 0)
        {
            return false;
        }
        _ = XSelectInput(_display, Window, ExposureMask | StructureNotifyMask | KeyPressMask | KeyReleaseMask
            | EnterWindowMask | LeaveWindowMask | PointerMotionMask | FocusChangeMask);
        _ = XFlush(_display);
        _watching = true;
        IsMapped = IsWindowViewable();
        return true;
    }

    public static X11Connection? TryOpen()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11Connection(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The desktop's X resources (where Xft.dpi, the text scale, is set), as the server holds them; null when none are set.</summary>
    public string? Resources()
    {
        var text = XResourceManagerString(_display);
        return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
    }

    /// <summary>Whether the window library will be able to make its OpenGL context here (see <see cref="GlContextProbe"/>).</summary>
    public bool CanCreateGlContext(out string problem) => GlContextProbe.CanCreateContext(_display, out problem, out _softwareGl);

    private bool _softwareGl;

    /// <summary>Whether the OpenGL found by <see cref="CanCreateGlContext"/> draws on the CPU (a virtual screen's llvmpipe).</summary>
    public bool SoftwareGl => _softwareGl;

    /// <summary>Finds the top-level window whose _NET_WM_PID is this process (the window library sets it).</summary>
    public bool FindOwnWindow()
    {
        if (Window != 0)
        {
            return true;
        }
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", onlyIfExists: 1);
        if (pidAtom == 0)
        {
            return false;
        }
        var root = XDefaultRootWindow(_display);
        // A window manager puts the client window inside a frame, so look two levels down.
        Window = Search(root, pidAtom, Environment.ProcessId, depth: 2);
        return Window != 0;
    }

    private ulong Search(ulong parent, ulong pidAtom, int pid, int depth)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }
        try
        {
            var list = (ulong*)children;
            for (var i = 0; i < count; i++)
            {
                if (ReadCardinal(list[i], pidAtom, 0) == (ulong)pid)
                {
                    return list[i];
                }
            }
            if (depth > 1)
            {
                for (var i = 0; i < count; i++)
                {
                    var found = Search(list[i], pidAtom, pid, depth - 1);
                    if (found != 0)
                    {
                        return found;
                    }
                }
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
    }

    /// <summary>Whether the window is mapped and viewable (a minimised or hidden window is not).</summary>
    public bool IsWindowViewable()
    {
        if (Window == 0)
        {
            return true;
        }
        var attributes = stackalloc byte[256];
        if (XGetWindowAttributes(_display, Window, attributes) == 0)
        {
            return true;
        }
        var mapState = *(int*)(attributes + MapStateOffset);
        return mapState == IsViewable;
    }

    // x, y, width, height, border_width, depth (6 ints = 24), Visual* (8, at 24), root (8, at 32), class (int, 40),
    // bit_gravity (44), win_gravity (48), backing_store (52), backing_planes (ulong, 56), backing_pixel (64),
    // save_under (Bool, 72), colormap (80), map_installed (Bool, 88), map_state (int, 92).
    private const int MapStateOffset = 92;

    /// <summary>The desktop's work area (_NET_WORKAREA of the first desktop): the screen less its panels; null when unknown.</summary>
    public PixelArea? WorkArea()
    {
        var atom = XInternAtom(_display, "_NET_WORKAREA", onlyIfExists: 1);
        if (atom == 0)
        {
            return null;
        }
        var root = XDefaultRootWindow(_display);
        if (XGetWindowProperty(_display, root, atom, 0, 4, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            if (format != 32 || items < 4)
            {
                return null;
            }
            // Format-32 properties come back as longs on LP64.
            var v = (long*)data;
            return new PixelArea((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        finally
        {
            _ = XFree(data);
        }
    }

    private ulong ReadCardinal(ulong window, ulong atom, ulong fallback)
    {
        if (XGetWindowProperty(_display, window, atom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return fallback;
        }
        try
        {
            return format == 32 && items >= 1 ? *(ulong*)data : fallback;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>Asks for raw button events of the master pointer (XInput 2.2, so they come even during a grab).</summary>
    public bool ListenForButtons()
    {
        try
        {
            if (XQueryExtension(_display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                return false;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                return false;
            }
            var mask = stackalloc byte[4];
            mask[0] = 0;
            mask[1] = 1 << (RawButtonPress - 8);
            mask[2] = 1 << (RawButtonRelease - 16);
            mask[3] = 0;
            var eventMask = new XIEventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(_display, XDefaultRootWindow(_display), &eventMask, 1) != 0)
            {
                return false;
            }
            _ = XFlush(_display);
            _xiOpcode = opcode;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Reads every event that has arrived: window state now, button events kept for <see cref="TakeButtons"/>.</summary>
    public void DrainEvents()
    {
        if (_xiOpcode < 0 && !_watching)
        {
            return;
        }
        var xevent = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, xevent);
            var type = *(int*)xevent;
            switch (type)
            {
                case Expose:
                    Exposed = true;
                    continue;
                case MapNotify:
                    IsMapped = true;
                    Exposed = true;
                    continue;
                case UnmapNotify:
                    IsMapped = false;
                    continue;
            }
            var cookie = (XGenericEventCookie*)xevent;
            if (type != GenericEvent || cookie->Extension != _xiOpcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if (cookie->EvType is RawButtonPress or RawButtonRelease)
                {
                    var raw = (XIRawEventHead*)cookie->Data;
                    _buttons.Add((raw->Detail, cookie->EvType == RawButtonPress));
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>
    /// The socket this connection reads its events from: readable when an event for the window (a key, the
    /// pointer moving over it, a button anywhere, a change of its state) has arrived and not yet been read.
    /// </summary>
    public int SocketDescriptor => XConnectionNumber(_display);

    /// <summary>Whether events were read from the socket (during a reply's wait) that <see cref="DrainEvents"/> has not taken yet.</summary>
    public bool HasQueuedEvents()
    {
        _ = XFlush(_display);
        return XEventsQueued(_display, QueuedAlready) > 0;
    }

    /// <summary>The raw button events read since the last call, in order: (button, pressed).</summary>
    public void TakeButtons(List<(int Button, bool Pressed)> into)
    {
        into.AddRange(_buttons);
        _buttons.Clear();
    }

    /// <summary>Where the pointer is in the window now, and whether it is inside it.</summary>
    public bool TryPointer(int width, int height, out float x, out float y)
    {
        x = y = 0;
        if (Window == 0 || XQueryPointer(_display, Window, out _, out _, out _, out _, out var wx, out var wy, out _) == 0)
        {
            return false;
        }
        x = wx;
        y = wy;
        return wx >= 0 && wy >= 0 && wx < width && wy < height;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern IntPtr XResourceManagerString(IntPtr display);
    [DllImport(LibX11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(LibX11)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XEventsQueued(IntPtr display, int mode);
    [DllImport(LibX11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, byte* xevent);
    [DllImport(LibX11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, byte* attributes);
    [DllImport(LibX11)] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] private static extern int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
