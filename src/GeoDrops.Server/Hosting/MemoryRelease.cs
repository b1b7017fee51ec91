using System.Runtime.InteropServices;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// Gives a burst's memory back to the system once the server goes quiet. A burst of large writes, stalled
/// listeners' queues or map renders leaves its garbage on the large-object heap (only a full collection frees it)
/// and its pixels in the C heap (freed, but kept by the allocator in the arena of whichever thread drew them); a
/// server that goes quiet after it allocates too little to trigger a collection, so without this it would hold the
/// burst's peak for good. Once enough has been allocated since the last release, the first check that finds little
/// allocated since the one before (and no render running) runs one compacting full collection and trims the C heap.
/// Requests now and then, or a single map, cost nothing: nothing is checked until work ends, and nothing is done
/// until a burst's worth has been allocated.
/// </summary>
internal sealed partial class MemoryRelease : IDisposable
{
    private const long WorthReleasing = 64L << 20;
    // Allocating less than this between two checks is quiet: everyday requests allocate kilobytes a second.
    private const long QuietAllocation = WorthReleasing / 4;

    private readonly Func<bool> idle;
    private readonly TimeSpan interval;
    private readonly Timer timer;
    private int armed;
    private int releases;
    private long nativeBytes;
    private long countedAtLastRelease;
    private long countedAtLastCheck;
    private static bool s_glibc = OperatingSystem.IsLinux();

    /// <param name="idle">False while memory-heavy work (a render) is running: its memory is still in use.</param>
    /// <param name="interval">How long after work ends the first check runs, and between checks (2 s unless told).</param>
    public MemoryRelease(Func<bool> idle, TimeSpan? interval = null)
    {
        this.idle = idle;
        this.interval = interval ?? TimeSpan.FromSeconds(2);
        countedAtLastRelease = countedAtLastCheck = Counted();
        timer = new Timer(_ => Check(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>
    /// Called as each request or render ends, with the bytes it held outside the collector's count (a render's
    /// pixels); starts the checks if they are not running.
    /// </summary>
    public void WorkEnded(long nativeBytesHeld = 0)
    {
        if (nativeBytesHeld > 0)
        {
            Interlocked.Add(ref nativeBytes, nativeBytesHeld);
        }
        if (Volatile.Read(ref armed) == 0 && Interlocked.Exchange(ref armed, 1) == 0)
        {
            timer.Change(interval, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>How many times the memory has been given back.</summary>
    public int Releases => Volatile.Read(ref releases);

    private long Counted() => GC.GetTotalAllocatedBytes() + Interlocked.Read(ref nativeBytes);

    private void Check()
    {
        long counted = Counted();
        long sinceCheck = counted - Interlocked.Exchange(ref countedAtLastCheck, counted);
        if (counted - Interlocked.Read(ref countedAtLastRelease) < WorthReleasing)
        {
            Volatile.Write(ref armed, 0);
            return;
        }
        if (!idle() || sinceCheck >= QuietAllocation)
        {
            // Still busy: look again later.
            timer.Change(interval, Timeout.InfiniteTimeSpan);
            return;
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        Interlocked.Exchange(ref countedAtLastRelease, Counted());
        Interlocked.Exchange(ref countedAtLastCheck, Counted());
        Interlocked.Increment(ref releases);
        Volatile.Write(ref armed, 0);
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
