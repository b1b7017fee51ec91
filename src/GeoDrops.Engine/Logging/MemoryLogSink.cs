namespace GeoDrops.Engine.Logging;

/// <summary>Keeps every entry in memory so that tests can read what was logged, from any thread.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public MemoryLogSink(LogLevel minimumLevel = LogLevel.Info)
    {
        MinimumLevel = minimumLevel;
    }

    public LogLevel MinimumLevel { get; }

    /// <summary>A snapshot of the entries kept so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The messages kept so far, oldest first.</summary>
    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>The messages logged at exactly this level, oldest first.</summary>
    public IReadOnlyList<string> MessagesAt(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Message)];

    /// <summary>Whether an entry of exactly this level contains the text (ordinal comparison).</summary>
    public bool Contains(LogLevel level, string text)
        => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether an entry of any level contains the text (ordinal comparison).</summary>
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
