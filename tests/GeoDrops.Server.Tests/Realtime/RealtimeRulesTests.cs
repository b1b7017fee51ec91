/*
 * Checks that listens, gets, writes, merges and disconnect writes sent over a socket are allowed
 * or refused by the database rules, and that open listens are revoked once rules or data no longer
 * permit them. One server is shared by the whole class, so each test first sets its own rules and
 * replaces the data. SocketAsAsync then opens a socket under the wanted account, and
 * ReadAsAdminAsync shows what was really stored, whatever the rules hide. Tests that must prove
 * something was not pushed send a last write and look at the messages that came before its answer.
 */
using System.Net;
using System.Text.Json;
using GeoDrops.Server.Tests.Rules;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>
/// The database's rules over the realtime socket, seen from a bare socket: each listen, get and write answered as
/// REST would answer it for the same account, with the values it would store (a merge as one, server values
/// resolved), and nothing written when it is refused.
/// </summary>
public sealed class RealtimeRulesTests : IClassFixture<RealtimeRulesTests.World>
{
    /// <summary>
    /// The revocation tests use these rules too, so a change here reaches them. Under scores there
    /// is a write rule and a value limit but no read rule, and notes can be read only through a
    /// query on owner that equals the reader's uid. In pair, a is writable and b is not, which lets
    /// one merge hold an allowed and a refused part.
    /// </summary>
    internal const string Rules = """
        {"rules":{
          "public":{".read":true,".write":"auth != null"},
          "private":{"$uid":{".read":"auth.uid === $uid",".write":"auth.uid === $uid"}},
          "scores":{"$uid":{".write":"auth.uid === $uid",".validate":"newData.isNumber() && newData.val() <= 10"}},
          "pair":{"a":{".write":"auth != null"},"b":{".write":false}},
          "notes":{".indexOn":"owner",".read":"query.orderByChild === 'owner' && query.equalTo === auth.uid"}
        }}
        """;

    /// <summary>
    /// Alice's score of 9 lies one below the limit of 10, so an increment of 1 passes and one of 2
    /// fails. There is no pair node, so null read back there means that nothing was written.
    /// </summary>
    private const string Seed = """
        {"public":{"x":"seed"},"private":{"alice":{"n":"a"}},"scores":{"alice":9},
         "notes":{"n1":{"owner":"alice"},"n2":{"owner":"bob"}}}
        """;

    /// <summary>
    /// Shared by all tests of the class: rules and data left by one test are still there when the
    /// next begins.
    /// </summary>
    private readonly RulesWorld world;

    public RealtimeRulesTests(World fixture)
    {
        world = fixture.Rules;
    }

    /// <summary>
    /// xUnit creates this once for the class, awaits InitializeAsync before the first test and
    /// DisposeAsync after the last.
    /// </summary>
    public sealed class World : IAsyncLifetime
    {
        public RulesWorld Rules { get; } = new();

        public Task InitializeAsync() => Rules.InitializeAsync();

        public Task DisposeAsync() => Rules.DisposeAsync();
    }

    /// <summary>A socket on the default namespace (where the REST helpers read), signed in as <paramref name="who"/>.</summary>
    internal static async Task<RealtimeTestClient> SocketAsAsync(RulesWorld world, string who)
    {
        var client = await RealtimeTestClient.ConnectAsync(world.Running.Server.BaseUri, ns: "");
        // Takes the handshake off the queue, so that the caller's first read gets an answer to its
        // own request.
        await client.NextAsync();
        // For nobody no auth request is sent, and the socket stays without an account.
        if (who != "nobody")
        {
            string credential = who == "admin" ? world.AdminCredential : world.Token(who);
            // Waiting for the ok makes sure that the caller's requests are judged under this
            // account. The caller owns the returned client, and disposing it is what ends the
            // socket.
            var (reply, _) = await client.ReplyAsync(await client.RequestAsync("auth", new { cred = credential }));
            Assert.Equal("ok", reply.GetProperty("s").GetString());
        }
        return client;
    }

