/*
 * Pushes single sockets past the server's limits and checks that only the offender pays for it,
 * and counts how often values are serialised when many sockets listen to the same thing. The tests
 * talk to the server through RealtimeTestClient and plain REST writes, and read its own counters:
 * listens held, sockets cut off and serialisations made. Those counters belong to the whole
 * server, so the serialisation tests compare against a value taken just before the step they
 * measure. Each test has a server of its own.
 */
using System.Net.WebSockets;
using System.Text.Json;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>
/// What one socket can cost the server is bounded: the bytes a message may announce or add up to, the listens it may
/// hold, the pushes waiting for it when it stops reading. Each case leaves other sockets served. Pushes are
/// serialised once per distinct listen, not once per socket.
/// </summary>
public sealed class RealtimeBoundsTests : IAsyncLifetime
{
    // A small write limit makes the message bound small enough to cross quickly.
    private readonly RunningServer server = RunningServer.With(o =>
    {
        o.MaxDatabaseWriteBytes = 64 * 1024;
        // Kept small so that a few unread pushes of 60,000 characters are enough to fill the
        // queue.
        o.MaxStreamQueueBytes = 256 * 1024;
    });

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// Opens a fresh socket after the offence and reads the root over it, which shows that the
    /// server still accepts and answers others.
    /// </summary>
    private async Task AssertServedAsync()
    {
        await using var other = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await other.NextAsync();
        var (reply, _) = await other.ReplyAsync(await other.RequestAsync("g", new { p = "/", q = new { } }));
        Assert.Equal("ok", reply.GetProperty("s").GetString());
    }

    /// <summary>
    /// The first case sends no pieces at all, so the announced count alone must close the socket.
    /// In the second, eight pieces are an acceptable count, but 8 x 30,000 = 240,000 characters add
    /// up to far more than the 65,536 bytes one write may have.
    /// </summary>
    [Theory]
    [InlineData("100 MB announced", 6104, 0)]
    [InlineData("pieces beyond the bound", 8, 30_000)]
    public async Task A_message_beyond_the_bound_closes_its_socket_with_the_reason(string name, int announced, int pieceBytes)
    {
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        // A frame holding only a number announces how many frames the next message is split into.
        await client.SendFrameAsync(announced.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            for (int i = 0; i < announced && pieceBytes > 0; i++)
            {
                await client.SendFrameAsync(new string('x', pieceBytes));
            }
        }
        catch (WebSocketException)
        {
            // The server closed while the pieces were still going out.
        }
        // The close may arrive during the sending or after it, so the test waits for it here
        // before reading the status and reason.
        await client.Closed.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(client.CloseStatus == WebSocketCloseStatus.MessageTooBig, name + ": closed with " + client.CloseStatus);
        Assert.Contains("bytes one message may hold", client.CloseReason, StringComparison.Ordinal);
        await AssertServedAsync();
    }

    [Fact]
    public async Task Listens_beyond_the_limit_of_one_socket_are_refused_and_its_others_stay()
    {
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        const int sent = 100_000;
        // Counts the replies by status, so that any status other than the two expected leaves the
        // totals below short.
        var replies = new Dictionary<string, int>();
        int answered = 0;
        // Sent in runs of a thousand, each read before the next, as a client that reads its answers does; one that
        // does not read is cut off (see below).
        for (int run = 0; run < sent / 1_000; run++)
        {
            for (int i = 0; i < 1_000; i++)
            {
                await client.RequestAsync("q", new { p = "/many/" + ((run * 1_000) + i).ToString(System.Globalization.CultureInfo.InvariantCulture), h = "" });
            }
            // The target is cumulative: 1,000 answers after the first run, 2,000 after the second.
            // Messages without "r" are pushes of first values and not answers, so they are read
            // but not counted.
            while (answered < (run + 1) * 1_000)
            {
                var message = await client.NextAsync(TimeSpan.FromSeconds(60));
                if (message.GetProperty("d").TryGetProperty("r", out _))
                {
                    string status = message.GetProperty("d").GetProperty("b").GetProperty("s").GetString()!;
                    replies[status] = replies.GetValueOrDefault(status) + 1;
                    answered++;
                }
            }
        }
        // Each request names a path of its own, so none repeats an earlier listen: the first
        // 10,000 are taken and the other 90,000 refused one by one, with the socket left open.
        Assert.Equal(10_000, replies["ok"]);
        Assert.Equal(sent - 10_000, replies["too_many_listens"]);
        // Refused listens must not remain in the server's books either.
        Assert.True(server.Server.Realtime.ViewCount <= 10_000, $"{server.Server.Realtime.ViewCount} listens are held");
        await AssertServedAsync();
    }

