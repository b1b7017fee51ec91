using System.Runtime.InteropServices;
using GeoDrops.Engine;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Lets the window's loop sleep until input arrives rather than polling for it: one wait on the X connection's
/// socket (keys, pointer motion and buttons for the window, changes of its state) and on an event descriptor that
/// the frame wake signal (posted work, a finished download, a redraw asked for) writes to. Without the descriptor
/// (the kernel refused one) it is not made, and the loop keeps polling.
/// </summary>
internal sealed partial class InputSocketWait : IDisposable
{
    private const short PollIn = 0x001;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private readonly X11Connection _x11;
    private readonly FrameWakeSignal _wake;
    private readonly Lock _gate = new();
    private int _eventDescriptor;

    private InputSocketWait(X11Connection x11, FrameWakeSignal wake, int eventDescriptor)
    {
        _x11 = x11;
        _wake = wake;
        _eventDescriptor = eventDescriptor;
        _wake.Forward = Signal;
    }

    /// <summary>A wait on <paramref name="x11"/>'s socket and <paramref name="wake"/>; null where neither can be waited on together.</summary>
    public static InputSocketWait? TryCreate(X11Connection? x11, FrameWakeSignal wake)
    {
        if (x11 is not { WatchesWindow: true } || !OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            var descriptor = EventFd(0, NonBlocking | CloseOnExec);
            return descriptor < 0 ? null : new InputSocketWait(x11, wake, descriptor);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sleeps until an X event for the window arrives, the wake signal is raised, or <paramref name="timeout"/>
    /// passes; lowers the signal as <see cref="FrameWakeSignal.Wait"/> does.
    /// </summary>
    public unsafe void Wait(TimeSpan timeout)
    {
        if (!_wake.IsRaised && !_x11.HasQueuedEvents())
        {
            var descriptors = stackalloc PollDescriptor[2];
            descriptors[0] = new PollDescriptor { Descriptor = _x11.SocketDescriptor, Events = PollIn };
            descriptors[1] = new PollDescriptor { Descriptor = _eventDescriptor, Events = PollIn };
            var milliseconds = (int)Math.Clamp(Math.Ceiling(timeout.TotalMilliseconds), 0, int.MaxValue);
            _ = Poll(descriptors, 2, milliseconds);
        }
        ulong count;
        _ = Read(_eventDescriptor, &count, sizeof(ulong));
        _ = _wake.Wait(TimeSpan.Zero);
    }

    private unsafe void Signal()
    {
        // Under the lock so that a raise racing the disposal never writes to a closed (or reused) descriptor.
        lock (_gate)
        {
            if (_eventDescriptor >= 0)
            {
                ulong one = 1;
                _ = Write(_eventDescriptor, &one, sizeof(ulong));
            }
        }
    }

    public void Dispose()
    {
        _wake.Forward = null;
        lock (_gate)
        {
            if (_eventDescriptor >= 0)
            {
                _ = Close(_eventDescriptor);
                _eventDescriptor = -1;
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "eventfd")]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static unsafe partial int Poll(PollDescriptor* descriptors, ulong count, int timeout);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint Read(int descriptor, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    private static unsafe partial nint Write(int descriptor, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
