/*
 * Records a server's log entries for tests to inspect. AttachTo registers the recorder through the
 * server's options, its loggers append to one shared list under a lock, and Entries returns a copy
 * that stays unchanged while the server goes on logging.
 */
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Tests;

/// <summary>Collects every log entry of a server, with the exception it carried (if any) kept apart from the message.</summary>
public sealed class RecordingLogs : ILoggerProvider
{
    private readonly List<(LogLevel Level, string Message, Exception? Exception)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToList();
            }
        }
    }

    /// <summary>
    /// Assigning the callback replaces one set earlier on the same options. The Trace minimum keeps
    /// the default level from filtering out low entries before they reach the recorder.
    /// </summary>
    public void AttachTo(ServerOptions options) => options.ConfigureLogging = logging =>
    {
        logging.AddProvider(this);
        logging.SetMinimumLevel(LogLevel.Trace);
    };

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.entries)
            {
                owner.entries.Add((logLevel, formatter(state, exception), exception));
            }
        }
    }
}
