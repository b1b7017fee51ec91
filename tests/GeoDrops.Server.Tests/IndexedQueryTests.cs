/*
 * Compares each ordered query answered by the server with the same query applied in memory to the
 * whole node. The IndexedAnswers counter is read before and after, since a right answer alone
 * would not show that the index was used. Most tests share the server and seed data that
 * InitializeAsync prepares; the restart test starts two servers of its own, one after the other,
 * on one folder. Further tests cover reads during writes and nodes that keep no index.
 */
using System.Net;
using System.Text;
using GeoDrops.Server.Database;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace GeoDrops.Server.Tests;

/// <summary>
/// Ordered queries on nodes that keep an index answer exactly what filtering the whole node answers, through writes
/// of every shape and a restart: ties, missing children, mixed types in child order and integer-like keys included.
/// </summary>
public sealed class IndexedQueryTests : IAsyncLifetime
{
    // Values under "h" of every kind the hosted order knows, with ties; "e" is a primitive and "a" has no "h".
    private const string Seed = """
        {"1":{"h":3,"deep":{"x":2}},"10":{"h":3},"2":{"h":"a","deep":{"x":1}},"-1":{"h":true},"007":{"h":false},
         "a":{"other":1},"b":{"h":{"x":1}},"c":{"h":3.5,"deep":{"x":"one"}},"d":{"h":-2},"e":"leaf","f":{"h":"B"},
         "g":{"h":"a"},"é":{"h":"é"},"z9":{"h":"\uD834\uDD1E"},"zz":{"h":"\uFFFD"},"-":{"h":0},"2147483648":{"h":3}}
        """;

    /// <summary>
    /// Set in InitializeAsync, which xUnit runs before each test on a new instance of the class, so
    /// writes of one test do not reach another.
    /// </summary>
    private RunningServer server = null!;

    public static TheoryData<string> Queries() => new()
    {
        "orderBy=\"$key\"",
        "orderBy=\"$key\"&limitToFirst=3",
        "orderBy=\"$key\"&limitToLast=3",
        "orderBy=\"$key\"&startAt=\"1\"&endAt=\"c\"",
        "orderBy=\"$key\"&startAt=\"10\"",
        "orderBy=\"$key\"&equalTo=\"2\"",
        "orderBy=\"$key\"&equalTo=\"7\"",
        "orderBy=\"$key\"&startAt=\"b\"&limitToFirst=2",
        "orderBy=\"$key\"&endAt=\"a\"&limitToLast=2",
        "orderBy=\"$key\"&startAt=\"-\"&endAt=\"2147483648\"",
        "orderBy=\"h\"",
        "orderBy=\"h\"&limitToFirst=4",
        "orderBy=\"h\"&limitToLast=4",
        "orderBy=\"h\"&startAt=3",
        "orderBy=\"h\"&startAt=3,\"10\"",
        "orderBy=\"h\"&endAt=3,\"10\"",
        "orderBy=\"h\"&equalTo=3",
        "orderBy=\"h\"&equalTo=3&limitToLast=2",
        "orderBy=\"h\"&equalTo=\"a\"",
        "orderBy=\"h\"&startAt=false&endAt=true",
        "orderBy=\"h\"&startAt=null&limitToFirst=3",
        "orderBy=\"h\"&endAt=null",
        "orderBy=\"h\"&equalTo=null",
        "orderBy=\"h\"&startAt=\"a\"&endAt=\"b\"",
        "orderBy=\"h\"&startAt=-5&endAt=3.5",
        "orderBy=\"h\"&startAt=\"B\"",
        "orderBy=\"h\"&startAt=\"\uFFFD\"",
        "orderBy=\"h\"&startAt=true&limitToFirst=5",
        "orderBy=\"h\"&endAt=\"a\",\"2\"&limitToLast=3",
        "orderBy=\"deep/x\"",
        "orderBy=\"deep/x\"&startAt=1&limitToFirst=2",
        "orderBy=\"deep/x\"&endAt=2",
    };

    public async Task InitializeAsync()
    {
        // "keyed" keeps key order alone; "items" answers key order from a child order's rows.
        server = RunningServer.With(options => options.DatabaseIndexOn = ["items:h", "items:deep/x", "keyed:$key", "broken", "items:"]);
        // Two of the configured entries name no usable order: "broken" has no colon and "items:"
        // has nothing after it. The server has to start in spite of them.
        await server.InitializeAsync();
        await PutAsync("/items.json", Seed);
        await PutAsync("/keyed.json", Seed);
    }

