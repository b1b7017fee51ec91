namespace GeoDrops.Engine.Logging;

/// <summary>One logged line: when it was written (wall clock and frame time), how severe, and its text.</summary>
public readonly record struct LogEntry(DateTimeOffset Timestamp, double FrameTime, LogLevel Level, string Message);
