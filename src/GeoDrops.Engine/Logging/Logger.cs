namespace GeoDrops.Engine.Logging;

/// <summary>
/// The engine's logger: three levels, any number of sinks. Writing is cheap when no sink wants the level,
/// and a sink that throws never takes the caller down with it.
/// </summary>
public sealed class Logger
{
    private ILogSink[] _sinks = [];
    private readonly Func<double> _frameTime;

    public Logger(Func<double>? frameTime = null)
    {
        _frameTime = frameTime ?? (() => 0);
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ILogSink[] current, updated;
        do
        {
            current = _sinks;
            updated = [.. current, sink];
        }
        while (Interlocked.CompareExchange(ref _sinks, updated, current) != current);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public bool IsEnabled(LogLevel level)
    {
        foreach (var sink in _sinks)
        {
            if (level >= sink.MinimumLevel)
            {
                return true;
            }
        }
        return false;
    }

    public void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        if (sinks.Length == 0 || !IsEnabled(level))
        {
            return;
        }
        var entry = new LogEntry(DateTimeOffset.UtcNow, _frameTime(), level, message);
        foreach (var sink in sinks)
        {
            if (level < sink.MinimumLevel)
            {
                continue;
            }
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink (full disk, closed console) must not break the frame that logged.
            }
        }
    }
}
