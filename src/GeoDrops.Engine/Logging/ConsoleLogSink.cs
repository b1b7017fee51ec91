namespace GeoDrops.Engine.Logging;

/// <summary>
/// Writes one line per entry: information to standard output, warnings and errors to standard error, so that
/// a shell redirect of the output keeps the problems visible. Each message is one line of bounded length
/// (<see cref="LogLineText"/>).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _output;
    private readonly TextWriter? _errors;
    private readonly Lock _gate = new();

    /// <param name="minimumLevel">Entries below this level are dropped.</param>
    /// <param name="output">Where information goes; the process's standard output when null.</param>
    /// <param name="errors">Where warnings and errors go; the process's standard error when null.</param>
    public ConsoleLogSink(LogLevel minimumLevel = LogLevel.Info, TextWriter? output = null, TextWriter? errors = null)
    {
        MinimumLevel = minimumLevel;
        _output = output;
        _errors = errors;
    }

    public LogLevel MinimumLevel { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        var line = "[" + LogLevelTags.Of(entry.Level) + "] " + LogLineText.For(entry.Message);
        // Console.Out is resolved per call so that a redirect made after start-up is honoured.
        var writer = entry.Level >= LogLevel.Warning ? _errors ?? Console.Error : _output ?? Console.Out;
        lock (_gate)
        {
            writer.WriteLine(line);
            if (entry.Level >= LogLevel.Warning)
            {
                writer.Flush();
            }
        }
    }
}