    public Task DisposeAsync() => server.DisposeAsync();

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task AnswersAsTheWholeNodeFilteredAfterEveryKindOfWrite(string query)
    {
        // The keyed node has no index on h or deep/x, so such a query would not raise the counter
        // there and the assertion would fail. It takes part in key-ordered queries alone.
        string[] nodes = query.StartsWith("orderBy=\"$key\"", StringComparison.Ordinal) ? ["items", "keyed"] : ["items"];
        foreach (string node in nodes)
        {
            await AssertIndexedAnswerAsync(node, query);
            // A child's ordering value changes, a child appears, one goes, one turns primitive and one gains the value.
            await PatchAsync($"/{node}.json", """{"1/h":"a","new":{"h":3,"deep":{"x":0}},"g":null,"c":5,"a/h":-2}""");
            // For equalTo=3 the answer moves from 1, 10 and 2147483648 to 10, 2147483648 and new:
            // child 1 now holds "a" and new arrived with 3.
            await AssertIndexedAnswerAsync(node, query);
            // Three writes of other shapes before one check: a value set below a child, a child
            // deleted and a child added under a key the server makes up. That key is not known
            // here, one reason the expected answer is computed and not written out.
            await PutAsync($"/{node}/d/h.json", "\"a\"");
            await SendAsync(HttpMethod.Delete, $"/{node}/10.json", null);
            await SendAsync(HttpMethod.Post, $"/{node}.json", """{"h":3}""");
            await AssertIndexedAnswerAsync(node, query);
            // The whole node replaced from above it, then from itself.
            await PatchAsync("/.json", "{\"" + node + "\":" + """{"x":{"h":1},"y":{"h":1},"0":{"h":"a"}},"other":1}""");
            await AssertIndexedAnswerAsync(node, query);
            await PutAsync($"/{node}.json", Seed);
            await AssertIndexedAnswerAsync(node, query);
            // An ordered query on a node that is gone must still count as answered from the index.
            await SendAsync(HttpMethod.Delete, $"/{node}.json", null);
            await AssertIndexedAnswerAsync(node, query);
        }
    }

