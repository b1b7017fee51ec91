using System.Globalization;

namespace GeoDrops.Engine.Logging;

/// <summary>
/// Passes entries on to another sink, but a line that comes again unchanged (same level, same text) within a
/// window of its first showing is counted instead of written: when the window is over, one line says how often it
/// came ("… repeated 30 times in the last minute"), and the next one starts a new window. A poll that warns every
/// two seconds then costs the terminal two lines a minute, not thirty, and lines between the repeats stay in view.
/// Lines are told apart by their text alone, so folding never needs the callers to change.
/// </summary>
public sealed class RepeatFoldingLogSink : ILogSink, IDisposable
{
    private readonly ILogSink _inner;
    private readonly TimeSpan _window;
    private readonly int _trackedLines;
    private readonly Lock _gate = new();
    private readonly Dictionary<(LogLevel Level, string Message), Run> _runs = [];
    private DateTimeOffset _lastSweep = DateTimeOffset.MinValue;

    /// <param name="inner">Where the lines go.</param>
    /// <param name="window">How long a line's repeats are counted before they are reported; a minute when null.</param>
    /// <param name="trackedLines">How many different recent lines are remembered; the oldest is reported and forgotten past it.</param>
    public RepeatFoldingLogSink(ILogSink inner, TimeSpan? window = null, int trackedLines = 256)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(trackedLines);
        _inner = inner;
        _window = window ?? TimeSpan.FromMinutes(1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(_window, TimeSpan.Zero, nameof(window));
        _trackedLines = trackedLines;
    }

    public LogLevel MinimumLevel => _inner.MinimumLevel;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < _inner.MinimumLevel)
        {
            return;
        }
        lock (_gate)
        {
            SweepEndedWindows(entry.Timestamp);
            var key = (entry.Level, entry.Message);
            if (_runs.TryGetValue(key, out var run))
            {
                run.Repeats++;
                run.Last = entry;
                return;
            }
            if (_runs.Count >= _trackedLines)
            {
                var oldest = _runs.MinBy(r => r.Value.Started);
                Report(oldest.Key, oldest.Value, windowOver: false);
                _runs.Remove(oldest.Key);
            }
            _runs[key] = new Run(entry.Timestamp, entry);
            _inner.Write(entry);
        }
    }

    public void Flush() => _inner.Flush();

    /// <summary>Reports the repeats still being counted, then hands the inner sink its own disposal.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var (key, run) in _runs.OrderBy(r => r.Value.Last.Timestamp))
            {
                Report(key, run, windowOver: false);
            }
            _runs.Clear();
        }
        _inner.Flush();
        (_inner as IDisposable)?.Dispose();
    }

    private void SweepEndedWindows(DateTimeOffset now)
    {
        // Once a second is often enough: a report may come up to a second after its window ends.
        if (now - _lastSweep < TimeSpan.FromSeconds(1) && now >= _lastSweep)
        {
            return;
        }
        _lastSweep = now;
        List<(LogLevel, string)>? ended = null;
        foreach (var (key, run) in _runs)
        {
            if (now - run.Started >= _window)
            {
                (ended ??= []).Add(key);
            }
        }
        if (ended is null)
        {
            return;
        }
        foreach (var key in ended.OrderBy(k => _runs[k].Last.Timestamp))
        {
            Report(key, _runs[key], windowOver: true);
            _runs.Remove(key);
        }
    }

    private void Report((LogLevel Level, string Message) key, Run run, bool windowOver)
    {
        if (run.Repeats == 0)
        {
            return;
        }
        var span = windowOver ? " in the last " + WindowText() : "";
        var times = run.Repeats == 1 ? "once more" : run.Repeats.ToString(CultureInfo.InvariantCulture) + " times";
        _inner.Write(run.Last with { Message = key.Message + " … repeated " + times + span });
    }

    private string WindowText() => _window == TimeSpan.FromMinutes(1)
        ? "minute"
        : string.Create(CultureInfo.InvariantCulture, $"{_window.TotalSeconds:0.#} s");

    private sealed class Run(DateTimeOffset started, LogEntry last)
    {
        public DateTimeOffset Started { get; } = started;

        public LogEntry Last { get; set; } = last;

        public int Repeats { get; set; }
    }
}