    /// <summary>
    /// Reads over REST with admin rights, so a missing read rule cannot hide the value. It returns
    /// the JSON text as sent: a string keeps its quotes, and an empty location reads as null.
    /// </summary>
    internal static async Task<string> ReadAsAdminAsync(RulesWorld world, string path)
    {
        using var response = await world.SendAsync(HttpMethod.Get, path + ".json", null, "admin");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Each row starts from the same rules and seed, so the rows do not build on each other.
    /// Refused rows read back the seeded value to prove that nothing was stored. In the merge at
    /// the root, public/x alone would be allowed, but 9 + 5 = 14 breaks the score limit, so
    /// public/x must still be seed. A query with sp and ep both alice is what the rule sees as
    /// equalTo alice, which is why it passes for alice and fails for bob.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> Cases() => new()
    {
        // name, as whom, action, request body, expected status, location read back afterwards, its value then
        { "open read", "nobody", "q", """{"p":"/public","h":""}""", "ok", "/public/x", "\"seed\"" },
        { "write needs an account", "nobody", "p", """{"p":"/public/x","d":"v"}""", "permission_denied", "/public/x", "\"seed\"" },
        { "signed-in write", "alice", "p", """{"p":"/public/x","d":"v"}""", "ok", "/public/x", "\"v\"" },
        { "another's listen", "bob", "q", """{"p":"/private/alice","h":""}""", "permission_denied", "/private/alice/n", "\"a\"" },
        { "another's get", "bob", "g", """{"p":"/private/alice","q":{}}""", "permission_denied", "/private/alice/n", "\"a\"" },
        { "own listen", "alice", "q", """{"p":"/private/alice","h":""}""", "ok", "/private/alice/n", "\"a\"" },
        { "another's write", "bob", "p", """{"p":"/private/alice/n","d":"b"}""", "permission_denied", "/private/alice/n", "\"a\"" },
        { "admin passes every rule", "admin", "p", """{"p":"/private/alice/n","d":"z"}""", "ok", "/private/alice/n", "\"z\"" },
        { "valid value", "alice", "p", """{"p":"/scores/alice","d":10}""", "ok", "/scores/alice", "10" },
        { "invalid value", "alice", "p", """{"p":"/scores/alice","d":11}""", "permission_denied", "/scores/alice", "9" },
        { "increment checked as stored (9+1)", "alice", "p", """{"p":"/scores/alice","d":{".sv":{"increment":1}}}""", "ok", "/scores/alice", "10" },
        { "increment checked as stored (9+2)", "alice", "p", """{"p":"/scores/alice","d":{".sv":{"increment":2}}}""", "permission_denied", "/scores/alice", "9" },
        { "transaction checked", "alice", "p", """{"p":"/scores/alice","d":11,"h":"%9"}""", "permission_denied", "/scores/alice", "9" },
        { "transaction allowed", "alice", "p", """{"p":"/scores/alice","d":8,"h":"%9"}""", "ok", "/scores/alice", "8" },
        { "merge all allowed", "alice", "m", """{"p":"/pair","d":{"a":1}}""", "ok", "/pair", """{"a":1}""" },
        { "merge is all or nothing", "alice", "m", """{"p":"/pair","d":{"a":1,"b":2}}""", "permission_denied", "/pair", "null" },
        { "merge increments checked as stored", "alice", "m", """{"p":"/","d":{"public/x":"w","scores/alice":{".sv":{"increment":5}}}}""", "permission_denied", "/public/x", "\"seed\"" },
        { "query the rules allow", "alice", "q", """{"p":"/notes","q":{"i":"owner","sp":"alice","ep":"alice"},"t":1,"h":""}""", "ok", "/notes/n1/owner", "\"alice\"" },
        { "same query, other account", "bob", "q", """{"p":"/notes","q":{"i":"owner","sp":"alice","ep":"alice"},"t":1,"h":""}""", "permission_denied", "/notes/n1/owner", "\"alice\"" },
        { "no query", "alice", "q", """{"p":"/notes","h":""}""", "permission_denied", "/notes/n1/owner", "\"alice\"" },
        { "disconnect write refused when queued", "nobody", "o", """{"p":"/public/x","d":"gone"}""", "permission_denied", "/public/x", "\"seed\"" },
    };

    /// <summary>
    /// Runs one row: resets the world, sends the single request as the given account, compares the
    /// status, closes the socket and reads the data back over REST.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_socket_request_gets_what_the_rules_give_and_leaves_the_data_as_they_say(string name, string who, string action, string body,
        string status, string readBack, string expected)
    {
        await world.SetRulesAsync(Rules);
        await world.ReplaceDataAsync(Seed);
        // The inner block closes the socket before the read below, so a disconnect write that was
        // wrongly queued would have its chance to run.
        await using (var client = await SocketAsAsync(world, who))
        {
            // "%9": the hash of the stored 9, as a transaction's client computes it.
            var request = JsonDocument.Parse(body.Replace("%9", GeoDrops.Server.Database.Realtime.NodeHash.Of(GeoDrops.Server.Database.LeafNode.FromNumber(9)),
                StringComparison.Ordinal)).RootElement;
            var (reply, _) = await client.ReplyAsync(await client.RequestAsync(action, request));
            // The row's name and the whole reply go into the failure message, since the status
            // alone would not tell which case broke.
            Assert.True(reply.GetProperty("s").GetString() == status, $"{name}: {reply.GetRawText()}");
        }
        // The socket's close has run its disconnect writes (if any were queued) once another socket sees the data.
        JsonAssert.Equivalent(expected, await ReadAsAdminAsync(world, readBack));
    }

