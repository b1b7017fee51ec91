using System.Runtime.InteropServices;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Gives a burst of renders' memory back to the system once the renders stop. Each render leaves its pixels in the
/// C heap (freed, but kept by the allocator in the arena of whichever thread drew them) and its encoded picture on
/// the large-object heap, which only a full collection frees; a server that goes quiet after a burst allocates too
/// little to trigger one, so without this it would hold the burst's peak for good. A short quiet spell after enough
/// has been allocated runs one compacting full collection and trims the C heap; a single map now and then costs
/// nothing.
/// </summary>
internal sealed partial class RenderMemoryRelease : IDisposable
{
    private const long WorthReleasing = 64L << 20;

    private readonly Func<bool> idle;
    private readonly TimeSpan quiet;
    private readonly Timer timer;
    private int releases;
    private long allocatedAtLastRelease = GC.GetTotalAllocatedBytes();
    private long pixelBytesSinceRelease;
    private static bool s_glibc = OperatingSystem.IsLinux();

    /// <param name="idle">True when no render is running.</param>
    /// <param name="quiet">How long after the last render the memory goes back (2 s unless told).</param>
    public RenderMemoryRelease(Func<bool> idle, TimeSpan? quiet = null)
    {
        this.idle = idle;
        this.quiet = quiet ?? TimeSpan.FromSeconds(2);
        timer = new Timer(_ => ReleaseIfQuiet(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Called as each render ends, with the bytes its pixels took: the release waits for a quiet spell after the last one.</summary>
    public void RenderEnded(long pixelBytes)
    {
        Interlocked.Add(ref pixelBytesSinceRelease, pixelBytes);
        timer.Change(quiet, Timeout.InfiniteTimeSpan);
    }

    /// <summary>How many times the memory has been given back.</summary>
    public int Releases => Volatile.Read(ref releases);

    private void ReleaseIfQuiet()
    {
        // The pixels live in the C heap, out of the collector's count, so both are added up.
        long allocated = GC.GetTotalAllocatedBytes() - Interlocked.Read(ref allocatedAtLastRelease) + Interlocked.Read(ref pixelBytesSinceRelease);
        if (!idle() || allocated < WorthReleasing)
        {
            return;
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        Interlocked.Exchange(ref allocatedAtLastRelease, GC.GetTotalAllocatedBytes());
        Interlocked.Exchange(ref pixelBytesSinceRelease, 0);
        Interlocked.Increment(ref releases);
    }

    private static void TrimNativeHeap()
    {
        if (!s_glibc)
        {
            return;
        }
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it returns memory its own way.
            s_glibc = false;
        }
    }

    public void Dispose() => timer.Dispose();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
