/*
 * Checks the sink that takes log entries from any thread and passes them to an inner sink on a
 * writer of its own. Each test wraps a different inner sink: one in memory, one that blocks, some
 * that throw, and the real file sink. Since delivery happens later, a test has to wait, through
 * Flush or by polling the file, before it looks at what arrived.
 */
using GeoDrops.Engine.Logging;

namespace GeoDrops.Engine.Tests.Logging;

public sealed class BackgroundLogSinkTests
{
    /// <summary>
    /// The number follows the five characters of "line ", which is where the ordering test starts
    /// parsing.
    /// </summary>
    private static LogEntry Entry(int i, LogLevel level = LogLevel.Info)
        => new(DateTimeOffset.UtcNow, 0, level, "line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public async Task Every_entry_arrives_in_order_from_concurrent_writers_and_flush_waits_for_them()
    {
        var inner = new MemoryLogSink();
        using var sink = new BackgroundLogSink(inner);
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 5_000; i++)
            {
                // The number carries its writer: 200017 is entry 17 of writer 2. With i below
                // 5,000 the ranges cannot overlap, so dividing by 100,000 gives the writer back.
                sink.Write(Entry(w * 100_000 + i));
            }
        })).ToArray();
        await Task.WhenAll(writers);

        // Flush has to succeed before the messages are read, or entries could still be on their
        // way to the inner sink.
        Assert.True(sink.Flush(TimeSpan.FromSeconds(30)));
        var messages = inner.Messages;
        Assert.Equal(20_000, messages.Count);
        // Each writer's own lines keep their order.
        for (var w = 0; w < 4; w++)
        {
            var own = messages.Select(m => int.Parse(m[5..], System.Globalization.CultureInfo.InvariantCulture)).Where(n => n / 100_000 == w).ToList();
            Assert.Equal(own.OrderBy(n => n), own);
        }
    }

    [Fact]
    public void Entries_past_the_capacity_are_dropped_and_the_gap_is_logged()
    {
        // While the gate is shut the inner sink accepts nothing, so the queue must overflow
        // however fast the machine is. It is declared before the sink and hence disposed after it.
        using var gate = new ManualResetEventSlim(false);
        var inner = new BlockingSink(gate);
        using var sink = new BackgroundLogSink(inner, capacity: 10);
        for (var i = 0; i < 50; i++)
        {
            sink.Write(Entry(i));
        }
        // The gate must open before Flush, which would otherwise wait for a writer that cannot
        // move.
        gate.Set();
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)), "the writer did not catch up");

        // Ten entries fit in the queue, and an eleventh gets through if the writer had already
        // taken one out and was blocked on it.
        Assert.InRange(inner.Inner.Messages.Count(m => m.StartsWith("line ", StringComparison.Ordinal)), 10, 11);
        Assert.Contains(inner.Inner.Messages, m => m.EndsWith("log lines were dropped: the log writer could not keep up.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_info_line_reaches_the_log_file_on_its_own_without_a_flush_or_a_warning()
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-log-");
        try
        {
            // The sink is disposed at the end of the try block, before the finally block deletes
            // the folder that holds its file.
            using var sink = new BackgroundLogSink(new RollingFileLogSink(folder.FullName));
            sink.Write(Entry(7));
            var file = Path.Combine(folder.FullName, "geodrops.log");

            // The writer polls every 50 ms; the bound is generous so that a loaded machine does not fail it.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            var text = "";
            while (DateTime.UtcNow < deadline && !text.Contains("line 7", StringComparison.Ordinal))
            {
                await Task.Delay(20);
                text = ReadShared(file);
            }

            Assert.Contains("[INFO] line 7", text, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string ReadShared(string path)
    {
        // The file may not exist yet on the first polls; empty text simply keeps the loop going.
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void A_sink_that_throws_does_not_stop_the_writer()
    {
        var inner = new ThrowingOnceSink();
        using var sink = new BackgroundLogSink(inner);
        sink.Write(Entry(1));
        sink.Write(Entry(2));
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)), "the writer stopped after the sink threw");

        // The entry whose write threw is lost, not retried; only the next one arrives.
        Assert.Equal(["line 2"], inner.Inner.Messages);
    }

    [Fact]
    public void A_full_disk_at_flush_or_at_the_end_does_not_end_the_app()
    {
        var inner = new FullDiskSink();
        // There is no using here because Dispose is itself under test: the inner sink throws from
        // both Flush and Dispose, and neither exception may reach the caller.
        var sink = new BackgroundLogSink(inner);
        sink.Write(Entry(1));

        // The entry reached the sink; putting it on the disk failed, which the app lives with.
        Assert.True(sink.Flush(TimeSpan.FromSeconds(10)), "the entry never reached the sink");
        sink.Dispose();

        Assert.Equal(["line 1"], inner.Inner.Messages);
        Assert.True(inner.Disposed);
    }

    private sealed class FullDiskSink : ILogSink, IDisposable
    {
        public MemoryLogSink Inner { get; } = new();

        public bool Disposed { get; private set; }

        public LogLevel MinimumLevel => LogLevel.Info;

        public void Write(in LogEntry entry) => Inner.Write(entry);

        public void Flush() => throw new IOException("No space left on device");

        public void Dispose()
        {
            // Set before the throw, so the test can tell that Dispose was reached.
            Disposed = true;
            throw new IOException("No space left on device");
        }
    }

    private sealed class BlockingSink(ManualResetEventSlim gate) : ILogSink
    {
        public MemoryLogSink Inner { get; } = new();

        public LogLevel MinimumLevel => LogLevel.Info;

        public void Write(in LogEntry entry)
        {
            // Holds the background writer, not the test thread. The gate stays open once set, so
            // later entries pass without waiting.
            gate.Wait();
            Inner.Write(entry);
        }
    }

    private sealed class ThrowingOnceSink : ILogSink
    {
        private bool _thrown;

        public MemoryLogSink Inner { get; } = new();

        public LogLevel MinimumLevel => LogLevel.Info;

        public void Write(in LogEntry entry)
        {
            if (!_thrown)
            {
                _thrown = true;
                throw new IOException("disk full");
            }
            Inner.Write(entry);
        }
    }
}
