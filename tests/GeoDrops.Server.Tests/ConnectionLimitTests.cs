/*
 * Checks how many connections the server derives from the descriptor limit, and what becomes of
 * connections that are silent, idle, busy or stalled. Most tests speak HTTP over raw sockets,
 * because HttpClient hides when the server closes a connection. Where time-outs or the minute
 * report matter, a fake clock drives the server while the tests' own waits run on real time; the
 * stalled download uses real time throughout. The server works asynchronously, so the helpers poll
 * its counters, and a step that relies on an accept, a refusal or a close waits for it first.
 */
using System.Net;
using System.Net.Sockets;
using GeoDrops.Server.Hosting;

namespace GeoDrops.Server.Tests;

/// <summary>
/// Connections are capped under the descriptor limit; silent ones are closed at the header time-out, idle ones make
/// room at the cap, and a newcomer is refused only while every connection is busy.
/// </summary>
public sealed class ConnectionLimitTests
{
    /// <summary>
    /// With 1024 descriptors, 384 go to connections and 640 stay free for files and the rest.
    /// 20,000 and long.MaxValue both end at the ceiling of 4096. The latter stands for "unlimited",
    /// so the calculation must not overflow on it.
    /// </summary>
    [Theory]
    [InlineData(1024, 384)]
    [InlineData(20_000, 4096)]
    [InlineData(300, 32)]
    [InlineData(long.MaxValue, 4096)]
    public void The_derived_limit_leaves_headroom_under_the_descriptor_limit(long descriptors, int expected)
    {
        Assert.Equal(expected, ConnectionLimits.ConnectionsFor(descriptors));
    }

