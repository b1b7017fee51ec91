/*
 * Starts a real server for each test, connects a bare socket to it and checks the JSON messages
 * and text frames that go each way. Each test reads the handshake first, because the test client
 * queues messages in arrival order and a later read would otherwise get it. A reply repeats the
 * number of its request while a push carries an action instead, which is how ReplyAsync can return
 * a reply together with the messages that came ahead of it. REST calls on the same namespace set
 * up data or check what a socket write stored.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>The realtime socket's wire behaviour as the official client relies on it, seen from a bare socket.</summary>
public sealed class RealtimeProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test and each data row, so no two of them
    /// share a server or its data.
    /// </summary>
    private readonly RunningServer server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// True for a data push at exactly this path. Pushed paths have no leading slash, so a write to
    /// /drops/d2 is matched by drops/d2. A reply without an action gives false through
    /// TryGetProperty instead of throwing.
    /// </summary>
    private static bool IsPush(JsonElement message, string path)
        => message.GetProperty("t").GetString() == "d" && message.GetProperty("d").TryGetProperty("a", out var a) && a.GetString() == "d"
            && message.GetProperty("d").GetProperty("b").GetProperty("p").GetString() == path;

    [Fact]
    public async Task The_server_speaks_first_with_its_time_and_a_session_and_answers_a_ping()
    {
        // Taken before connecting, so the server's time should not be earlier; the bounds allow a
        // second of difference below and a minute for a slow connection above.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        var hello = await client.NextAsync();
        Assert.Equal("c", hello.GetProperty("t").GetString());
        var handshake = hello.GetProperty("d");
        Assert.Equal("h", handshake.GetProperty("t").GetString());
        Assert.InRange(handshake.GetProperty("d").GetProperty("ts").GetInt64(), before - 1000, before + 60_000);
        Assert.Equal("5", handshake.GetProperty("d").GetProperty("v").GetString());
        Assert.False(string.IsNullOrEmpty(handshake.GetProperty("d").GetProperty("s").GetString()));

        // The lone 0 must draw no message of its own: the next one read has to be the answer to
        // the ping.
        await client.SendFrameAsync("0");
        await client.SendFrameAsync("""{"t":"c","d":{"t":"p","d":{}}}""");
        var pong = await client.NextAsync();
        Assert.Equal("o", pong.GetProperty("d").GetProperty("t").GetString());
    }

    [Fact]
    public async Task A_listen_gets_its_data_before_its_answer_and_a_write_is_pushed_before_the_writer_is_answered()
    {
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        // Stored before the listen, in the namespace the client joins by default, so that the
        // listen has initial data to deliver.
        await server.SendAsync(HttpMethod.Put, "/drops/d1.json?ns=test", """{"title":"a"}""");
        var (listenReply, beforeListen) = await client.ReplyAsync(await client.RequestAsync("q", new { p = "/drops", h = "" }));
        Assert.Equal("ok", listenReply.GetProperty("s").GetString());
        // The list holds what arrived ahead of the reply, so a single entry proves both the order
        // and that the data came once.
        var initial = Assert.Single(beforeListen);
        Assert.True(IsPush(initial, "drops"));
        JsonAssert.Equivalent("""{"d1":{"title":"a"}}""", initial.GetProperty("d").GetProperty("b").GetProperty("d").GetRawText());

        var (writeReply, beforeWrite) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/drops/d2", d = new { title = "b" } }));
        Assert.Equal("ok", writeReply.GetProperty("s").GetString());
        var pushed = Assert.Single(beforeWrite);
        // The push names the place that was written, drops/d2, and not the listened path.
        Assert.True(IsPush(pushed, "drops/d2"));

        // A REST write reaches the socket, where it happened.
        await server.SendAsync(new HttpMethod("PATCH"), "/drops/d1.json?ns=test", """{"title":"c"}""");
        var fromRest = await client.UntilAsync(m => IsPush(m, "drops/d1/title"));
        Assert.Equal("c", fromRest.GetProperty("d").GetProperty("b").GetProperty("d").GetString());
    }

    [Fact]
    public async Task A_message_over_one_frame_is_joined_from_its_pieces_and_sent_back_in_pieces()
    {
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        // Long enough to need several frames in both directions. The é is one char but two bytes
        // in UTF-8, so counting bytes as characters would show.
        string big = new string('x', 30_000) + new string('é', 10_000);
        // Sent unescaped, so pieces carry multi-byte characters as the client's do.
        var raw = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        string message = JsonSerializer.Serialize(new { t = "d", d = new { r = 1, a = "p", b = new { p = "/big", d = big } } }, raw);
        // Adding 16,383 before the division rounds up. The value's 40,000 characters and 53 of
        // envelope make 40,053, which gives three pieces of 16,384, 16,384 and 7,285 characters.
        var pieces = Enumerable.Range(0, (message.Length + 16_383) / 16_384).Select(i => message.Substring(i * 16_384, Math.Min(16_384, message.Length - (i * 16_384)))).ToList();
        await client.SendFrameAsync(pieces.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (string piece in pieces)
        {
            await client.SendFrameAsync(piece);
        }
        // The message was written by hand with r set to 1, so the client's own counter has not
        // moved and the get below is numbered 1 as well. They don't clash, since this reply has
        // been read by then.
        var (reply, _) = await client.ReplyAsync(1);
        Assert.Equal("ok", reply.GetProperty("s").GetString());
        Assert.Equal(big, JsonDocument.Parse(await server.GetTextAsync("/big.json?ns=test")).RootElement.GetString());

        // Drops the earlier frames so that only those of the get are counted. The receive loop
        // adds to the list from its own task, hence the lock.
        lock (client.Frames)
        {
            client.Frames.Clear();
        }
        var (got, _) = await client.ReplyAsync(await client.RequestAsync("g", new { p = "/big", q = new { } }));
        Assert.Equal(big, got.GetProperty("d").GetString());
        lock (client.Frames)
        {
            // More than two frames means a count and at least two pieces.
            Assert.True(client.Frames.Count > 2, "the answer came in one frame");
            Assert.True(int.TryParse(client.Frames[0], out int count) && count == client.Frames.Count - 1, "the first frame is not the count of the rest");
            Assert.All(client.Frames, f => Assert.True(f.Length <= 16_384, "a frame is longer than 16384 characters"));
        }
    }

    [Theory]
    [InlineData("not json at all", "e")]
    [InlineData("""{"t":"d","d":{"a":"q","b":{"p":"/x"}}}""", "e")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"frobnicate","b":{"p":"/x"}}}""", "invalid_action")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"p","b":{"d":1}}}""", "invalid_request")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"p","b":{"p":"/a.b","d":1}}}""", "invalid_path")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"p","b":{"p":"/x","d":{"a.b":1}}}}""", "invalid_data")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"q","b":{"p":"/x","q":{"l":-1},"t":1}}}""", "invalid_query")]
    [InlineData("""[1,2,3]""", "e")]
    [InlineData("""{"t":"d","d":{"r":1e30,"a":"s"}}""", "e")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"q","b":[1]}}""", "invalid_request")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"q","b":{"p":"/x","q":"str","t":1}}}""", "invalid_query")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"q","b":{"p":"/x","q":{"sp":{"a":1},"l":1},"t":1}}}""", "invalid_query")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"q","b":{"p":7}}}""", "invalid_request")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"m","b":{"p":"/x","d":[1,2]}}}""", "invalid_data")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"om","b":{"p":"/x","d":5}}}""", "invalid_data")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"p","b":{"p":"/x","d":{".sv":"nonsense"}}}}""", "invalid_data")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"p","b":{"p":"/x","d":{".sv":{"increment":"a"}}}}}""", "invalid_data")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"p","b":{"p":"/x","d":{"a":{".sv":{"increment":1}},"b":{".sv":"timestamp"}},"h":5}}}""", "ok")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"auth","b":"x"}}""", "invalid_token")]
    [InlineData("""{"t":"d","d":{"r":7,"a":"g","b":{"p":"/x","q":{"i":"$bad"}}}}""", "invalid_query")]
    public async Task A_message_that_is_no_valid_request_is_answered_and_the_socket_goes_on(string frame, string expected)
    {
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        await client.SendFrameAsync(frame);
        var answer = await client.NextAsync();
        // The marker e stands for a control message of that type, expected for frames that are no
        // JSON object, have no r, or have an r of 1e30. The other rows expect a reply that repeats
        // their 7 and carries the status.
        if (expected == "e")
        {
            Assert.Equal("e", answer.GetProperty("d").GetProperty("t").GetString());
        }
        else
        {
            Assert.Equal(7, answer.GetProperty("d").GetProperty("r").GetInt64());
            Assert.Equal(expected, answer.GetProperty("d").GetProperty("b").GetProperty("s").GetString());
        }
        // Goes over the same socket, so an ok shows that the bad frame neither closed it nor
        // blocked the next request.
        var (reply, _) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/after", d = "still served" }));
        Assert.Equal("ok", reply.GetProperty("s").GetString());
    }

    [Fact]
    public async Task A_frame_count_that_lies_garbles_only_its_own_message()
    {
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        // Announces two pieces, then sends two whole messages: they join into one that is not JSON.
        await client.SendFrameAsync("2");
        await client.SendFrameAsync("""{"t":"d","d":{"r":1,"a":"p","b":{"p":"/a","d":1}}}""");
        await client.SendFrameAsync("""{"t":"d","d":{"r":2,"a":"p","b":{"p":"/b","d":2}}}""");
        var answer = await client.NextAsync();
        Assert.Equal("e", answer.GetProperty("d").GetProperty("t").GetString());
        var (reply, _) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/c", d = 3 }));
        Assert.Equal("ok", reply.GetProperty("s").GetString());
        // The first of the two joined messages must not have run by itself, so nothing is stored
        // at its path.
        Assert.Equal("null", await server.GetTextAsync("/a.json?ns=test"));
    }
}
