/*
 * Checks how log text is made fit for output: control characters become escapes, overlong messages
 * are cut, and repeated lines are folded into a count. Entries are built by hand with chosen
 * timestamps, passed straight to a sink without a logger, and read back from string writers, a
 * temporary file or a memory sink. The folding tests need no waiting, since minutes pass only in
 * the timestamps.
 */
using GeoDrops.Engine.Logging;

namespace GeoDrops.Engine.Tests.Logging;

/// <summary>What the terminal and file sinks make of text from outside: one bounded line, and repeats folded.</summary>
public sealed class LogLineTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so every case writes to a folder of
    /// its own, and Dispose removes it.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("geodrops-lines-");

    public void Dispose() => _folder.Delete(recursive: true);

    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private static LogEntry At(double seconds, string message, LogLevel level = LogLevel.Warning)
        => new(Noon.AddSeconds(seconds), 0, level, message);

    [Theory]
    [InlineData("Opening https://example.org/a\n2026-06-01T12:00:00.000Z [ERROR] forged", "Opening https://example.org/a\\n2026-06-01T12:00:00.000Z [ERROR] forged")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 escape\u001b[31m nul\0", "bell\\u0007 escape\\u001b[31m nul\\u0000")]
    [InlineData("line\u2028separator\u0085next", "line\\u2028separator\\u0085next")]
    [InlineData("Item clicked: Café ☕ ok", "Item clicked: Café ☕ ok")]
    public void Control_characters_in_a_message_are_written_as_escapes_so_no_line_can_be_forged(string message, string written)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        new ConsoleLogSink(LogLevel.Info, output, errors).Write(At(0, message));
        // The block closes the sink before the file is read. ReadAllLines splits at carriage
        // returns and line feeds, so a single line proves that none was written raw.
        using (var file = new RollingFileLogSink(_folder.FullName))
        {
            file.Write(At(0, message));
        }

        Assert.Equal("[WARN] " + written + Environment.NewLine, errors.ToString());
        var line = Assert.Single(File.ReadAllLines(Path.Combine(_folder.FullName, "geodrops.log")));
        Assert.EndsWith("[WARN] " + written, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_value_is_cut_and_says_how_much_was_left_out()
    {
        var title = new string('x', 1024 * 1024);
        var output = new StringWriter();
        new ConsoleLogSink(LogLevel.Info, output).Write(At(0, "Selected " + title, LogLevel.Info));

        var line = output.ToString().TrimEnd();
        Assert.StartsWith("[INFO] Selected xxx", line, StringComparison.Ordinal);
        // The 9 is the length of "Selected ". The count left out is the whole message, prefix
        // included, less the characters kept.
        Assert.EndsWith("… (" + (9 + title.Length - LogLineText.MaxMessageChars) + " more characters)", line, StringComparison.Ordinal);
        Assert.InRange(line.Length, LogLineText.MaxMessageChars, LogLineText.MaxMessageChars + 60);
        // A cut between the halves of a surrogate pair keeps neither half.
        var cut = LogLineText.For(new string('a', 9) + "😀" + "tail", 10);
        // Nine letters plus the first half of the emoji would fill the limit of 10, so the cut
        // moves back to nine.
        Assert.StartsWith(new string('a', 9) + "…", cut, StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_repeated_unchanged_is_counted_and_reported_once_a_minute_while_other_lines_pass()
    {
        var memory = new MemoryLogSink();
        // The last count is written only when the folding sink is disposed, so the block must end
        // before the messages are read.
        using (var folding = new RepeatFoldingLogSink(memory))
        {
            // A poll's warning every 2 s for two and a half minutes, with another line now and then.
            for (var t = 0; t < 150; t += 2)
            {
                folding.Write(At(t, "No comments found."));
                if (t % 20 == 0)
                {
                    folding.Write(At(t, "Tile " + t + " loaded.", LogLevel.Info));
                }
            }
        }

        var lines = memory.Messages.Where(m => m.StartsWith("No comments found.", StringComparison.Ordinal)).ToList();
        // There are 75 writes. The one at 0 s passes and those from 2 to 58 s make 29 repeats; at
        // 60 s the count is reported and the line passes again. The same happens up to 120 s,
        // after which 122 to 148 s leave 14 for the report on disposal.
        Assert.Equal(
        [
            "No comments found.", "No comments found. … repeated 29 times in the last minute",
            "No comments found.", "No comments found. … repeated 29 times in the last minute",
            "No comments found.", "No comments found. … repeated 14 times",
        ], lines);
        // The tile lines come at 0, 20, up to 140 s. They pass through without ending the fold of
        // the line around them.
        Assert.Equal(8, memory.Messages.Count(m => m.StartsWith("Tile ", StringComparison.Ordinal)));
        // The report keeps the line's level.
        Assert.All(memory.Entries.Where(e => e.Message.StartsWith("No comments", StringComparison.Ordinal)), e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void Lines_that_differ_in_level_or_text_are_never_folded_together()
    {
        var memory = new MemoryLogSink();
        var folding = new RepeatFoldingLogSink(memory);
        folding.Write(At(0, "same"));
        folding.Write(At(1, "same", LogLevel.Error));
        folding.Write(At(2, "same "));
        folding.Write(At(3, "same"));
        folding.Dispose();

        // The last "same" folds into the first although two other lines came between. The error
        // and the text with a trailing space count as lines of their own.
        Assert.Equal(["same", "same", "same ", "same … repeated once more"], memory.Messages);
    }
}
