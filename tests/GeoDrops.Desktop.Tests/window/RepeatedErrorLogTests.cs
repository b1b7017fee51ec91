/*
 * Checks that a run of equal errors reaches the log as one full message plus one repeat count,
 * written when a different error arrives or on a flush.
 */
using GeoDrops.Desktop.window;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.Tests.Window;

public class RepeatedErrorLogTests
{
    [Fact]
    public void A_fault_that_recurs_every_frame_is_logged_once_then_counted()
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var errors = new RepeatedErrorLog(log);
        var fault = new InvalidOperationException("broken widget");

        for (var frame = 0; frame < 100; frame++)
        {
            errors.Report("The frame failed", fault);
        }
        // A different error closes the earlier run, so its count of 99 (100 reports less the one
        // logged) comes before this message. The two exceptions are separate objects, yet count as
        // a repeat.
        errors.Report("Drawing the frame failed", new ArgumentException("bad rect"));
        errors.Report("Drawing the frame failed", new ArgumentException("bad rect"));
        // Nothing follows the last run, so only the flush brings out its count.
        errors.Flush();

        var messages = sink.MessagesAt(LogLevel.Error);
        Assert.Equal(4, messages.Count);
        Assert.Contains("broken widget", messages[0], StringComparison.Ordinal);
        Assert.Equal("The previous error repeated 99 more times.", messages[1]);
        Assert.Contains("bad rect", messages[2], StringComparison.Ordinal);
        Assert.Equal("The previous error repeated 1 more times.", messages[3]);
    }
}
