using System.Globalization;
using System.Text;

namespace GeoDrops.Engine.Logging;

/// <summary>
/// Appends entries to "&lt;name&gt;.log" in a folder. When the file would grow past the size limit it becomes
/// "&lt;name&gt;.1.log" (older ones move up by one) and a new file starts; only the newest files are kept. The
/// first time a session rolls, its file becomes "&lt;name&gt;.start.log" instead and is kept for the session: it
/// holds the start-up lines (versions, settings, back-end role) that explain everything after them, and a flood
/// of lines later on must not push them out. Each message is one line of bounded length (<see cref="LogLineText"/>).
/// Information is buffered for at most a second (a line written a second or more after the last flush flushes,
/// and <see cref="BackgroundLogSink"/> flushes after every batch); a warning or error flushes everything written
/// so far, so the lines leading up to a problem are on disk even if the process dies right after.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _folder;
    private readonly string _baseName;
    private readonly long _maxFileBytes;
    private readonly int _maxFiles;
    private readonly Lock _gate = new();
    private StreamWriter? _writer;
    private long _currentBytes;
    private bool _disposed;
    private bool _startKept;
    private long _lastFlushTicks = Environment.TickCount64;

    /// <param name="folder">The folder to write in; created when missing.</param>
    /// <param name="minimumLevel">Entries below this level are dropped.</param>
    /// <param name="maxFileBytes">A file is rolled before a line would take it past this size.</param>
    /// <param name="maxFiles">How many files are kept, the current one and the start-up one included.</param>
    /// <param name="fileBaseName">The file name without ".log".</param>
    public RollingFileLogSink(string folder, LogLevel minimumLevel = LogLevel.Info, long maxFileBytes = 1024 * 1024,
        int maxFiles = 5, string fileBaseName = "geodrops")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileBaseName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 2);
        if (fileBaseName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileBaseName.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException("the log file name must be a plain file name", nameof(fileBaseName));
        }
        _folder = Path.GetFullPath(folder);
        _baseName = fileBaseName;
        _maxFileBytes = maxFileBytes;
        _maxFiles = maxFiles;
        MinimumLevel = minimumLevel;
        Directory.CreateDirectory(_folder);
    }

    public LogLevel MinimumLevel { get; }

    /// <summary>The file being written now.</summary>
    public string CurrentFilePath => FilePath(0);

    /// <summary>The file at a given age: 0 is the current one, 1 the one rolled most recently, and so on.</summary>
    public string FilePath(int age) => Path.Combine(_folder,
        age == 0 ? _baseName + ".log" : _baseName + "." + age.ToString(CultureInfo.InvariantCulture) + ".log");

    /// <summary>The file this session started in, once the session has rolled past it.</summary>
    public string StartFilePath => Path.Combine(_folder, _baseName + ".start.log");

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        // The line is written in pieces, with the time formatted on the stack: a sink fed thousands of lines a
        // frame should not make a string per line for the collector.
        Span<char> stamp = stackalloc char[32];
        entry.Timestamp.UtcDateTime.TryFormat(stamp, out var stampLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        stamp = stamp[..stampLength];
        var tag = LogLevelTags.Of(entry.Level);
        var message = LogLineText.For(entry.Message);
        var lineBytes = stampLength + 2 + tag.Length + 2 + Utf8NoBom.GetByteCount(message) + 1;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            var writer = _writer ?? Open();
            if (_currentBytes > 0 && _currentBytes + lineBytes > _maxFileBytes)
            {
                Roll();
                writer = Open();
            }
            writer.Write(stamp);
            writer.Write(" [");
            writer.Write(tag);
            writer.Write("] ");
            writer.Write(message);
            writer.Write('\n');
            _currentBytes += lineBytes;
            var now = Environment.TickCount64;
            if (entry.Level >= LogLevel.Warning || now - _lastFlushTicks >= 1000)
            {
                writer.Flush();
                _lastFlushTicks = now;
            }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            _writer?.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(CurrentFilePath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete);
        _currentBytes = stream.Length;
        _writer = new StreamWriter(stream, Utf8NoBom) { AutoFlush = false };
        return _writer;
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        if (!_startKept)
        {
            _startKept = true;
            File.Move(CurrentFilePath, StartFilePath, overwrite: true);
            return;
        }
        // The start-up file takes one of the kept places.
        var oldest = FilePath(_maxFiles - 2);
        if (File.Exists(oldest))
        {
            File.Delete(oldest);
        }
        for (var age = _maxFiles - 3; age >= 0; age--)
        {
            var from = FilePath(age);
            if (File.Exists(from))
            {
                File.Move(from, FilePath(age + 1), overwrite: true);
            }
        }
    }
}
