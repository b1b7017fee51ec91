namespace GeoDrops.Engine.Logging;

/// <summary>
/// Hands entries to another sink on a thread of its own, so that a frame that logs thousands of lines (one per
/// record of a large read) pays for a list append each, not for file or terminal writes. Entries keep their
/// order. If the writer falls far behind, new entries are counted and dropped, and the count is logged once it
/// catches up: memory stays bounded and the gap is visible. Each batch is flushed to the inner sink's target as
/// soon as it is written, so no line waits more than a gathering interval to be on disk. With nothing to write the
/// writer sleeps until a line comes: a still app's log costs no wake-ups.
/// </summary>
public sealed class BackgroundLogSink : ILogSink, IDisposable
{
    private readonly ILogSink _inner;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly SemaphoreSlim _hurry = new(0);
    private readonly Thread _thread;
    private readonly int _capacity;
    private const int WakeBacklog = 16_384;
    private static readonly TimeSpan GatherInterval = TimeSpan.FromMilliseconds(50);
    private List<LogEntry> _pending = [];
    private List<LogEntry> _spare = [];
    private int _unwritten;
    private long _dropped;
    private long _droppedTotal;
    private bool _hurryPending;
    private bool _stopping;

    public BackgroundLogSink(ILogSink inner, int capacity = 200_000)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _inner = inner;
        _capacity = capacity;
        _thread = new Thread(Run) { IsBackground = true, Name = "log writer (" + inner.GetType().Name + ")" };
        _thread.Start();
        // Ctrl+C and SIGTERM end the program through its cancellation and the sinks' disposal; anything that
        // ends the process another way (an exit call, an unhandled exception) still gets what was logged.
        AppDomain.CurrentDomain.ProcessExit += FlushAtExit;
    }

    private void FlushAtExit(object? sender, EventArgs e) => Flush(TimeSpan.FromSeconds(2));

    void ILogSink.Flush() => Flush();

    public LogLevel MinimumLevel => _inner.MinimumLevel;

    public long DroppedCount => Interlocked.Read(ref _droppedTotal);

    public void Write(in LogEntry entry)
    {
        if (entry.Level < _inner.MinimumLevel)
        {
            return;
        }
        bool wake;
        bool hurry;
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
            if (_pending.Count >= _capacity)
            {
                _dropped++;
                Interlocked.Increment(ref _droppedTotal);
                return;
            }
            _pending.Add(entry);
            _unwritten++;
            // The first line after a quiet spell wakes the writer, which then gathers what follows for a few
            // milliseconds; an error or a large backlog cuts the gathering short. Waking it for every line would
            // have it contend with the frame that logs.
            wake = _pending.Count == 1;
            hurry = !_hurryPending && (entry.Level >= LogLevel.Error || _pending.Count >= WakeBacklog);
            _hurryPending |= hurry;
        }
        if (wake)
        {
            _wake.Release();
        }
        if (hurry)
        {
            _hurry.Release();
        }
    }

    /// <summary>Waits until every entry written so far has reached the inner sink (or the timeout passes).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        _wake.Release();
        _hurry.Release();
        lock (_gate)
        {
            while (_unwritten > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    return false;
                }
            }
        }
        FlushInner();
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }
        }
        AppDomain.CurrentDomain.ProcessExit -= FlushAtExit;
        Flush();
        lock (_gate)
        {
            _stopping = true;
        }
        _wake.Release();
        _hurry.Release();
        _thread.Join(TimeSpan.FromSeconds(5));
        try
        {
            (_inner as IDisposable)?.Dispose();
        }
        catch (IOException)
        {
            // Closing a log file on a full disk fails to write its last buffer; ending the app over it would lose more.
        }
        _wake.Dispose();
        _hurry.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            _wake.Wait();
            _ = _hurry.Wait(GatherInterval);
            List<LogEntry> batch;
            long dropped;
            lock (_gate)
            {
                if (_stopping && _pending.Count == 0)
                {
                    return;
                }
                if (_pending.Count == 0)
                {
                    continue;
                }
                batch = _pending;
                _pending = _spare;
                _hurryPending = false;
                dropped = _dropped;
                _dropped = 0;
            }
            foreach (var entry in batch)
            {
                Deliver(entry);
            }
            if (dropped > 0)
            {
                Deliver(new LogEntry(DateTimeOffset.UtcNow, 0, LogLevel.Warning, $"{dropped} log lines were dropped: the log writer could not keep up."));
            }
            // Each batch reaches the disk before the writer sleeps: a line is never held back longer than a
            // gathering interval, whatever its level, and a process killed later has it.
            FlushInner();
            var written = batch.Count;
            batch.Clear();
            lock (_gate)
            {
                _spare = batch;
                _unwritten -= written;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void FlushInner()
    {
        try
        {
            _inner.Flush();
        }
        catch (Exception)
        {
            // As for a failed write: the app goes on.
        }
    }

    private void Deliver(in LogEntry entry)
    {
        try
        {
            _inner.Write(entry);
        }
        catch (Exception)
        {
            // A full disk or a closed terminal must not end the writer; the entry is lost, the app goes on.
        }
    }
}
