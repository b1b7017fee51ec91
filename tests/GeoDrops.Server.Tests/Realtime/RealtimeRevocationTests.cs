using System.Globalization;
using System.Text.Json;
using GeoDrops.Server.Tests.Auth;
using GeoDrops.Server.Tests.Rules;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>
/// A socket whose account is disabled, deleted or has its tokens revoked while it is connected: it is told at once
/// with the auth-revoked push, acts as nobody from then on, and loses the listens nobody may hold. And the account's
/// write allowance, which its socket writes use up as its REST writes do.
/// </summary>
public sealed class RealtimeRevocationTests
{
    public static TheoryData<string, string> Changes() => new()
    {
        // the admin's accounts call, its body (alice's uid is "alice")
        { "update", """{"localId":"alice","disableUser":true}""" },
        { "delete", """{"localId":"alice"}""" },
        { "update", """{"localId":"alice","validSince":"%now+1"}""" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_socket_whose_account_loses_its_access_gets_the_revocation_push_and_its_listens_end(string call, string body)
    {
        var world = new RulesWorld();
        await world.InitializeAsync();
        try
        {
            await AccountLosesAccessAsync(world, call, body);
        }
        finally
        {
            await world.DisposeAsync();
        }
    }

    private static async Task AccountLosesAccessAsync(RulesWorld world, string call, string body)
    {
        await world.SetRulesAsync(RealtimeRulesTests.Rules);
        await world.ReplaceDataAsync("""{"public":{"x":"seed"},"private":{"alice":{"n":"a"}}}""");
        await using var client = await RealtimeRulesTests.SocketAsAsync(world, "alice");
        var (mine, _) = await client.ReplyAsync(await client.RequestAsync("q", new { p = "/private/alice", h = "" }));
        Assert.Equal("ok", mine.GetProperty("s").GetString());
        var (open, _) = await client.ReplyAsync(await client.RequestAsync("q", new { p = "/public", h = "" }));
        Assert.Equal("ok", open.GetProperty("s").GetString());

        string since = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1).ToString(CultureInfo.InvariantCulture);
        using var request = JsonDocument.Parse(body.Replace("%now+1", since, StringComparison.Ordinal));
        (await new AuthClient(world.Running).CallAsync(call, request.RootElement, world.AdminCredential)).Ok();

        var revoked = (await client.UntilAsync(m => m.GetProperty("d").TryGetProperty("a", out var a) && a.GetString() == "ac")).GetProperty("d").GetProperty("b");
        Assert.Equal("invalid_token", revoked.GetProperty("s").GetString());
        var cancelled = await client.UntilAsync(m => m.GetProperty("d").TryGetProperty("a", out var a) && a.GetString() == "c");
        Assert.Equal("private/alice", cancelled.GetProperty("d").GetProperty("b").GetProperty("p").GetString());

        // Now nobody: what nobody may read stays, what only alice could is refused.
        var (stillOpen, _) = await client.ReplyAsync(await client.RequestAsync("g", new { p = "/public", q = new { } }));
        Assert.Equal("ok", stillOpen.GetProperty("s").GetString());
        var (refused, _) = await client.ReplyAsync(await client.RequestAsync("g", new { p = "/private/alice", q = new { } }));
        Assert.Equal("permission_denied", refused.GetProperty("s").GetString());
        var (writeRefused, _) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/private/alice/n", d = "late" }));
        Assert.Equal("permission_denied", writeRefused.GetProperty("s").GetString());
    }

    [Fact]
    public async Task A_socket_write_counts_against_the_accounts_writes_a_minute_as_a_rest_write_does()
    {
        var world = RulesWorld.With(options => options.Rules.WritesPerMinutePerUser = 3);
        await world.InitializeAsync();
        try
        {
            await world.SetRulesAsync("""{"rules":{"notes":{"$uid":{".write":"auth.uid === $uid"}}}}""");
            using (var rest = await world.SendAsync(HttpMethod.Put, "/notes/alice/r.json", "1", "alice"))
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, rest.StatusCode);
            }
            await using var client = await RealtimeRulesTests.SocketAsAsync(world, "alice");
            var statuses = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                var (reply, _) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/notes/alice/s" + i.ToString(CultureInfo.InvariantCulture), d = i }));
                statuses.Add(reply.GetProperty("s").GetString()!);
            }
            // The REST write and two socket writes use up the three; the rules are asked before the allowance.
            Assert.Equal(["ok", "ok", "unavailable"], statuses);
            var (refused, _) = await client.ReplyAsync(await client.RequestAsync("p", new { p = "/notes/bob/x", d = 1 }));
            Assert.Equal("permission_denied", refused.GetProperty("s").GetString());
        }
        finally
        {
            await world.DisposeAsync();
        }
    }
}
