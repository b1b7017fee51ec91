/*
 * Drives the database's REST protocol over HTTP and checks the status, the body and what is stored
 * afterwards. Single requests are rows of a table that one theory runs against a freshly seeded
 * tree; behaviour that needs several requests, such as push keys, conditional writes and rereading
 * after a change, has its own tests. The tests share one running server and keep apart by choosing
 * random namespaces, which WithNs adds to the URLs. Bodies are compared mostly as JSON values, so
 * exact text matters only where a test compares strings directly.
 */
using System.Net;
using System.Text.Json;

namespace GeoDrops.Server.Tests;

/// <summary>Requests of the database REST protocol and what the hosted service answers to them.</summary>
public sealed class DatabaseProtocolTests : IClassFixture<RunningServer>
{
    /// <summary>
    /// The query rows depend on these shapes: n is a primitive beside two objects, s holds a string
    /// among numbers and so sorts after them, and t is empty. An empty object is not stored, which
    /// is why t is missing from every expected result.
    /// </summary>
    private const string Seed = """{"a":{"b":1,"c":"x"},"n":5,"scores":{"p":{"h":3},"q":{"h":1},"r":{"h":2},"s":{"h":"tall"},"t":{}}}""";
    private const string MalformedError = """{"error":"Invalid data; couldn't parse JSON object, array, or value."}""";
    private const string InvalidPath = """{"error":"Invalid path: Invalid token in path"}""";

    private readonly RunningServer server;

    public DatabaseProtocolTests(RunningServer server)
    {
        this.server = server;
    }

