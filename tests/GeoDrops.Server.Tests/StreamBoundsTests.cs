/*
 * Checks that slow or stalled event-stream listeners neither delay writes nor grow the server's
 * queue beyond its limit. Stalled listeners are raw sockets that send a request and are then left
 * unread, while live ones read through HttpClient. The tests watch the counters of the server's
 * Streams object and use its BeforeDispatch hook to hold events back. Each test starts its own
 * server, because the counters and the queue limit belong to one server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GeoDrops.Server.Tests;

/// <summary>A listener that stops reading is cut off with a bounded queue, and never holds up a write.</summary>
public sealed class StreamBoundsTests
{
    /// <summary>
    /// Limits each wait, so that a blocked write or a missing event fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>An event-stream request on a socket with a tiny receive buffer that is then never read.</summary>
    private static async Task<Socket> OpenStalledListenerAsync(EmbeddedServer server, string path)
    {
        // The receive buffer is set before connecting, so little data fits on the client side and
        // the backlog soon builds up in the server. The caller owns the socket and must dispose of
        // it.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        using var timeout = new CancellationTokenSource(Bound);
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port), timeout.Token);
        string request = $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{server.Port}\r\nAccept: text/event-stream\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request), SocketFlags.None, timeout.Token);
        return socket;
    }

    /// <summary>
    /// Polls every 20 ms, since the server registers and removes listeners on its own time. The
    /// condition is tested before the timeout, so one that has just become true still passes.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        using var timeout = new CancellationTokenSource(Bound);
        while (!condition())
        {
            if (timeout.IsCancellationRequested)
            {
                Assert.Fail("Timed out waiting until " + what);
            }
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_stalled_listener_is_cut_off_with_its_queue_bounded_while_every_write_is_acknowledged()
    {
        const long cap = 256 * 1024;
        await using var server = RunningServer.With(o => o.MaxStreamQueueBytes = cap);
        await server.InitializeAsync();
        var hub = server.Server.Streams;
        using var stalled = await OpenStalledListenerAsync(server.Server, "/s.json");
        // Writing before the listener is registered would leave nothing to queue for it.
        await WaitUntilAsync(() => hub.ListenerCount == 1, "the stalled listener is registered");

        // With its quotes the value is 51202 bytes, so 300 writes carry about 15 MB, more than
        // fifty times the cap of 262144 bytes.
        string value = "\"" + new string('x', 50 * 1024) + "\"";
        for (int i = 0; i < 300; i++)
        {
            // The timeout is new for each write, so one held up by the stalled listener fails at
            // that write.
            using var timeout = new CancellationTokenSource(Bound);
            using var response = await server.Client.PutAsync("/s/v.json?print=silent", new StringContent(value), timeout.Token);
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        }
        await WaitUntilAsync(() => hub.CutOffCount == 1 && hub.ListenerCount == 0, "the stalled listener is cut off and gone");
        // At most the bound, or a single event when the queue was empty.
        Assert.InRange(hub.PeakQueuedBytes, 1, cap);

        // Reconnecting rereads: the first event of a new stream is the whole current value.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/s.json");
        request.Headers.Add("Accept", "text/event-stream");
        // An event stream has no end, so the call must return after the headers; waiting for the
        // whole body would block.
        using var fresh = await server.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await fresh.Content.ReadAsStreamAsync());
        using var readTimeout = new CancellationTokenSource(Bound);
        Assert.Equal("event: put", await reader.ReadLineAsync(readTimeout.Token));
        Assert.Equal("data: {\"path\":\"/\",\"data\":{\"v\":" + value + "}}", await reader.ReadLineAsync(readTimeout.Token));
    }

    [Fact]
    public async Task Writes_are_acknowledged_while_listeners_are_stalled_and_a_keeping_up_listener_gets_every_event()
    {
        // The 200 values come to about 4 MB for each listener, well below this limit of 64 MiB, so
        // the stalled listeners stay connected throughout.
        await using var server = RunningServer.With(o => o.MaxStreamQueueBytes = 64L * 1024 * 1024);
        await server.InitializeAsync();
        var hub = server.Server.Streams;
        var stalled = new List<Socket>();
        for (int i = 0; i < 5; i++)
        {
            stalled.Add(await OpenStalledListenerAsync(server.Server, "/w.json"));
        }
        await WaitUntilAsync(() => hub.ListenerCount == 5, "the stalled listeners are registered");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/w.json");
        request.Headers.Add("Accept", "text/event-stream");
        using var live = await server.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await live.Content.ReadAsStreamAsync());

        string value = "\"" + new string('y', 20 * 1024) + "\"";
        for (int i = 0; i < 200; i++)
        {
            using var timeout = new CancellationTokenSource(Bound);
            using var response = await server.Client.PutAsync($"/w/n{i}.json?print=silent", new StringContent(value), timeout.Token);
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        }
        using var readTimeout = new CancellationTokenSource(Bound);
        int puts = 0;
        // Expects 201 puts: the opening event with the current value, then one for each of the 200
        // writes. The count is tested first, so the loop does not wait for another line once it
        // has them all.
        while (puts < 201 && await reader.ReadLineAsync(readTimeout.Token) is { } line)
        {
            if (line == "event: put")
            {
                puts++;
            }
        }
        Assert.Equal(201, puts);
        // Shows that the writes were acknowledged with the stalled listeners still attached, not
        // because they had been dropped.
        Assert.Equal(0, hub.CutOffCount);
        foreach (var socket in stalled)
        {
            socket.Dispose();
        }
    }

    /// <summary>
    /// Returns once the headers are in, with the body still streaming. The caller must dispose of
    /// the response to end the stream.
    /// </summary>
    private static async Task<(HttpResponseMessage Response, StreamReader Reader)> ListenAsync(RunningServer server, string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Add("Accept", "text/event-stream");
        var response = await server.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        return (response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>
    /// Collects data lines and skips a bare "data: null", which is not a change. The opening event
    /// of an empty location still counts, as its null is wrapped in an object with a path. Returns
    /// fewer lines than asked if the stream ends early.
    /// </summary>
    private static async Task<List<string>> ReadDataLinesAsync(StreamReader reader, int count)
    {
        using var timeout = new CancellationTokenSource(Bound);
        var lines = new List<string>();
        while (lines.Count < count && await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("data: ", StringComparison.Ordinal) && line != "data: null")
            {
                lines.Add(line);
            }
        }
        return lines;
    }

    [Fact]
    public async Task Writes_are_acknowledged_while_fan_out_is_held_up_and_their_events_follow_in_order()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();
        var (response, reader) = await ListenAsync(server, "/q.json");
        using (response)
        {
            // Reads the opening event before dispatch is blocked, so that the later read holds
            // only the twenty writes.
            Assert.Single(await ReadDataLinesAsync(reader, 1));
            using var release = new ManualResetEventSlim();
            // Dispatch waits here until the test releases it, or for 30 seconds at most, so a
            // failing assertion cannot hold the server forever.
            server.Server.Streams.BeforeDispatch = () => release.Wait(Bound);
            for (int i = 0; i < 20; i++)
            {
                using var timeout = new CancellationTokenSource(Bound);
                using var written = await server.Client.PutAsync($"/q/n.json?print=silent", new StringContent(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), timeout.Token);
                Assert.Equal(HttpStatusCode.NoContent, written.StatusCode);
            }
            // All twenty are durable and readable while not one event has gone out.
            Assert.Equal("19", await server.GetTextAsync("/q/n.json"));
            Assert.True(server.Server.Streams.PendingBatches > 0);
            release.Set();
            var events = await ReadDataLinesAsync(reader, 20);
            // Each write to the same node must arrive as its own event, 0 to 19 in order, not
            // merged into the last value.
            Assert.Equal(Enumerable.Range(0, 20).Select(i => "data: {\"path\":\"/n\",\"data\":" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}"), events);
        }
    }

    [Fact]
    public async Task A_change_is_serialised_once_for_all_its_listeners()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();
        var open = new List<(HttpResponseMessage Response, StreamReader Reader)>();
        // Ten listeners sit at the changed node's parent and ten at the root, so the one
        // serialisation has to serve two different levels.
        foreach (var url in Enumerable.Repeat("/m.json", 10).Concat(Enumerable.Repeat("/.json", 10)))
        {
            open.Add(await ListenAsync(server, url));
        }
        await WaitUntilAsync(() => server.Server.Streams.ListenerCount == 20, "all listeners are registered");
        // Takes the opening event off each stream, so that the next data line is the change
        // itself.
        foreach (var (_, reader) in open)
        {
            await ReadDataLinesAsync(reader, 1);
        }
        // The baseline is read after the opening events, so work done for them is not counted.
        long before = server.Server.Streams.Serialisations;
        (await server.SendAsync(HttpMethod.Put, "/m/v.json", "\"" + new string('z', 100_000) + "\"")).Dispose();
        foreach (var (_, reader) in open)
        {
            Assert.Single(await ReadDataLinesAsync(reader, 1));
        }
        // Read after all twenty listeners have received the change, when its serialisation must be
        // complete.
        Assert.Equal(1, server.Server.Streams.Serialisations - before);
        foreach (var (response, _) in open)
        {
            response.Dispose();
        }
    }
}