    /// <summary>
    /// Queues two disconnect writes that are both allowed at the time, then changes the rules so
    /// that only the second still is. The second serves as a marker that the first has had its
    /// turn.
    /// </summary>
    [Fact]
    public async Task A_disconnect_write_the_rules_refuse_by_the_time_it_runs_is_dropped()
    {
        await world.SetRulesAsync(Rules);
        await world.ReplaceDataAsync(Seed);
        // Leaving this block drops the socket, which sets off the queued writes; the new rules
        // must therefore be in place before it ends.
        await using (var client = await SocketAsAsync(world, "alice"))
        {
            var (queued, _) = await client.ReplyAsync(await client.RequestAsync("o", new { p = "/public/x", d = "gone" }));
            Assert.Equal("ok", queued.GetProperty("s").GetString());
            var (marker, _) = await client.ReplyAsync(await client.RequestAsync("o", new { p = "/private/alice/n", d = "closed" }));
            Assert.Equal("ok", marker.GetProperty("s").GetString());
            // Now public refuses writes while alice may still write her private node. No read rule
            // is needed there, because the check reads as admin.
            await world.SetRulesAsync("""{"rules":{"public":{".read":true,".write":false},"private":{"$uid":{".write":"auth.uid === $uid"}}}}""");
        }
        // The disconnect writes run in the order queued: once the second has landed, the first was dropped.
        for (int i = 0; i < 200 && await ReadAsAdminAsync(world, "/private/alice/n") != "\"closed\""; i++)
        {
            // The server runs the writes some time after the socket is gone, so the loop polls for
            // up to 200 times 50 ms, about ten seconds. If the marker never lands, the assertion
            // below fails with the value found.
            await Task.Delay(50);
        }
        JsonAssert.Equivalent("\"closed\"", await ReadAsAdminAsync(world, "/private/alice/n"));
        JsonAssert.Equivalent("\"seed\"", await ReadAsAdminAsync(world, "/public/x"));
    }

    /// <summary>
    /// True for the push that ends a listen at exactly this path, written without a leading slash.
    /// </summary>
    private static bool IsRevoked(JsonElement message, string path)
        => message.GetProperty("t").GetString() == "d" && message.GetProperty("d").TryGetProperty("a", out var a) && a.GetString() == "c"
            && message.GetProperty("d").GetProperty("b").GetProperty("p").GetString() == path;

    /// <summary>
    /// True for a pushed value or merge whose path starts with the prefix. The comparison is on
    /// plain text, so private covers private/alice/n and would also cover a sibling such as
    /// private2.
    /// </summary>
    private static bool IsDataAt(JsonElement message, string prefix)
        => message.GetProperty("t").GetString() == "d" && message.GetProperty("d").TryGetProperty("a", out var a) && a.GetString() is "d" or "m"
            && message.GetProperty("d").GetProperty("b").GetProperty("p").GetString()!.StartsWith(prefix, StringComparison.Ordinal);

    /// <summary>
    /// Opens three listens, removes the rules behind two of them, and then writes under both
    /// revoked paths to see that nothing arrives.
    /// </summary>
    [Fact]
    public async Task Listens_the_new_rules_refuse_are_revoked_and_get_no_more_data()
    {
        await world.SetRulesAsync(Rules);
        await world.ReplaceDataAsync(Seed);
        await using var client = await SocketAsAsync(world, "alice");
        var (plain, _) = await client.ReplyAsync(await client.RequestAsync("q", new { p = "/private/alice", h = "" }));
        Assert.Equal("ok", plain.GetProperty("s").GetString());
        var (tagged, _) = await client.ReplyAsync(await client.RequestAsync("q",
            JsonDocument.Parse("""{"p":"/notes","q":{"i":"owner","sp":"alice","ep":"alice"},"t":7,"h":""}""").RootElement));
        Assert.Equal("ok", tagged.GetProperty("s").GetString());
        var (kept, _) = await client.ReplyAsync(await client.RequestAsync("q", new { p = "/public", h = "" }));
        Assert.Equal("ok", kept.GetProperty("s").GetString());

        // With no rule left for private and notes, reading them is refused by default; only the
        // listen on public survives.
        await world.SetRulesAsync("""{"rules":{"public":{".read":true,".write":true}}}""");
        // The two revocations may come in either order, so each read accepts both paths.
        var first = await client.UntilAsync(m => IsRevoked(m, "private/alice") || IsRevoked(m, "notes"));
        var second = await client.UntilAsync(m => IsRevoked(m, "private/alice") || IsRevoked(m, "notes"));
        // ToDictionary throws on a repeated key, so this also fails if one listen was revoked
        // twice and the other not at all.
        var byPath = new[] { first, second }.ToDictionary(m => m.GetProperty("d").GetProperty("b").GetProperty("p").GetString()!);
        // A listen without a query is named by its path alone.
        Assert.False(byPath["private/alice"].GetProperty("d").GetProperty("b").TryGetProperty("q", out _));
        // The client names a query listen by the list of its query objects.
        var query = Assert.Single(byPath["notes"].GetProperty("d").GetProperty("b").GetProperty("q").EnumerateArray());
        Assert.Equal("owner", query.GetProperty("i").GetString());

        using (var secret = await world.SendAsync(HttpMethod.Put, "/private/alice/n.json", "\"secret\"", "admin"))
        {
            Assert.Equal(HttpStatusCode.OK, secret.StatusCode);
        }
        // This note is owned by alice and would match her revoked query, so a listen still alive
        // would push it.
        using (var note = await world.SendAsync(HttpMethod.Put, "/notes/n3.json", "{\"owner\":\"alice\"}", "admin"))
        {
            Assert.Equal(HttpStatusCode.OK, note.StatusCode);
        }
        // A socket write's answer comes after the pushes of every change committed before it.
        var (written, before) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/public/y", d = "w" }));
        Assert.Equal("ok", written.GetProperty("s").GetString());
        Assert.DoesNotContain(before, m => IsDataAt(m, "private") || IsDataAt(m, "notes"));
        // Shows that pushes do still arrive on this socket, without which the absence checked
        // above would prove little.
        Assert.Contains(before, m => IsDataAt(m, "public/y"));
    }