    [Fact]
    public async Task A_socket_that_never_reads_is_cut_off_past_its_queue_and_others_keep_their_pushes()
    {
        // This client leaves everything unread, so its listen is sent without waiting for an
        // answer; the reader below holds the same listen and does read.
        await using var idle = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri, read: false);
        await idle.RequestAsync("q", new { p = "/flood", h = "" });
        await using var reader = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await reader.NextAsync();
        var (listened, _) = await reader.ReplyAsync(await reader.RequestAsync("q", new { p = "/flood", h = "" }));
        Assert.Equal("ok", listened.GetProperty("s").GetString());

        string value = JsonSerializer.Serialize(new string('v', 60_000));
        // Stops at the first cut-off; 200 writes of 60,000 characters, about 12 MB, are the
        // ceiling, since the network's own buffers take up some data before the server's queue
        // starts to grow.
        for (int i = 0; i < 200 && server.Server.Realtime.CutOffCount == 0; i++)
        {
            using var response = await server.SendAsync(HttpMethod.Put, $"/flood/{i % 4}.json?ns=test", value);
            Assert.True(response.IsSuccessStatusCode);
        }
        // Exactly one: the reader got the same pushes on the same path and was kept.
        Assert.Equal(1, server.Server.Realtime.CutOffCount);
        using (var last = await server.SendAsync(HttpMethod.Put, "/flood/last.json?ns=test", "\"done\""))
        {
            Assert.True(last.IsSuccessStatusCode);
        }
        // Passes over the flood still on its way until the last write turns up, which proves the
        // reader's listen is alive. Pushed paths carry no leading slash.
        await reader.UntilAsync(m => m.GetProperty("d").TryGetProperty("b", out var b) && b.TryGetProperty("p", out var p) && p.GetString() == "flood/last");
    }

    [Fact]
    public async Task Sockets_listening_to_one_large_unchanged_location_share_its_first_value()
    {
        string big = JsonSerializer.Serialize(Enumerable.Range(0, 500).ToDictionary(i => "k" + i, i => new string('v', 60)));
        using (var response = await server.SendAsync(HttpMethod.Put, "/large.json?ns=test", big))
        {
            Assert.True(response.IsSuccessStatusCode);
        }
        var clients = new List<RealtimeTestClient>();
        try
        {
            // Taken after the write, so that whatever storing the value cost is not counted.
            long before = server.Server.Realtime.Serialisations;
            for (int i = 0; i < 20; i++)
            {
                var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
                // Added as soon as it is connected, so the finally block disposes it even if a
                // later check fails; until then it keeps its listen open while the others join.
                clients.Add(client);
                await client.NextAsync();
                var (reply, data) = await client.ReplyAsync(await client.RequestAsync("q", new { p = "/large", h = "" }));
                Assert.Equal("ok", reply.GetProperty("s").GetString());
                // The first value comes ahead of the reply, as a single push with all 500
                // children, so sharing it does not shorten it.
                Assert.Equal(500, Assert.Single(data).GetProperty("d").GetProperty("b").GetProperty("d").EnumerateObject().Count());
            }
            // Twenty sockets were each sent the whole value, yet it was turned into text once.
            Assert.Equal(1, server.Server.Realtime.Serialisations - before);
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task One_write_is_serialised_once_per_distinct_listen_however_many_sockets_hold_it()
    {
        var clients = new List<RealtimeTestClient>();
        try
        {
            for (int i = 0; i < 20; i++)
            {
                var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
                clients.Add(client);
                await client.NextAsync();
                await client.ReplyAsync(await client.RequestAsync("q", new { p = "/room", h = "" }));
                // The second listen is a query on n starting at 1, which the write of n = 2 below
                // falls into. Its tag differs per client, from 100 to 119, and must not make the
                // queries count as different ones.
                await client.ReplyAsync(await client.RequestAsync("q", new { p = "/room", q = new { i = "n", sp = 1, sin = true, l = 5, vf = "l" }, t = 100 + i, h = "" }));
            }
            // Forty listens are held by twenty sockets, but only two are distinct: the plain one
            // and the query.
            Assert.Equal(2, server.Server.Realtime.ViewCount);
            long before = server.Server.Realtime.Serialisations;
            using (var response = await server.SendAsync(HttpMethod.Put, "/room/a.json?ns=test", """{"n":2}"""))
            {
                Assert.True(response.IsSuccessStatusCode);
            }
            for (int i = 0; i < clients.Count; i++)
            {
                int tag = 100 + i;
                // Waits for this client's own tag with an object as value, which passes over the
                // untagged push of the plain listen and any null for the still empty room.
                var tagged = await clients[i].UntilAsync(m => m.GetProperty("d").TryGetProperty("b", out var b) && b.TryGetProperty("t", out var t) && t.GetInt64() == tag
                    && b.GetProperty("d").ValueKind == JsonValueKind.Object);
                Assert.Equal(2, tagged.GetProperty("d").GetProperty("b").GetProperty("d").GetProperty("a").GetProperty("n").GetInt32());
            }
            // Read only after every client has its tagged push, when the forty pushes of this
            // write have cost two serialisations.
            Assert.Equal(2, server.Server.Realtime.Serialisations - before);
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }
}
