namespace GeoDrops.Cloud;

/// <summary>
/// Forwards byte counts to the caller's progress sink, never going backwards and never repeating a count (a
/// resent chunk would otherwise report bytes twice). One upload reports from one sequence of steps at a time.
/// </summary>
internal sealed class UploadProgress
{
    private readonly IProgress<(long sent, long total)>? _sink;
    private readonly long _total;
    private long _lastReported = -1;

    public UploadProgress(IProgress<(long sent, long total)>? sink, long total)
    {
        _sink = sink;
        _total = total;
    }

    public void Report(long sent)
    {
        var clamped = Math.Clamp(sent, 0, _total);
        if (_sink is null || clamped <= _lastReported)
        {
            return;
        }
        _lastReported = clamped;
        _sink.Report((clamped, _total));
    }
}
