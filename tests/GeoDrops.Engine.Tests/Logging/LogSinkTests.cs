/*
 * Checks the logger together with its memory, console and rolling file sinks, and the rule that
 * picks the user's data folders. Most tests add sinks to a logger, write numbered or short
 * messages, and inspect what each sink kept. File tests work in a temporary folder per test and
 * normally dispose the sink before reading, except where the point is what is already on disk
 * while it is open.
 */
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Engine.Tests.Logging;

public sealed class LogSinkTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("geodrops-logs-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData(LogLevel.Info, new[] { "i", "w", "e" })]
    [InlineData(LogLevel.Warning, new[] { "w", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void The_memory_sink_keeps_only_entries_at_or_above_its_minimum_level(LogLevel minimum, string[] expected)
    {
        var sink = new MemoryLogSink(minimum);
        // A second sink without a raised minimum shows that filtering happens per sink and does
        // not hold entries back from the others.
        var everything = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(sink);
        logger.AddSink(everything);

        logger.Info("i");
        logger.Warning("w");
        logger.Error("e");

        Assert.Equal(expected, sink.Messages);
        Assert.Equal(["i", "w", "e"], everything.Messages);
        Assert.Equal(minimum == LogLevel.Info, sink.Contains(LogLevel.Info, "i"));
        Assert.True(sink.Contains(LogLevel.Error, "e"));
        // Contains needs level and text to match in the same entry: "e" was logged, but as an
        // error.
        Assert.False(sink.Contains(LogLevel.Warning, "e"));
    }

    [Fact]
    public void The_memory_sink_loses_nothing_under_concurrent_writers()
    {
        var sink = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(sink);

        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++)
            {
                logger.Info(FormattableString.Invariant($"{t}:{i}"));
            }
        });

        Assert.Equal(4000, sink.Entries.Count);
        // 8 writers times 500 lines make 4,000. The distinct count also catches a line stored
        // twice in place of a lost one.
        Assert.Equal(4000, sink.Messages.Distinct().Count());
    }

    [Theory]
    [InlineData(LogLevel.Info, "[INFO] hello", false)]
    [InlineData(LogLevel.Warning, "[WARN] hello", true)]
    [InlineData(LogLevel.Error, "[ERROR] hello", true)]
    public void The_console_sink_sends_problems_to_standard_error(LogLevel level, string line, bool toErrors)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink(LogLevel.Info, output, errors));

        logger.Write(level, "hello");

        // Both writers are compared in full, so a line that went to both, or to the wrong one,
        // fails.
        Assert.Equal(toErrors ? "" : line + Environment.NewLine, output.ToString());
        Assert.Equal(toErrors ? line + Environment.NewLine : "", errors.ToString());
    }

    [Fact]
    public void The_rolling_sink_rolls_by_size_and_keeps_the_start_up_file_and_the_newest_files_in_order()
    {
        var logger = new Logger();
        // The small limits force many rolls within 100 lines. Disposing the sink at the end of the
        // block completes the files before their sizes and lines are checked.
        using (var sink = new RollingFileLogSink(_folder.FullName, maxFileBytes: 300, maxFiles: 4))
        {
            logger.AddSink(sink);
            for (var i = 0; i < 100; i++)
            {
                logger.Info(FormattableString.Invariant($"line {i:000}"));
            }
        }

        var names = _folder.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();
        // The limit of four covers all files: the start-up file, the current one and two rolled
        // ones.
        Assert.Equal(["geodrops.1.log", "geodrops.2.log", "geodrops.log", "geodrops.start.log"], names);
        Assert.All(_folder.GetFiles(), f => Assert.InRange(f.Length, 1, 300));

        // Reads the files in the order given and takes the last three characters of each line,
        // which are the padded number: "042" becomes 42.
        int[] Numbers(params string[] files) => [.. files
            .SelectMany(n => File.ReadAllLines(Path.Combine(_folder.FullName, n)))
            .Select(l => int.Parse(l[^3..], System.Globalization.CultureInfo.InvariantCulture))];
        // The session's first lines survive the flood; after them, the most recent ones without gaps or repeats.
        var start = Numbers("geodrops.start.log");
        Assert.Equal(Enumerable.Range(0, start.Length), start);
        var kept = Numbers("geodrops.2.log", "geodrops.1.log", "geodrops.log");
        Assert.Equal(99, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        // The gap after the start-up lines proves that files in between were really deleted, not
        // that everything happened to fit.
        Assert.True(kept[0] > start[^1] + 1);
    }

    [Fact]
    public void The_rolling_sink_puts_warnings_on_disk_at_once_and_appends_across_restarts()
    {
        var path = Path.Combine(_folder.FullName, "geodrops.log");
        using (var first = new RollingFileLogSink(_folder.FullName))
        {
            first.Write(new LogEntry(DateTimeOffset.UtcNow, 0, LogLevel.Info, "before the problem"));
            first.Write(new LogEntry(DateTimeOffset.UtcNow, 0, LogLevel.Warning, "the problem"));

            // Read while the sink still holds the file open: a crash now must not lose these lines.
            var text = ReadShared(path);
            // The info line was written first and must be on disk too: putting the warning there
            // also brings along what was waiting before it.
            Assert.Contains("[INFO] before the problem", text, StringComparison.Ordinal);
            Assert.Contains("[WARN] the problem", text, StringComparison.Ordinal);
        }
        using (var second = new RollingFileLogSink(_folder.FullName))
        {
            second.Write(new LogEntry(DateTimeOffset.UtcNow, 0, LogLevel.Error, "after restart"));
        }

        var lines = File.ReadAllLines(path);
        // Two lines from the first sink and one from the second; a sink that started the file
        // afresh would leave one.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[ERROR] after restart", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void The_rolling_sink_keeps_every_line_whole_under_concurrent_writers()
    {
        var logger = new Logger();
        // Fifty files of 64 KiB hold about 3.2 MB, far more than 4,000 short lines need, so no
        // file is deleted and the count below can be exact.
        using (var sink = new RollingFileLogSink(_folder.FullName, maxFileBytes: 64 * 1024, maxFiles: 50))
        {
            logger.AddSink(sink);
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 500; i++)
                {
                    logger.Warning(FormattableString.Invariant($"writer {t} line {i} end"));
                }
            });
        }

        var lines = _folder.GetFiles("*.log").SelectMany(f => File.ReadAllLines(f.FullName)).ToArray();
        Assert.Equal(4000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z \[WARN\] writer \d line \d+ end$", l));
        // Dropping the timestamp before the bracket leaves writer and line number, so a line
        // written twice at different times still counts as a duplicate.
        Assert.Equal(4000, lines.Select(l => l[l.IndexOf('[', StringComparison.Ordinal)..]).Distinct().Count());
    }

    /// <summary>
    /// An absolute value is used as it is. A null, empty or relative one is ignored in favour of
    /// the fallback under the home folder, and "geodrops" is appended in either case.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u", ".local/share", "/xdg/data/geodrops")]
    [InlineData(null, "/home/u", ".local/share", "/home/u/.local/share/geodrops")]
    [InlineData("", "/home/u", ".config", "/home/u/.config/geodrops")]
    [InlineData("relative/dir", "/home/u", ".config", "/home/u/.config/geodrops")]
    public void User_folders_follow_the_XDG_rules(string? xdgValue, string home, string fallback, string expected)
        => Assert.Equal(expected, UserFolders.Resolve(xdgValue, home, fallback));

    private static string ReadShared(string path)
    {
        // Sharing must allow writing because the sink still has the file open for it; on Windows a
        // stricter mode would make this open fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
