namespace GeoDrops.Engine.Logging;

/// <summary>Somewhere log lines go. A sink ignores entries below its own minimum level.</summary>
public interface ILogSink
{
    LogLevel MinimumLevel { get; }

    void Write(in LogEntry entry);
}