    /// <summary>
    /// Here the rules stay as they are and the data they depend on changes: the read rule of room
    /// looks at a value outside the listened path.
    /// </summary>
    [Fact]
    public async Task A_listen_whose_rule_the_data_no_longer_meets_is_revoked_before_the_change_reaches_it()
    {
        await world.SetRulesAsync("""{"rules":{"room":{".read":"root.child('open').val() === true"},"public":{".read":true,".write":true}}}""");
        await world.ReplaceDataAsync("""{"open":true,"room":{"m1":"hi"}}""");
        await using var client = await SocketAsAsync(world, "bob");
        var (listened, first) = await client.ReplyAsync(await client.RequestAsync("q", new { p = "/room", h = "" }));
        Assert.Equal("ok", listened.GetProperty("s").GetString());
        // The listen worked while open was true, so the later silence comes from the revocation.
        Assert.Contains(first, m => IsDataAt(m, "room"));

        using (var close = await world.SendAsync(HttpMethod.Put, "/open.json", "false", "admin"))
        {
            Assert.Equal(HttpStatusCode.OK, close.StatusCode);
        }
        // Written after open became false; a listen checked only when it was opened would leak
        // this value.
        using (var secret = await world.SendAsync(HttpMethod.Put, "/room/m2.json", "\"secret\"", "admin"))
        {
            Assert.Equal(HttpStatusCode.OK, secret.StatusCode);
        }
        // Its answer follows the pushes of the two admin writes, so the list before it holds
        // whatever they caused.
        var (written, before) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/public/y", d = "w" }));
        Assert.Equal("ok", written.GetProperty("s").GetString());
        Assert.Contains(before, m => IsRevoked(m, "room"));
        Assert.DoesNotContain(before, m => IsDataAt(m, "room"));
    }

    [Fact]
    public async Task Writes_sent_ahead_are_checked_over_what_the_earlier_ones_stored()
    {
        // For a new document the rule looks at the owner being written, for an existing one at the
        // owner already stored.
        await world.SetRulesAsync("""{"rules":{"docs":{"$d":{".read":true,".write":"auth != null && (data.exists() ? data.child('owner').val() === auth.uid : newData.child('owner').val() === auth.uid)"}}}}""");
        await world.ReplaceDataAsync("{}");
        await using var client = await SocketAsAsync(world, "alice");
        // As the official client does: the second goes out before the first is answered, and its rule reads the owner
        // the first one stores.
        long create = await client.RequestAsync("p", new { p = "/docs/d1", d = new { owner = "alice" } });
        // This write carries no owner. It passes only if the first write is already stored when
        // its rule is evaluated; otherwise newData has no owner either and it is refused.
        long rename = await client.RequestAsync("p", new { p = "/docs/d1/title", d = "t" });
        long change = await client.RequestAsync("m", new { p = "/docs/d1", d = new Dictionary<string, string> { ["title"] = "u" } });
        // Replies are awaited in the order sent. ReplyAsync passes over other replies, so one that
        // came early would be lost and its own wait would time out.
        foreach (long request in new[] { create, rename, change })
        {
            var (reply, _) = await client.ReplyAsync(request);
            Assert.Equal("ok", reply.GetProperty("s").GetString());
        }
        // The merge ran last and replaced t with u, while the owner from the first write stayed.
        JsonAssert.Equivalent("""{"owner":"alice","title":"u"}""", await ReadAsAdminAsync(world, "/docs/d1"));
    }
}
