/*
 * Drives a GpsdLocationService against a FakeGpsdServer on loopback and checks its status, its
 * last fix and what it logs. The usual path is to start the service, take the server's end of the
 * connection, send report lines through it and watch the service react. The service takes in
 * reports in the background, so their effects are polled for with EventuallyAsync instead of being
 * read straight after a send. A test that expects a refused connection uses a port from ClosedPort
 * in place of a server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using GeoDrops.App.platform;
using GeoDrops.Desktop.location;
using GeoDrops.Engine.Logging;
using static GeoDrops.Desktop.Tests.location.LocationTestSupport;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>The gpsd client against a scripted server on loopback, where faults are easy to inject.</summary>
public class GpsdLocationServiceTests
{
    /// <summary>
    /// The first test asserts on the position, eph and time in this report, so a change here must
    /// be carried over to those expected values.
    /// </summary>
    private const string GoodReport =
        """{"class":"TPV","device":"/dev/pts/1","mode":3,"time":"2026-12-23T10:00:03.000Z","lat":48.858420000,"lon":2.294481667,"eph":17.100}""";

    [Fact]
    public async Task Skips_malformed_lines_logging_each_kind_once_and_takes_the_next_good_report()
    {
        var (log, sink) = NewLog();
        await using var server = new FakeGpsdServer();
        using var service = new GpsdLocationService("127.0.0.1", server.Port, () => true, log);
        service.Start();
        var connection = await server.NextConnectionAsync();
        // gpsd streams reports only to a client that asks with WATCH, so this must be what the
        // client sends first.
        Assert.Equal("""?WATCH={"enable":true,"json":true};""", connection.Command);

        // The lines fail in different ways: broken JSON, valid JSON that is no report, a latitude
        // given as text, and one beyond 90 degrees. The mode 1 line is well formed but means no
        // fix, so its position of 10, 10 must not be taken.
        await connection.SendAsync(
            """{"class":"VERSION","release":"3.22","rev":"3.22","proto_major":3,"proto_minor":14}""",
            "garbage {",
            """{"class":"TPV","mode":3,"lat":48.8""",
            "[1,2,3]",
            """{"mode":3,"lat":1,"lon":2}""",
            """{"class":"TPV","mode":3,"lat":"48.8","lon":2.29}""",
            """{"class":"TPV","mode":3,"lat":123.0,"lon":2.29}""",
            """{"class":"TPV","mode":1,"lat":10.0,"lon":10.0}""",
            """{"class":"TPV","mode":3}""",
            """{"class":"SKY","satellites":[]}""");
        // A line with no end in sight must be dropped without holding it all.
        await connection.SendRawAsync(Encoding.ASCII.GetBytes(new string('x', 200_000) + "\n"));

        // There are more bad lines than the three warnings expected, which is how the test sees
        // that a repeated kind is not logged again. On a timeout the whole log becomes the failure
        // message.
        Assert.True(await EventuallyAsync(() => MalformedWarnings(sink).Count == 3), string.Join("\n", sink.Messages));
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        Assert.Equal(default, service.LastFix);

        await connection.SendAsync(GoodReport);
        Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Running));
        var fix = service.LastFix;
        Assert.Equal(48.85842f, fix.Latitude);
        Assert.Equal(2.294481667f, fix.Longitude);
        Assert.Equal(17.1f, fix.HorizontalAccuracyMeters);
        // Timestamp counts seconds since the Unix epoch. The report's fraction is .000, so it can
        // be compared with a whole number of seconds.
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 10, 0, 3, TimeSpan.Zero).ToUnixTimeSeconds(), fix.Timestamp);
        // Lines on one connection arrive in order, so once the good report has been taken the bad
        // ones are behind it and a surplus warning would show up here.
        Assert.Equal(3, MalformedWarnings(sink).Count);
    }

    /// <summary>
    /// Neither report has eph. With epx 3 and epy 4 the accuracy is their combined length, sqrt(9 +
    /// 16) = 5; with no error estimate at all it is NaN, meaning unknown, and the fix still counts.
    /// Mode 2 is enough for a fix.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"TPV","mode":2,"lat":1.5,"lon":-2.5,"epx":3.0,"epy":4.0}""", 5f)]
    [InlineData("""{"class":"TPV","mode":2,"lat":1.5,"lon":-2.5}""", float.NaN)]
    public async Task Accuracy_comes_from_eph_or_else_the_axis_errors(string report, float accuracy)
    {
        await using var server = new FakeGpsdServer();
        using var service = new GpsdLocationService("127.0.0.1", server.Port, () => true);
        service.Start();
        var connection = await server.NextConnectionAsync();
        await connection.SendAsync(report);
        Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Running));
        // Assert.Equal compares through Equals, for which NaN equals NaN, so the second case works
        // without a branch of its own.
        Assert.Equal(accuracy, service.LastFix.HorizontalAccuracyMeters);
        Assert.Equal((1.5f, -2.5f), (service.LastFix.Latitude, service.LastFix.Longitude));
    }

    [Fact]
    public async Task Fails_when_nothing_listens_on_the_port()
    {
        var (log, sink) = NewLog();
        using var service = new GpsdLocationService("127.0.0.1", ClosedPort(), () => true, log);
        service.Start();
        // Start returns before the attempts are used up, so the failure shows only later and has
        // to be polled for.
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Failed));
        // ConnectAttempts is left at its default here, so changing that default from 3 breaks this
        // assertion.
        Assert.Contains(sink.MessagesAt(LogLevel.Error), m => m.Contains("after 3 attempts", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Fails_when_the_connection_ends_before_any_fix()
    {
        await using var server = new FakeGpsdServer();
        using var service = new GpsdLocationService("127.0.0.1", server.Port, () => true);
        service.Start();
        // The block's end closes the connection. The mode 1 report before it shows that receiving
        // data is not enough: without a fix, the loss ends in Failed.
        using (var connection = await server.NextConnectionAsync())
        {
            await connection.SendAsync("""{"class":"TPV","mode":1}""");
        }
        Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Failed));
    }

    [Fact]
    public async Task After_a_fix_a_lost_connection_keeps_the_fix_and_reconnects()
    {
        await using var server = new FakeGpsdServer();
        // The short retry delay lets the second connection come soon after the first one is lost.
        using var service = new GpsdLocationService("127.0.0.1", server.Port, () => true) { RetryDelay = TimeSpan.FromMilliseconds(50) };
        service.Start();
        using (var first = await server.NextConnectionAsync())
        {
            await first.SendAsync(GoodReport);
            // The fix must have been taken before the block closes the connection, or this would
            // turn into the case of a connection lost before any fix.
            Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Running));
        }
        var kept = service.LastFix;

        // Getting a second connection shows that the client came back by itself, since Start is
        // called only once. Status and fix are compared before anything new is sent, so they can
        // only stem from the first connection.
        using var second = await server.NextConnectionAsync();
        Assert.Equal(LocationServiceStatus.Running, service.Status);
        Assert.Equal(kept, service.LastFix);
        await second.SendAsync("""{"class":"TPV","mode":3,"lat":10.25,"lon":20.5}""");
        // The status is Running already and says nothing about the new report, so the wait is on
        // the latitude. 10.25 has an exact float value, which makes the plain comparison work.
        Assert.True(await EventuallyAsync(() => service.LastFix.Latitude == 10.25f));
        Assert.Equal(LocationServiceStatus.Running, service.Status);
    }

    [Fact]
    public async Task Stop_closes_the_connection_and_a_new_start_connects_again()
    {
        await using var server = new FakeGpsdServer();
        using var service = new GpsdLocationService("127.0.0.1", server.Port, () => true);
        service.Start();
        using var first = await server.NextConnectionAsync();
        service.Stop();
        // Stop must change the status before it returns, while the closing of the socket is
        // awaited from the server's side.
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
        Assert.True(await first.ClosedByClientAsync());

        service.Start();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        using var second = await server.NextConnectionAsync();
        await second.SendAsync(GoodReport);
        Assert.True(await EventuallyAsync(() => service.Status == LocationServiceStatus.Running));
    }

    /// <summary>
    /// Picks warnings by the word "malformed" in their text, so rewording the client's log message
    /// changes the counts the first test relies on.
    /// </summary>
    private static List<string> MalformedWarnings(Engine.Logging.MemoryLogSink sink) =>
        [.. sink.MessagesAt(LogLevel.Warning).Where(m => m.Contains("malformed", StringComparison.Ordinal))];

    private static int ClosedPort()
    {
        // Port 0 makes the system choose a free port. The number is read while the listener is
        // active, because a stopped one no longer reports it, and stopping leaves nothing there to
        // accept a connection.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
