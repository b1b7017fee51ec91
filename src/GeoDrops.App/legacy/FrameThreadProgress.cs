using GeoDrops.Engine;

namespace GeoDrops.App.legacy;

/// <summary>
/// Hands the file store's progress reports, which come on worker threads, to the frame thread in the order they
/// were made. Posting at once (not through a synchronisation context) keeps every report ahead of the put's
/// completion, which is posted the same way.
/// </summary>
public sealed class FrameThreadProgress(MainThreadQueue queue, Action<long, long> onFrame) : IProgress<(long sent, long total)>
{
    public void Report((long sent, long total) value) => queue.Post(() => onFrame(value.sent, value.total));
}
