using System.Runtime.InteropServices;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// The C heap that the GL driver, SQLite and the other native libraries share. glibc gives busy threads heaps
/// (arenas) of their own, up to eight per core; the software GL driver's threads each fill and free one, and
/// freed memory stays in the arena it came from, so a window that goes from scene to scene kept ever more of it
/// (about 230 MiB over 40 round trips on a 15-core machine, against about 30 MiB with a single arena). One arena
/// for the whole process keeps the freed memory reusable by every thread. The runtime's first threads have their
/// arenas before any of this code runs, so large blocks (a texture's pixels, 128 KiB and up) are also kept out of
/// the arenas altogether: glibc would otherwise raise its threshold for mapping blocks of their own to the largest
/// block freed so far (up to 32 MiB), and every picture would land in an arena. Elsewhere than glibc these do nothing.
/// </summary>
public static partial class NativeHeap
{
    // mallopt's parameter numbers (malloc.h).
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;

    /// <summary>Blocks from this size up get pages of their own, given back as soon as they are freed (glibc's starting value).</summary>
    public const int OwnPagesFrom = 128 * 1024;

    private static bool s_isGlibc = OperatingSystem.IsLinux();

    /// <summary>
    /// Limits the process to one arena and fixes the size from which blocks get pages of their own; call first
    /// thing, before the threads that allocate start.
    /// </summary>
    public static void Configure() => Call(() =>
    {
        _ = MallOpt(ArenaMax, 1);
        _ = MallOpt(MmapThreshold, OwnPagesFrom);
    });

    /// <summary>Returns the free pages of the heap to the system, not only those at its top.</summary>
    public static void Trim() => Call(() => _ = MallocTrim(0));

    /// <summary>
    /// Bytes the C heap holds from the system: in its arenas (used or free), and in blocks with pages of their own.
    /// Zeros where it cannot be read.
    /// </summary>
    public static (long InArenas, long InOwnPages) Usage()
    {
        var info = default(MallInfo2);
        Call(() => info = MallInfo2Native());
        return ((long)info.Arena, (long)info.MappedBytes);
    }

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

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint FreeChunks;
        public nuint FastBins;
        public nuint MappedBlocks;
        public nuint MappedBytes;
        public nuint MaxTotal;
        public nuint FastBinBytes;
        public nuint InUse;
        public nuint Free;
        public nuint TopReleasable;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo2Native();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
