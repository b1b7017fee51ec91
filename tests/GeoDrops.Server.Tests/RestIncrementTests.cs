/*
 * Sends increment server values over HTTP and checks both the answer and what is stored
 * afterwards. The test framework makes a new instance for each test and theory case and awaits
 * InitializeAsync first, so each begins with its own server and can reuse the path /c. The theory
 * covers single writes, and the facts cover concurrent writers, a failed If-Match and the rules.
 * The rules test uses a RulesWorld of its own, because it needs rules and a signed-in user.
 */
using System.Net;
using GeoDrops.Server.Tests.Rules;

namespace GeoDrops.Server.Tests;

/// <summary>
/// The increment server value over REST, resolved as the realtime socket resolves it: against the value it replaces,
/// committed only while that value is unchanged, and checked by the rules as the number it stores.
/// </summary>
public sealed class RestIncrementTests : IAsyncLifetime
{
    private readonly RunningServer server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// A null in the second column skips the seeding. In the update row the answer keeps the keys
    /// as they were sent, "b/x":15, while the stored data has the value nested as {"b":{"x":15}}.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, string> Cases() => new()
    {
        // name, stored at /c before, method, body, what the write answers, what /c holds afterwards
        { "an empty location counts from 0", null, "PUT", """{".sv":{"increment":2}}""", "2", "2" },
        { "a number is added to", "40", "PUT", """{".sv":{"increment":2.5}}""", "42.5", "42.5" },
        { "a negative step", "1", "PUT", """{".sv":{"increment":-3}}""", "-2", "-2" },
        { "a non-number counts as 0", "\"text\"", "PUT", """{".sv":{"increment":1}}""", "1", "1" },
        { "inside an object, beside a timestamp", """{"n":1}""", "PUT", """{"n":{".sv":{"increment":1}},"t":{".sv":"timestamp"}}""", "", "" },
        { "each child of an update from its own value", """{"a":1,"b":{"x":5}}""", "PATCH", """{"a":{".sv":{"increment":1}},"b/x":{".sv":{"increment":10}}}""",
            """{"a":2,"b/x":15}""", """{"a":2,"b":{"x":15}}""" },
        { "a push counts from 0", """{"k":1}""", "POST", """{".sv":{"increment":3}}""", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task An_increment_is_resolved_against_the_stored_value(string name, string? before, string method, string body, string answer, string after)
    {
        if (before is not null)
        {
            // Seeding goes through the same REST path as the write under test, and must succeed or
            // the sum below would start from the wrong value.
            using var seeded = await server.SendAsync(HttpMethod.Put, "/c.json?ns=test", before);
            Assert.Equal(HttpStatusCode.OK, seeded.StatusCode);
        }
        using var response = await server.SendAsync(new HttpMethod(method), "/c.json?ns=test", body);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{name}: {(int)response.StatusCode} {text}");
        string stored = await server.GetTextAsync("/c.json?ns=test");
        // Most rows can be compared whole. The push and timestamp rows can't, since the new key
        // and the time are known only after the write, so they are picked apart below.
        if (answer.Length > 0)
        {
            JsonAssert.Equivalent(answer, text);
            JsonAssert.Equivalent(after, stored);
            return;
        }
        var node = System.Text.Json.Nodes.JsonNode.Parse(stored)!.AsObject();
        if (method == "POST")
        {
            // The new key's value is the step alone; the stored child is untouched.
            Assert.Equal(1, (int)node["k"]!);
            // Single also fails if the push left more than one new child.
            Assert.Equal(3, (int)node.Single(p => p.Key != "k").Value!);
            return;
        }
        // The stored n was 1 and the step is 1, so an increment nested in an object still finds
        // the old value at its own path.
        Assert.Equal(2, (int)node["n"]!);
        Assert.True((long)node["t"]! > 0, stored);
    }

    [Fact]
    public async Task Increments_from_many_writers_at_once_all_count()
    {
        // The query is lazy: WhenAll enumerates it and so starts all forty writes without waiting
        // for one to finish. Two writers that both read 5 and both stored 6 would leave the total
        // below 40. Each must also get 200, so a collision may not be passed on to the caller.
        var writes = Enumerable.Range(0, 40).Select(async _ =>
        {
            using var response = await server.SendAsync(HttpMethod.Put, "/counter.json?ns=test", """{".sv":{"increment":1}}""");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        });
        await Task.WhenAll(writes);
        Assert.Equal("40", await server.GetTextAsync("/counter.json?ns=test"));
    }

    [Fact]
    public async Task An_if_match_that_no_longer_holds_is_answered_412_and_nothing_is_added()
    {
        using var seeded = await server.SendAsync(HttpMethod.Put, "/c.json?ns=test", "1");
        // The precondition fails before the increment can count, so the value stays 1 and does not
        // become 2.
        using var stale = await server.SendAsync(HttpMethod.Put, "/c.json?ns=test", """{".sv":{"increment":1}}""", ("If-Match", "\"not-the-etag\""));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        Assert.Equal("1", await server.GetTextAsync("/c.json?ns=test"));
    }

    [Fact]
    public async Task The_rules_see_the_number_an_increment_stores()
    {
        var world = new RulesWorld();
        await world.InitializeAsync();
        try
        {
            // Alice starts at 9 and the limit is 10. The isNumber check can pass only if the rules
            // are given the computed sum and not the increment object.
            await world.SetRulesAsync("""{"rules":{"scores":{"$uid":{".write":"auth.uid === $uid",".validate":"newData.isNumber() && newData.val() <= 10"}}}}""");
            await world.ReplaceDataAsync("""{"scores":{"alice":9}}""");
            // 9 + 2 = 11 is over the limit. Had it been stored anyway, the next step would reach
            // 12 and be refused too.
            using (var over = await world.SendAsync(HttpMethod.Put, "/scores/alice.json", """{".sv":{"increment":2}}""", "alice"))
            {
                Assert.Equal(HttpStatusCode.Unauthorized, over.StatusCode);
            }
            // The same rule applies when the increment arrives as a child of an update one level
            // up: 9 + 1 = 10 is just allowed.
            using (var within = await world.SendAsync(new HttpMethod("PATCH"), "/scores.json", """{"alice":{".sv":{"increment":1}}}""", "alice"))
            {
                Assert.Equal(HttpStatusCode.OK, within.StatusCode);
            }
            Assert.Equal(10, (int)(await world.ReadAllAsync())!["scores"]!["alice"]!);
        }
        finally
        {
            await world.DisposeAsync();
        }
    }
}
