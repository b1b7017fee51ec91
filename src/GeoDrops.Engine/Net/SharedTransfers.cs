using System.Diagnostics;

namespace GeoDrops.Engine.Net;

/// <summary>
/// Identical requests in flight, or answered within <see cref="RecentWindow"/>, share one transfer: a screen that
/// asks twice for the same thing (a button press and the end of an edit, say) keeps its logic, and the service
/// sees one request. Only successful answers are kept, and only briefly, so nothing here acts as a cache.
/// </summary>
internal sealed class SharedTransfers(TimeSpan recentWindow)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<WebTransferKey, Entry> _entries = [];

    public TimeSpan RecentWindow { get; } = recentWindow;

    /// <summary>Transfers actually started (for tests and benchmarks).</summary>
    public int Started { get; private set; }

    /// <summary>The transfer to wait on, already joined: a running or just-answered one for the same key, else a new one.</summary>
    public WebTransfer Join(WebTransferKey key, Func<WebTransfer> create, Action<WebTransfer> start)
    {
        WebTransfer transfer;
        lock (_gate)
        {
            Prune();
            if (_entries.TryGetValue(key, out var entry) && entry.Transfer.TryJoin())
            {
                return entry.Transfer;
            }
            transfer = create();
            transfer.TryJoin();
            _entries[key] = new Entry(transfer);
            Started++;
        }
        _ = transfer.Completion.ContinueWith(t => Finished(key, transfer, t.GetAwaiter().GetResult()), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        start(transfer);
        return transfer;
    }

    private void Finished(WebTransferKey key, WebTransfer transfer, WebTransferOutcome outcome)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var entry) || entry.Transfer != transfer)
            {
                return;
            }
            if (outcome.Result == WebRequestResult.Success && RecentWindow > TimeSpan.Zero)
            {
                entry.FinishedAt = Stopwatch.GetTimestamp();
            }
            else
            {
                // A failure is not handed to whoever asks next: they try afresh.
                _entries.Remove(key);
            }
        }
    }

    private void Prune()
    {
        List<WebTransferKey>? stale = null;
        foreach (var (key, entry) in _entries)
        {
            if (entry.FinishedAt is { } at && Stopwatch.GetElapsedTime(at) > RecentWindow)
            {
                (stale ??= []).Add(key);
            }
        }
        stale?.ForEach(key => _entries.Remove(key));
    }

    private sealed class Entry(WebTransfer transfer)
    {
        public WebTransfer Transfer { get; } = transfer;

        public long? FinishedAt { get; set; }
    }
}
