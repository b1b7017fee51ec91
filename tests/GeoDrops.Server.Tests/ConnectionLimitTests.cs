/*
 * Tests how many connections the server accepts and how it gets rid of those that stall. Two tests
 * check the numbers: the cap derived from a descriptor limit, and the limit read for this process.
 * The other two open raw sockets against an in-process server, one to go past a cap of four and
 * one to start a download and never read it. The download test counts the process's own open files
 * through /proc, so it and the limit test return early where /proc is missing.
 */
using System.Net;
using System.Net.Sockets;
using GeoDrops.Server.Hosting;

namespace GeoDrops.Server.Tests;

/// <summary>Connections are capped under the descriptor limit; a connection past the cap is closed, the rest served.</summary>
public sealed class ConnectionLimitTests
{
    /// <summary>
    /// 1024 descriptors give 384 connections, which leaves 640 for files and the rest. 20,000 and
    /// long.MaxValue both give 4096, so the result stops growing there, and the largest input must
    /// not overflow on the way.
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
        if (!File.Exists("/proc/self/limits"))
        {
            return;
        }
        // The line reads like "Max open files 1024 4096 files": with the label cut off, the first
        // field is the soft limit, the one the system enforces.
        string line = File.ReadAllLines("/proc/self/limits").Single(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        string soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        // "unlimited" maps to long.MaxValue, a value the cases above also feed to ConnectionsFor.
        long expected = soft == "unlimited" ? long.MaxValue : long.Parse(soft, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, ConnectionLimits.DescriptorLimit());
    }

    /// <summary>
    /// Success means only that the system completed the TCP handshake; the server may not have
    /// accepted or counted the connection yet. The caller owns the socket and must dispose it.
    /// </summary>
    private static async Task<Socket> ConnectAsync(EmbeddedServer server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port), timeout.Token);
        return socket;
    }

    [Fact]
    public async Task A_connection_past_the_cap_is_closed_and_the_server_serves_again_once_others_leave()
    {
        await using var server = RunningServer.With(o => o.MaxConnections = 4);
        await server.InitializeAsync();
        (await server.SendAsync(HttpMethod.Put, "/v.json", "7")).Dispose();
        // The test's own client holds one of the four.
        var idle = new List<Socket>();
        // These three never send a request; with the client's kept-alive connection they fill the
        // cap of 4.
        for (int i = 0; i < 3; i++)
        {
            idle.Add(await ConnectAsync(server.Server));
        }
        // Gives the server time to count the idle connections, so that the next one really is the
        // fifth.
        await Task.Delay(200);
        using (var extra = await ConnectAsync(server.Server))
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await extra.SendAsync("GET /v.json HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray(), SocketFlags.None, timeout.Token);
            var buffer = new byte[1024];
            int read;
            // The connect succeeds even past the cap, so the refusal shows in the read: 0 bytes
            // for an orderly close or a SocketException for a reset. Silence fails the test,
            // because the cancellation after 30 seconds is not caught.
            try
            {
                read = await extra.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            }
            catch (SocketException)
            {
                read = 0;
            }
            Assert.Equal(0, read);
        }
        // The client that was already connected keeps being served.
        Assert.Equal("7", await server.GetTextAsync("/v.json"));
        foreach (var socket in idle)
        {
            socket.Dispose();
        }
        // A new HttpClient has to open a connection of its own, so it succeeds only if a slot was
        // freed; the first client would just reuse its old one.
        using var fresh = new HttpClient { BaseAddress = server.Server.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal("7", await fresh.GetStringAsync("/v.json"));
    }

    /// <summary>Descriptors of this process open on files under the folder.</summary>
    private static int FilesOpenUnder(string folder)
    {
        int count = 0;
        // Each entry is a link to what the descriptor has open. The server runs inside this
        // process, so its files are listed here too; sockets and pipes have targets that do not
        // start with the folder.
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
        // 16 MiB is meant to be more than the socket buffers can take in, so the server is left
        // waiting to write.
        var bytes = new byte[16 * 1024 * 1024];
        using var upload = await server.Client.PostAsync("/v0/b/b/o?name=big.bin", new ByteArrayContent(bytes));
        upload.EnsureSuccessStatusCode();
        using var metadata = System.Text.Json.JsonDocument.Parse(await upload.Content.ReadAsStringAsync());
        string token = metadata.RootElement.GetProperty("downloadTokens").GetString()!;
        // Link targets are absolute, so the folder has to be made absolute for the prefix
        // comparison.
        string objects = Path.Combine(Path.GetFullPath(server.DataDirectory), "objects");
        int before = FilesOpenUnder(objects);

        // The small receive buffer is set before connecting, so that little data is taken in while
        // nobody reads.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        // One budget of 90 seconds covers both waits, for the file to open and for it to close.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Server.Port), timeout.Token);
        await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes($"GET /v0/b/b/o/big.bin?alt=media&token={token} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"),
            SocketFlags.None, timeout.Token);
        // Waits for the count to rise first; otherwise the wait for it to fall could end before
        // the download had begun.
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
        // Data already in the buffers can still be read, so the end comes after some bytes, as 0
        // or as a reset. If the connection were still open but silent, the 30-second cancellation
        // would fail the test.
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            using var drain = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, drain.Token)) > 0)
            {
                received += read;
            }
        }
        catch (SocketException)
        {
        }
        // The count includes the response headers, so a complete download would come to more than
        // bytes.Length.
        Assert.True(received < bytes.Length, $"the whole object arrived ({received} bytes) although the reader stalled for {watch.Elapsed.TotalSeconds:F0} s");
    }
}