    /// <summary>
    /// A null expected body means the body is not compared, while an empty string demands an empty
    /// one. Query rows check which children are selected, not their order, because the comparison
    /// ignores member order. Key length is limited in UTF-8 bytes: 768 letters pass and 769 fail,
    /// and 385 two-byte é fail as well, being 770 bytes. Positions in key errors are line and
    /// column counted from one, so a key opening right after the first brace is at 1:2. A bound
    /// such as startAt=2,"s" skips r, whose value ties at 2 but whose key sorts earlier.
    /// </summary>
    public static TheoryData<string, string, string?, int, string?, string?, string?> Requests() => new()
    {
        // method, url, body, status, expected body, then-GET url, then-GET body
        { "GET", "/a.json", null, 200, """{"b":1,"c":"x"}""", null, null },
        { "GET", "/a/.json", null, 200, """{"b":1,"c":"x"}""", null, null },
        { "GET", "/nothing/here.json", null, 200, "null", null, null },
        { "GET", "/a.json?print=silent", null, 204, "", null, null },
        { "GET", "/.json?shallow=true", null, 200, """{"a":true,"n":5,"scores":true}""", null, null },
        { "PUT", "/a/b.json", "2", 200, "2", "/a.json", """{"b":2,"c":"x"}""" },
        { "PUT", "/a/b.json?print=silent", "2", 204, "", "/a/b.json", "2" },
        { "PUT", "/n/m.json", "\"under\"", 200, "\"under\"", "/n.json", """{"m":"under"}""" },
        { "PUT", "/e.json", """{"x":{},"y":null}""", 200, "null", "/.json?shallow=true", """{"a":true,"n":5,"scores":true}""" },
        { "PUT", "/list.json", "[1,null,\"c\"]", 200, null, "/list.json", """[1,null,"c"]""" },
        { "PUT", "/list.json", "[1,2,3]", 200, null, "/list/1.json", "2" },
        { "PUT", "/big.json", "1.0", 200, "1", "/big.json", "1" },
        { "PATCH", "/.json", """{"a/b":10,"z/y":true}""", 200, """{"a/b":10,"z/y":true}""", "/.json?shallow=true", """{"a":true,"n":5,"scores":true,"z":true}""" },
        { "PATCH", "/a.json", """{"b":null,"c":null}""", 200, null, "/.json?shallow=true", """{"n":5,"scores":true}""" },
        { "DELETE", "/a.json", null, 200, "null", "/a.json", "null" },
        { "POST", "/a.json", "\"\"", 200, null, null, null },
        { "POST", "/a.json", null, 400, MalformedError, null, null },
        { "PUT", "/a.json", "{bad", 400, MalformedError, "/a/b.json", "1" },
        { "PUT", "/a.json", "", 400, MalformedError, null, null },
        { "PUT", "/a.json", "{\"b\":1} 2", 400, MalformedError, null, null },
        { "PATCH", "/a.json", "[1]", 400, null, "/a/b.json", "1" },
        { "PUT", "/a.json", """{"x.y":1}""", 400, """{"error":"Invalid data; couldn't parse key beginning at 1:2. Key value can't be empty or contain $ # [ ] / or ."}""", "/a/b.json", "1" },
        { "PUT", "/a.json", "{\"ok\":1,\n \"b$\":1}", 400, """{"error":"Invalid data; couldn't parse key beginning at 2:2. Key value can't be empty or contain $ # [ ] / or ."}""", null, null },
        { "PUT", "/a.json", """{"":1}""", 400, null, null, null },
        { "PUT", "/a.json", """{"x\u0001":1}""", 400, null, null, null },
        { "PUT", "/a.json", """{"x\u007f":1}""", 400, null, null, null },
        { "PUT", "/a.json", "{\"" + new string('k', 769) + "\":1}", 400, null, null, null },
        { "PUT", "/a.json", "{\"" + new string('k', 768) + "\":1}", 200, null, null, null },
        { "PUT", "/a.json", "{\"" + string.Concat(Enumerable.Repeat("é", 385)) + "\":1}", 400, null, null, null },
        { "PUT", "/a$b.json", "1", 400, InvalidPath, null, null },
        { "PUT", "/a%23b.json", "1", 400, InvalidPath, null, null },
        { "PUT", "/a%5Bb.json", "1", 400, InvalidPath, null, null },
        { "PUT", "/a%2Fb.json", "1", 400, InvalidPath, null, null },
        { "PUT", "/a.b.json", "1", 400, InvalidPath, null, null },
        { "PUT", "/a%01b.json", "1", 400, InvalidPath, null, null },
        { "PUT", "/with%20space.json", "1", 200, "1", "/with%20space.json", "1" },
        { "PUT", "/d.json", Nested(31), 200, null, null, null },
        { "PUT", "/d.json", Nested(32), 400, null, "/d.json", "null" },
        { "PUT", "/" + string.Join('/', Enumerable.Range(0, 31).Select(i => "k" + i)) + ".json", "{\"x\":1}", 200, null, null, null },
        { "PUT", "/" + string.Join('/', Enumerable.Range(0, 32).Select(i => "k" + i)) + ".json", "{\"x\":1}", 400, null, null, null },
        { "PUT", "/a.json?print=loud", "1", 400, null, null, null },
        { "PATCH", "/" + string.Join('/', Enumerable.Range(0, 30).Select(i => "k" + i)) + ".json", """{"a/b":1}""", 200, null, null, null },
        { "PATCH", "/" + string.Join('/', Enumerable.Range(0, 30).Select(i => "k" + i)) + ".json", """{"a/b/c":1}""", 400, null, "/k0.json", "null" },
        { "PUT", "/a.json", "1e400", 400, MalformedError, "/a/b.json", "1" },
        { "PUT", "/a.json", """{"b":-1e999}""", 400, MalformedError, "/a/b.json", "1" },
        { "GET", "/scores.json?orderBy=\"h\"&startAt=1e400", null, 400, null, null, null },
        // Removing a child a primitive cannot have leaves the primitive alone.
        { "DELETE", "/n/m.json", null, 200, "null", "/n.json", "5" },
        { "PATCH", "/n.json", """{"m":null}""", 200, null, "/n.json", "5" },
        { "PUT", "/n/m/o.json", "{}", 200, "null", "/n.json", "5" },
        { "GET", "/scores.json?limitToFirst=1", null, 400, """{"error":"orderBy must be defined when other query parameters are defined"}""", null, null },
        { "GET", "/scores.json?orderBy=h", null, 400, null, null, null },
        { "GET", "/scores.json?orderBy=\"h\"&limitToFirst=1&limitToLast=1", null, 400, null, null, null },
        { "GET", "/scores.json?orderBy=\"h\"&shallow=true", null, 400, null, null, null },
        { "GET", "/scores.json?orderBy=\"h\"&startAt=2", null, 200, """{"r":{"h":2},"p":{"h":3},"s":{"h":"tall"}}""", null, null },
        { "GET", "/scores.json?orderBy=\"h\"&startAt=1&endAt=2", null, 200, """{"q":{"h":1},"r":{"h":2}}""", null, null },
        { "GET", "/scores.json?orderBy=\"h\"&equalTo=\"tall\"", null, 200, """{"s":{"h":"tall"}}""", null, null },
        { "GET", "/scores.json?orderBy=\"h\"&limitToFirst=2", null, 200, """{"q":{"h":1},"r":{"h":2}}""", null, null },
        { "GET", "/scores.json?orderBy=\"h\"&limitToLast=1", null, 200, """{"s":{"h":"tall"}}""", null, null },
        { "GET", "/scores.json?orderBy=\"$key\"&startAt=\"q\"&endAt=\"r\"", null, 200, """{"q":{"h":1},"r":{"h":2}}""", null, null },
        { "GET", "/scores.json?orderBy=\"$key\"&limitToLast=2", null, 200, """{"r":{"h":2},"s":{"h":"tall"}}""", null, null },
        { "GET", "/.json?orderBy=\"$value\"&startAt=5", null, 200, """{"n":5,"a":{"b":1,"c":"x"},"scores":{"p":{"h":3},"q":{"h":1},"r":{"h":2},"s":{"h":"tall"}}}""", null, null },
        { "GET", "/.json?orderBy=\"$value\"&limitToFirst=1", null, 200, """{"n":5}""", null, null },
        { "GET", "/scores.json?orderBy=\"h\"&startAt=2,\"r\"&endAt=3", null, 200, """{"r":{"h":2},"p":{"h":3}}""", null, null },
        { "GET", "/scores.json?orderBy=\"h\"&startAt=2,\"s\"&endAt=3", null, 200, """{"p":{"h":3}}""", null, null },
        { "GET", "/nothing.json", null, 404, null, null, null },
        { "TRACE", "/a.json", null, 405, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Request_is_answered_like_the_hosted_service(string method, string url, string? body, int status, string? expectedBody,
        string? thenGet, string? thenBody)
    {
        string ns = "t" + Guid.NewGuid().ToString("N");
        // Replacing the root of a new namespace lets the rows run in any order. The status is
        // checked here so that a failed seed is not mistaken for a failure of the row's own
        // request.
        using (var seed = await server.SendAsync(HttpMethod.Put, WithNs("/.json", ns), Seed))
        {
            Assert.Equal(HttpStatusCode.OK, seed.StatusCode);
        }
        // The table's 404 row carries the suffix and loses it here. With the suffix, an absent
        // location answers 200 and null, as the /nothing/here.json row shows.
        if (url == "/nothing.json")
        {
            // No ".json": not a database location at all.
            url = "/nothing";
        }
        using var response = await server.SendAsync(new HttpMethod(method), WithNs(url, ns), body);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(status == (int)response.StatusCode, $"{method} {url}: expected {status}, got {(int)response.StatusCode} {text}");
        // Every refusal must be JSON with a string under "error", including rows that give no
        // expected body and the 404 and 405 ones.
        if (status >= 400)
        {
            Assert.StartsWith("application/json", response.Content.Headers.ContentType?.MediaType);
            using var error = JsonDocument.Parse(text);
            Assert.Equal(JsonValueKind.String, error.RootElement.GetProperty("error").ValueKind);
        }
        // The empty body needs its own comparison, because JsonAssert would try to parse it and an
        // empty string is not valid JSON.
        if (expectedBody == "")
        {
            Assert.Equal("", text);
        }
        else if (expectedBody is not null)
        {
            JsonAssert.Equivalent(expectedBody, text);
        }
        // The second read looks at the stored state instead of the answer. After a refused write
        // it shows the seed untouched: {bad sent to /a.json leaves /a/b at 1. A row that sets
        // thenGet must set thenBody too.
        if (thenGet is not null)
        {
            JsonAssert.Equivalent(thenBody!, await server.GetTextAsync(WithNs(thenGet, ns)));
        }
    }

    /// <summary>
    /// A bound is a value, optionally followed by a comma and a key that breaks ties, so commas
    /// inside quotes must not split it. With startAt=1,"a,b" and endAt=1, the three children with
    /// value 1 tie; a,a sorts before the key and drops out, leaving a,b and a,c. In the last row
    /// "x,y" is the value and "a,b" the key, and s passes because it has that value and a later
    /// key.
    /// </summary>
    [Theory]
    [InlineData("startAt=1,\"a,b\"&endAt=1", """{"a,b":{"h":1},"a,c":{"h":1}}""")]
    [InlineData("startAt=1&endAt=1,\"a,b\"", """{"a,a":{"h":1},"a,b":{"h":1}}""")]
    [InlineData("startAt=\"x,y\",\"a,b\"", """{"s":{"h":"x,y"}}""")]
    public async Task Key_tie_breakers_and_string_bounds_may_contain_commas(string bounds, string expected)
    {
        string ns = "k" + Guid.NewGuid().ToString("N");
        (await server.SendAsync(HttpMethod.Put, WithNs("/s.json", ns), """{"a,a":{"h":1},"a,b":{"h":1},"a,c":{"h":1},"s":{"h":"x,y"}}""")).Dispose();
        JsonAssert.Equivalent(expected, await server.GetTextAsync(WithNs("/s.json?orderBy=\"h\"&" + bounds, ns)));
    }

    [Fact]
    public async Task Post_answers_a_push_key_and_stores_the_value_under_it()
    {
        string ns = "p" + Guid.NewGuid().ToString("N");
        using var response = await server.SendAsync(HttpMethod.Post, WithNs("/users.json", ns), """{"titleOfDrop":"t","comments":{"c1":"hi"}}""");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The server chooses the key, so it has to be taken from the answer before the value can
        // be read back. It is twenty characters long, starting with a dash.
        string key = answer.RootElement.GetProperty("name").GetString()!;
        Assert.Matches("^-[0-9A-Za-z_-]{19}$", key);
        JsonAssert.Equivalent("""{"titleOfDrop":"t","comments":{"c1":"hi"}}""", await server.GetTextAsync(WithNs($"/users/{key}.json", ns)));
    }

    [Fact]
    public async Task Namespaces_are_separate_trees()
    {
        string first = "n" + Guid.NewGuid().ToString("N");
        string second = "n" + Guid.NewGuid().ToString("N");
        (await server.SendAsync(HttpMethod.Put, WithNs("/x.json", first), "1")).Dispose();
        Assert.Equal("1", await server.GetTextAsync(WithNs("/x.json", first)));
        // An unwritten location reads as null, so this shows that the same path in the other
        // namespace was not touched.
        Assert.Equal("null", await server.GetTextAsync(WithNs("/x.json", second)));
    }

    [Fact]
    public async Task Method_override_turns_a_post_into_the_named_method()
    {
        string ns = "o" + Guid.NewGuid().ToString("N");
        (await server.SendAsync(HttpMethod.Put, WithNs("/x.json", ns), "{\"y\":1}")).Dispose();
        // The request has no body, and a plain POST without one is refused with 400. An OK answer
        // therefore already shows that the override took effect, and the read below confirms the
        // removal.
        using var response = await server.SendAsync(HttpMethod.Post, WithNs("/x.json", ns), null, ("X-HTTP-Method-Override", "DELETE"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("null", await server.GetTextAsync(WithNs("/x.json", ns)));
    }

    [Fact]
    public async Task Conditional_writes_follow_the_etag()
    {
        string ns = "e" + Guid.NewGuid().ToString("N");
        string url = WithNs("/counter.json", ns);
        // null_etag is the tag of a location that holds nothing, so requiring it means "create
        // only if absent".
        using (var create = await server.SendAsync(HttpMethod.Put, url, "1", ("if-match", "null_etag")))
        {
            Assert.Equal(HttpStatusCode.OK, create.StatusCode);
        }
        // The location now holds 1, so the same condition fails. The refusal carries the current
        // value, which lets a client retry without another read.
        using (var createAgain = await server.SendAsync(HttpMethod.Put, url, "5", ("if-match", "null_etag")))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, createAgain.StatusCode);
            Assert.Equal("1", await createAgain.Content.ReadAsStringAsync());
        }
        // The read asks for the tag with a request header. The steps below depend on this order:
        // the tag must be taken while the value is still 1.
        using var read = await server.SendAsync(HttpMethod.Get, url, null, ("X-Firebase-ETag", "true"));
        // The typed header is null when the value does not parse as a standard quoted tag, so the
        // raw header text is the fallback.
        string etag = read.Headers.ETag?.Tag ?? read.Headers.GetValues("ETag").Single();
        Assert.NotEqual("null_etag", etag);

        using (var notModified = await server.SendAsync(HttpMethod.Get, url, null, ("if-none-match", etag)))
        {
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        }
        // The tag still matches here, so the write goes through, and by changing the value to 2 it
        // makes the tag held in etag out of date.
        using (var update = await server.SendAsync(HttpMethod.Put, url, "2", ("if-match", etag)))
        {
            Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        }
        // The same tag no longer matches. The answer gives both the current value and a different
        // tag, which is what a client needs to try again.
        using (var stale = await server.SendAsync(HttpMethod.Put, url, "3", ("if-match", etag)))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
            Assert.Equal("2", await stale.Content.ReadAsStringAsync());
            Assert.NotEqual(etag, stale.Headers.GetValues("ETag").Single());
        }
        using (var staleDelete = await server.SendAsync(HttpMethod.Delete, url, null, ("if-match", etag)))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, staleDelete.StatusCode);
        }
        // Still 2 means that neither the stale write of 3 nor the stale delete had an effect.
        Assert.Equal("2", await server.GetTextAsync(url));
    }

    [Fact]
    public async Task A_read_after_a_change_shows_the_change_even_for_records_read_before()
    {
        string ns = "c" + Guid.NewGuid().ToString("N");
        (await server.SendAsync(HttpMethod.Put, WithNs("/users.json", ns), """{"u1":{"t":"a","comments":{"c":"x"}},"u2":{"t":"b"}}""")).Dispose();
        // This read is part of the test, not just a check of the setup: it makes the server
        // produce u1 once before the change, so any output kept from that time would show up below
        // as a missing d.
        JsonAssert.Equivalent("""{"u1":{"t":"a","comments":{"c":"x"}},"u2":{"t":"b"}}""", await server.GetTextAsync(WithNs("/users.json", ns)));
        (await server.SendAsync(HttpMethod.Put, WithNs("/users/u1/comments/d.json", ns), "\"+y é\"")).Dispose();
        string after = await server.GetTextAsync(WithNs("/users.json", ns));
        Assert.Equal("""{"u1":{"comments":{"c":"x","d":"+y é"},"t":"a"},"u2":{"t":"b"}}""", after);
    }

    /// <summary>
    /// Joins with an ampersand if the URL already has a query: /a.json gets ?ns=, and
    /// /.json?shallow=true gets &amp;ns=.
    /// </summary>
    private static string WithNs(string url, string ns) => url + (url.Contains('?') ? "&" : "?") + "ns=" + ns;

    /// <summary>
    /// Wraps the number 1 in the given count of objects, so 2 gives {"k":{"k":1}}. The depth limit
    /// is 32 keys, counting path and body together: under /d.json, 31 levels make 32 and pass,
    /// while 32 levels make 33 and are refused. The rows with long paths reach the same limit from
    /// the other side, 31 path keys plus x passing and 32 plus x failing, and a PATCH counts the
    /// keys inside a member name such as a/b.
    /// </summary>
    private static string Nested(int levels)
    {
        string value = "1";
        for (int i = 0; i < levels; i++)
        {
            value = "{\"k\":" + value + "}";
        }
        return value;
    }
}
