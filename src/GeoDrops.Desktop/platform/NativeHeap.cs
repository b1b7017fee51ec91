using System.Runtime.InteropServices;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// The C heap that the GL driver, SQLite and the other native libraries share. glibc gives busy threads heaps
/// (arenas) of their own, up to eight per core; the software GL driver's threads each fill and free one, and
/// freed memory stays in the arena it came from, so a window that goes from scene to scene kept ever more of it
/// (about 230 MiB over 40 round trips on a 15-core machine, against about 30 MiB with a single arena). One arena
/// for the whole process keeps the freed memory reusable by every thread. Elsewhere than glibc these do nothing.
/// </summary>
public static partial class NativeHeap
{
    // mallopt's parameter number for the arena limit (malloc.h).
    private const int ArenaMax = -8;

    private static bool s_isGlibc = OperatingSystem.IsLinux();

    /// <summary>Limits the process to one arena; call first thing, before the threads that allocate start.</summary>
    public static void UseOneArena() => Call(() => _ = MallOpt(ArenaMax, 1));

    /// <summary>Returns the free pages of the heap to the system, not only those at its top.</summary>
    public static void Trim() => Call(() => _ = MallocTrim(0));

    private static void Call(Action call)
    {
        if (!s_isGlibc)
        {
            return;
        }
        try
        {
            call();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it manages its heap its own way.
            s_isGlibc = false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
