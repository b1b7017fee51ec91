namespace GeoDrops.Engine.Logging;

/// <summary>Somewhere log lines go. A sink ignores entries below its own minimum level.</summary>
public interface ILogSink
{
    LogLevel MinimumLevel { get; }

    void Write(in LogEntry entry);

    /// <summary>Puts what was written so far where it goes (the disk, the terminal); a sink that holds nothing back does nothing.</summary>
    void Flush()
    {
    }
}
