using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using GeoDrops.Desktop.platform;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Hands memory back to the system once the window has gone still. Neither the collector nor the C heap returns
/// much by itself: a left scene's pictures (a 2160 x 2160 static map is 18 MiB of pixels, once in the managed heap
/// and once more in the GL driver) become garbage that the next full collection would only find after many more
/// allocations, and the driver's freed copies leave holes in the C heap that it keeps. So after a scene load, or
/// after a good deal has been allocated since the last time, the first second in which nothing is drawn runs a
/// full compacting collection (the large-object heap too) that gives its free space back, then trims the C heap.
/// Nobody waits for it: a still window draws nothing for that second (the log line says how long it took).
/// </summary>
public sealed class IdleMemoryRelease
{
    /// <summary>How long nothing must be drawn before the memory goes back.</summary>
    public const double QuietSeconds = 1;

    /// <summary>Allocation since the last release that is worth one more even without a scene load.</summary>
    public const long AllocatedBytesWorthReleasing = 32L * 1024 * 1024;

    private const long Mebibyte = 1024 * 1024;

    private readonly Func<long> _allocatedBytes;
    private readonly Action _release;
    private double _lastDrawn;
    private int _releasedSceneLoads = -1;
    private long _releasedAllocated;

    public IdleMemoryRelease(Action<string> info)
        : this(() => GC.GetTotalAllocatedBytes(), () => ReleaseNow(info))
    {
    }

    internal IdleMemoryRelease(Func<long> allocatedBytes, Action release)
    {
        _allocatedBytes = allocatedBytes;
        _release = release;
    }

    /// <summary>A frame was drawn at <paramref name="now"/> (seconds on the window's clock).</summary>
    public void Drew(double now) => _lastDrawn = now;

    /// <summary>Called while the window waits with nothing to draw; releases when it is time.</summary>
    /// <param name="sceneLoads">How many scenes the runtime has loaded so far.</param>
    public void WhileIdle(double now, int sceneLoads)
    {
        var allocated = _allocatedBytes();
        if (!IsDue(now - _lastDrawn, sceneLoads != _releasedSceneLoads, allocated - _releasedAllocated))
        {
            return;
        }
        _release();
        _releasedSceneLoads = sceneLoads;
        _releasedAllocated = _allocatedBytes();
    }

    /// <summary>
    /// Whether to release: nothing drawn for <see cref="QuietSeconds"/>, and a scene was loaded since the last
    /// release or at least <see cref="AllocatedBytesWorthReleasing"/> were allocated since it.
    /// </summary>
    internal static bool IsDue(double quietSeconds, bool sceneLoadedSince, long allocatedSince)
        => quietSeconds >= QuietSeconds && (sceneLoadedSince || allocatedSince >= AllocatedBytesWorthReleasing);

    private static void ReleaseNow(Action<string> info)
    {
        var before = Environment.WorkingSet;
        var clock = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        var took = clock.Elapsed.TotalMilliseconds;
        var heap = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var (arenas, ownPages) = NativeHeap.Usage();
        info(string.Create(CultureInfo.InvariantCulture,
            $"Memory given back while still ({took:F0} ms): resident {before / Mebibyte} MiB before, {Environment.WorkingSet / Mebibyte} MiB after; managed heap {heap.HeapSizeBytes / Mebibyte} MiB live, {heap.TotalCommittedBytes / Mebibyte} MiB committed; C heap {arenas / Mebibyte} MiB in arenas, {ownPages / Mebibyte} MiB in blocks of their own"));
    }
}