    [Fact]
    public void The_descriptor_limit_of_this_process_is_read()
    {
        // Only Linux has this file; elsewhere the test passes without checking anything.
        if (!File.Exists("/proc/self/limits"))
        {
            return;
        }
        string line = File.ReadAllLines("/proc/self/limits").Single(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        // The columns after the label are the soft limit, the hard limit and the unit: "Max open
        // files 1024 4096 files" yields 1024. The soft limit is the one the kernel enforces.
        string soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        long expected = soft == "unlimited" ? long.MaxValue : long.Parse(soft, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, ConnectionLimits.DescriptorLimit());
    }

    /// <summary>
    /// Returns a connected socket that has sent nothing, which the caller must dispose.
    /// </summary>
    private static async Task<Socket> ConnectAsync(EmbeddedServer server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port), timeout.Token);
        return socket;
    }

    /// <summary>True once the server has closed the socket (a read returns nothing or the connection is reset).</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan within)
    {
        // One deadline for the whole loop, not for each read. Bytes that arrive are thrown away,
        // so an answer sent before the close does not end the wait; false means the socket was
        // still open when the time ran out.
        using var timeout = new CancellationTokenSource(within);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                int read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                if (read == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// The kernel completes a connect before the server has accepted it, so a connected socket may
    /// not be counted yet. When the time runs out, Task.Delay throws and the test fails.
    /// </summary>
    private static async Task WaitForConnectionsAsync(EmbeddedServer server, int count)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (server.Connections.Count < count)
        {
            await Task.Delay(10, timeout.Token);
        }
    }

    /// <summary>
    /// The counter adds up while no report is made, so callers pass the running total and not the
    /// number of new refusals.
    /// </summary>
    private static async Task WaitForRefusalsAsync(EmbeddedServer server, long count)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (server.Connections.RefusedSinceReport < count)
        {
            await Task.Delay(10, timeout.Token);
        }
    }

    private static async Task<string> ReadHeadAsync(Socket socket)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var received = new List<byte>();
        var buffer = new byte[4096];
        // Decodes all the bytes again on each pass, so a blank line split over two reads is still
        // found. The returned text can include the start of the body.
        while (!System.Text.Encoding.ASCII.GetString([.. received]).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            Assert.True(read > 0, "the server closed the connection before answering");
            received.AddRange(buffer.AsSpan(0, read).ToArray());
        }
        return System.Text.Encoding.ASCII.GetString([.. received]);
    }

    [Fact]
    public async Task A_socket_that_sends_no_request_is_closed_at_the_header_time_out_while_a_served_one_keeps_its_keep_alive()
    {
        // Stands still until Advance is called, so a slow machine cannot trigger the server's
        // time-outs early.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = RunningServer.With(o => o.TimeProvider = clock);
        await server.InitializeAsync();
        (await server.SendAsync(HttpMethod.Put, "/v.json", "7")).Dispose();
        using var silent = await ConnectAsync(server.Server);
        using var served = await ConnectAsync(server.Server);
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            await served.SendAsync("GET /v.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray(), SocketFlags.None, timeout.Token);
        }
        // Waiting for the answer proves that the request was handled, so this socket is now under
        // the keep-alive time-out and no longer under the one for its first headers.
        Assert.StartsWith("HTTP/1.1 200", await ReadHeadAsync(served), StringComparison.Ordinal);

        // Just past the header time-out. The second request below shows that the keep-alive
        // time-out is longer.
        clock.Advance(ConnectionLimits.RequestHeadersTimeout + TimeSpan.FromSeconds(1));

        Assert.True(await ClosedByServerAsync(silent, TimeSpan.FromSeconds(10)), "a silent socket was still open past the header time-out");
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            await served.SendAsync("GET /v.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray(), SocketFlags.None, timeout.Token);
        }
        // Answered on the same socket, which shows that the server did not close it.
        Assert.StartsWith("HTTP/1.1 200", await ReadHeadAsync(served), StringComparison.Ordinal);
    }

    [Fact]
    public async Task At_the_cap_the_longest_idle_connection_makes_room_and_a_newcomer_is_refused_only_when_all_are_busy()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        var logs = new RecordingLogs();
        await using var server = RunningServer.With(o =>
        {
            o.MaxConnections = 4;
            o.TimeProvider = clock;
            logs.AttachTo(o);
        });
        await server.InitializeAsync();
        (await server.SendAsync(HttpMethod.Put, "/v.json", "7")).Dispose();
        // Its pooled connection, left from the PUT, would otherwise take one of the four places.
        server.Client.Dispose();
        var silent = new List<Socket>();
        for (int i = 0; i < 4; i++)
        {
            silent.Add(await ConnectAsync(server.Server));
            // Without the wait the server might accept the sockets in another order, and silent[0]
            // would not surely be the oldest.
            await WaitForConnectionsAsync(server.Server, Math.Min(i + 1, 4));
        }

        // Silent sockets hold every place: a reader still gets its answer, and the oldest silent one went for it.
        using (var reader = new HttpClient { BaseAddress = server.Server.BaseUri, Timeout = TimeSpan.FromSeconds(30) })
        {
            // The fifth connection against a cap of four, so it is served only if an idle one
            // gives way.
            Assert.Equal("7", await reader.GetStringAsync("/v.json"));
        }
        Assert.True(await ClosedByServerAsync(silent[0], TimeSpan.FromSeconds(10)), "the longest-idle connection was not the one closed");

        // Four listeners in the middle of their requests: nobody is idle, so the next one is refused.
        var listeners = new List<Socket>();
        // An event stream stays open after its headers, which keeps the connection busy. Each
        // listener takes a free place or that of an idle socket, and reading its 200 first makes
        // sure it counts as busy before the next one connects.
        for (int i = 0; i < 4; i++)
        {
            var listener = await ConnectAsync(server.Server);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await listener.SendAsync("GET /v.json HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/event-stream\r\n\r\n"u8.ToArray(), SocketFlags.None, timeout.Token);
            Assert.StartsWith("HTTP/1.1 200", await ReadHeadAsync(listener), StringComparison.Ordinal);
            listeners.Add(listener);
        }
        // Three newcomers, the number the summary line must report below.
        for (int i = 0; i < 3; i++)
        {
            // Refused at once: the reset may already meet the connect or the send.
            try
            {
                using var extra = await ConnectAsync(server.Server);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await extra.SendAsync("GET /v.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray(), SocketFlags.None, timeout.Token);
                Assert.True(await ClosedByServerAsync(extra, TimeSpan.FromSeconds(10)), "a connection past the cap of busy connections was kept");
            }
            catch (SocketException)
            {
            }
            // Also covers the path through the catch, where the client saw only a socket error.
            // All three refusals must be counted before the clock moves.
            await WaitForRefusalsAsync(server.Server, i + 1);
        }
        listeners[0].Dispose();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            // The server notices the closed listener some time after Dispose; a client that
            // connected earlier could still find all four places busy.
            while (server.Server.Connections.Count > 3)
            {
                await Task.Delay(10, timeout.Token);
            }
        }
        using (var fresh = new HttpClient { BaseAddress = server.Server.BaseUri, Timeout = TimeSpan.FromSeconds(30) })
        {
            Assert.Equal("7", await fresh.GetStringAsync("/v.json"));
        }

        // The refusals make one line a minute, not one each.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("refused", StringComparison.OrdinalIgnoreCase) && e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
        // Makes the minute report due. Until now the fake clock stood still, so no warning could
        // have been written.
        clock.Advance(TimeSpan.FromMinutes(1));
        // Fails on no entry and on more than one, so three refusals must share a single line.
        var summary = Assert.Single(logs.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains("connection", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("3 new connection(s) refused", summary.Message, StringComparison.Ordinal);
        foreach (var socket in silent.Concat(listeners))
        {
            socket.Dispose();
        }
    }

    /// <summary>Descriptors of this process open on files under the folder.</summary>
    private static int FilesOpenUnder(string folder)
    {
        int count = 0;
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(folder, StringComparison.Ordinal))
                {
                    count++;
                }
            }
            catch (IOException)
            {
                // Closed while listed.
            }
        }
        return count;
    }

    [Fact]
    public async Task A_downloader_that_stops_reading_is_cut_off_and_the_file_it_read_is_closed()
    {
        if (!Directory.Exists("/proc/self/fd"))
        {
            return;
        }
        await using var server = new RunningServer();
        await server.InitializeAsync();
        // At 16 MiB the object is meant to exceed what the socket buffers hold; if they took it
        // all, the server would finish writing and never stall.
        var bytes = new byte[16 * 1024 * 1024];
        using var upload = await server.Client.PostAsync("/v0/b/b/o?name=big.bin", new ByteArrayContent(bytes));
        upload.EnsureSuccessStatusCode();
        using var metadata = System.Text.Json.JsonDocument.Parse(await upload.Content.ReadAsStringAsync());
        string token = metadata.RootElement.GetProperty("downloadTokens").GetString()!;
        string objects = Path.Combine(Path.GetFullPath(server.DataDirectory), "objects");
        // The server runs inside the test process, so its files appear here. Files already open
        // form the baseline for both loops below.
        int before = FilesOpenUnder(objects);

        // Set before connecting, so the small buffer already limits the window offered to the
        // server.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Server.Port), timeout.Token);
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes($"GET /v0/b/b/o/big.bin?alt=media&token={token} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"),
            SocketFlags.None, timeout.Token);
        // The delay takes no token on purpose: when the 90 seconds are over, the loop ends and the
        // assertion reports the reason instead of a bare cancellation.
        while (FilesOpenUnder(objects) == before && !timeout.IsCancellationRequested)
        {
            await Task.Delay(50);
        }
        Assert.False(timeout.IsCancellationRequested, "the download never opened its file");
        // Never read: the server's writes stop draining and the minimum data rate cuts the connection off.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (FilesOpenUnder(objects) > before && !timeout.IsCancellationRequested)
        {
            await Task.Delay(250);
        }
        Assert.False(timeout.IsCancellationRequested, "the stalled download still holds its file after 90 s");

        // What the client can still read ends early: the connection is gone.
        long received = 0;
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            using var drain = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Reads what the buffers still held. Zero bytes or a socket error both mean the
            // connection is gone, while 30 seconds without an end throw and fail the test.
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, drain.Token)) > 0)
            {
                received += read;
            }
        }
        catch (SocketException)
        {
        }
        Assert.True(received < bytes.Length, $"the whole object arrived ({received} bytes) although the reader stalled for {watch.Elapsed.TotalSeconds:F0} s");
    }
}