    [Fact]
    public async Task IndexesOutliveARestartAndStayInStepWithWritesAfterIt()
    {
        string folder = Path.Combine(Path.GetTempPath(), "geodrops-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends by disposing the first server, which has to happen before the second
            // one opens the same folder.
            await using (var first = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder, ConfigureLogging = _ => { } }))
            {
                using var client = new HttpClient { BaseAddress = first.BaseUri };
                Assert.True((await client.PutAsync("/items.json", Json(Seed))).IsSuccessStatusCode);
                // Made by the call, on a node that already has children: key order alone, then a child order that
                // takes key order over.
                Assert.True(await first.Database.IndexOnAsync("", ["items"], []));
                Assert.Equal("""{"b":{"h":{"x":1}}}""", await client.GetStringAsync(Url("/items.json", "orderBy=\"$key\"&equalTo=\"b\"")));
                // The call returns true when it makes the index and false when that index is
                // already kept, as the repeated call shows.
                Assert.True(await first.Database.IndexOnAsync("", ["items"], ["h"]));
                Assert.False(await first.Database.IndexOnAsync("", ["items"], ["h"]));
                Assert.True((await client.PatchAsync("/items.json", Json("""{"1/h":"z","q":{"h":3}}"""))).IsSuccessStatusCode);
            }
            await using var again = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder, ConfigureLogging = _ => { } });
            // The empty list asks about key order. It must still be reported as indexed although
            // the order on h took it over before the restart.
            Assert.True(again.Database.IsIndexed("", ["items"], ["h"]));
            Assert.True(again.Database.IsIndexed("", ["items"], []));
            using var againClient = new HttpClient { BaseAddress = again.BaseUri };
            // Writes from both runs must show in the index. For equalTo=3 the answer is now 2, 10,
            // 2147483648 and q: child 1 left it before the restart, and 2 joins it here.
            Assert.True((await againClient.PatchAsync("/items.json", Json("""{"2/h":3,"b":null}"""))).IsSuccessStatusCode);
            foreach (string query in (string[])["orderBy=\"h\"&equalTo=3", "orderBy=\"h\"&limitToLast=5", "orderBy=\"$key\"&limitToFirst=4"])
            {
                long before = again.Database.IndexedAnswers;
                string answer = await againClient.GetStringAsync(Url("/items.json", query));
                Assert.Equal(again.Database.IndexedAnswers, before + 1);
                Assert.Equal(Expected(again.Database, "items", query), answer);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AnAnswerDuringWritesComesFromOneState()
    {
        // Exactly one child holds 0 at any moment; each write moves it on. Keys of one state with values of another
        // would answer a child holding 1.
        const int children = 16;
        await PutAsync("/items.json", "{" + string.Join(',', Enumerable.Range(0, children).Select(i => $"\"k{i}\":{{\"h\":{(i == 0 ? 0 : 1)}}}")) + "}");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var writing = Task.Run(async () =>
        {
            for (int step = 0; !stop.IsCancellationRequested; step++)
            {
                // Step 0 moves the zero from k0 to k1 and step 15 from k15 back to k0. Both values
                // go in one PATCH; as two requests there would be a moment with no zero or with
                // two.
                int from = step % children;
                int to = (step + 1) % children;
                await PatchAsync("/items.json", $"{{\"k{from}/h\":1,\"k{to}/h\":0}}");
            }
        });
        int answers = 0;
        // Reads go on until the writer stops, after about two seconds or at its first failed
        // write.
        while (!writing.IsCompleted)
        {
            string answer = await server.GetTextAsync(Url("/items.json", "orderBy=\"h\"&limitToFirst=1"));
            Assert.Matches("""^\{"k[0-9]+":\{"h":0\}\}$""", answer);
            answers++;
        }
        // Rethrows a failure of the writer, which would otherwise just look like an early end of
        // the loop.
        await writing;
        // Without this the test could pass having compared nothing.
        Assert.True(answers > 0);
    }

    [Fact]
    public async Task QueriesWhereNoIndexIsKeptStillAnswer()
    {
        await PutAsync("/plain.json", """{"a":{"h":2},"b":{"h":1}}""");
        long before = server.Server.Database.IndexedAnswers;
        Assert.Equal("""{"b":{"h":1}}""", await server.GetTextAsync(Url("/plain.json", "orderBy=\"h\"&limitToFirst=1")));
        // Both children are objects, which tie in value order, so the key decides and a comes
        // first.
        Assert.Equal("""{"a":{"h":2}}""", await server.GetTextAsync(Url("/plain.json", "orderBy=\"$value\"&limitToFirst=1")));
        // Neither query may move the counter, which shows that it tells indexed answers from
        // filtered ones.
        Assert.Equal(before, server.Server.Database.IndexedAnswers);
        Assert.False(server.Server.Database.IsIndexed("", ["broken"], []));
    }

    /// <summary>
    /// The counter must rise by exactly one, so no other ordered query may run on this server
    /// during the call. Expected reads the store directly and does not raise it.
    /// </summary>
    private async Task AssertIndexedAnswerAsync(string node, string query)
    {
        var database = server.Server.Database;
        long before = database.IndexedAnswers;
        using var response = await server.Client.GetAsync(Url($"/{node}.json", query));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string answer = await response.Content.ReadAsStringAsync();
        Assert.Equal(Expected(database, node, query), answer);
        Assert.Equal(before + 1, database.IndexedAnswers);
    }

    /// <summary>The whole node read, then filtered in memory.</summary>
    private static string Expected(DatabaseStore database, string node, string query)
    {
        // Uses the server's own query parser and filter, so the comparison shows that index and
        // full scan agree, not that the query language itself is right.
        var parsed = DatabaseQuery.FromRequest(new QueryCollection(QueryHelpers.ParseQuery("?" + query)))!;
        return Encoding.UTF8.GetString(JsonOutput.ToUtf8(parsed.Apply(database.Read("", [node]))));
    }

    /// <summary>
    /// Escapes the values and leaves the names alone: orderBy="$key" becomes orderBy=%22%24key%22.
    /// The text is split at each ampersand and then at the first equals sign, so a value must not
    /// contain an ampersand.
    /// </summary>
    private static string Url(string path, string query)
        => path + "?" + string.Join('&', query.Split('&').Select(part =>
        {
            int equals = part.IndexOf('=', StringComparison.Ordinal);
            return part[..equals] + "=" + Uri.EscapeDataString(part[(equals + 1)..]);
        }));

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    private Task PutAsync(string path, string body) => SendAsync(HttpMethod.Put, path, body);

    private Task PatchAsync(string path, string body) => SendAsync(HttpMethod.Patch, path, body);

    /// <summary>
    /// Fails at once on a refused write, naming method, path and status, so that it does not
    /// surface later as a wrong query answer.
    /// </summary>
    private async Task SendAsync(HttpMethod method, string path, string? body)
    {
        using var response = await server.SendAsync(method, path, body);
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode}");
    }
}
