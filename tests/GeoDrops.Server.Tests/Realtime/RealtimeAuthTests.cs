/*
 * Sends credentials over a realtime socket and checks the status word of each answer. Every test
 * starts its own server, connects, and reads the message the server sends on connecting before
 * making its first request. Requests then go out one at a time through StatusAsync, because what
 * an action may do depends on the credentials the same socket showed before. The expiry test also
 * looks at what was pushed ahead of a reply, so there it calls ReplyAsync directly.
 */
using GeoDrops.Server.Tests.Auth;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>
/// Credentials over the socket: an ID token of this back end is taken and a forged one refused with the status the
/// client treats as revoked; on a back end with an access token, a socket reaches the data only once it showed it.
/// </summary>
public sealed class RealtimeAuthTests
{
    /// <summary>
    /// Sends one action and waits for its own reply, keeping only the status; messages that arrived
    /// ahead of the reply are dropped here.
    /// </summary>
    private static async Task<string> StatusAsync(RealtimeTestClient client, string action, object body)
    {
        var (reply, _) = await client.ReplyAsync(await client.RequestAsync(action, body));
        return reply.GetProperty("s").GetString()!;
    }

    [Fact]
    public async Task An_id_token_is_taken_a_forged_one_refused_and_sign_out_accepted()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();
        string idToken = (string)(await new AuthClient(server).SignUpAnonymouslyAsync())["idToken"]!;
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();

        Assert.Equal("ok", await StatusAsync(client, "auth", new { cred = idToken }));
        string[] parts = idToken.Split('.');
        // Header and payload stay genuine and the signature keeps its length, so only checking the
        // signature itself can tell this token from the real one.
        string forged = parts[0] + "." + parts[1] + "." + new string('A', parts[2].Length);
        Assert.Equal("invalid_token", await StatusAsync(client, "auth", new { cred = forged }));
        Assert.Equal("invalid_token", await StatusAsync(client, "auth", new { cred = "not a token" }));
        // The refused credentials did not close the socket: it still answers a sign-out, and a
        // statistics message after that.
        Assert.Equal("ok", await StatusAsync(client, "unauth", new { }));
        Assert.Equal("ok", await StatusAsync(client, "s", new { c = new Dictionary<string, int> { ["sdk.js.12-19-0"] = 1 } }));
    }

    [Fact]
    public async Task A_token_that_expires_while_connected_is_revoked_with_a_push_and_refused_when_sent_again()
    {
        // Starts at the real time and moves only when told to, so the token is issued as valid now
        // and can expire without any waiting.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = RunningServer.With(o => o.TimeProvider = clock);
        await server.InitializeAsync();
        string idToken = (string)(await new AuthClient(server).SignUpAnonymouslyAsync())["idToken"]!;
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();
        Assert.Equal("ok", await StatusAsync(client, "auth", new { cred = idToken }));

        // Two hours take the clock past the token's lifetime while the socket stays connected.
        clock.Advance(TimeSpan.FromHours(2));
        // The request gives the test a reply to wait for; the revocation comes ahead of it and so
        // lands in the second value. The read itself still succeeds, as this server runs without
        // rules that would need a signed-in user.
        var (reply, before) = await client.ReplyAsync(await client.RequestAsync("g", new { p = "/", q = new { } }));
        Assert.Equal("ok", reply.GetProperty("s").GetString());
        // Exactly one message came first: the action "ac" with the reason expired_token in its
        // body, the same status that sending the token again gets below.
        var revoked = Assert.Single(before).GetProperty("d");
        Assert.Equal("ac", revoked.GetProperty("a").GetString());
        Assert.Equal("expired_token", revoked.GetProperty("b").GetProperty("s").GetString());
        Assert.Equal("expired_token", await StatusAsync(client, "auth", new { cred = idToken }));
    }

    [Fact]
    public async Task On_a_back_end_with_an_access_token_a_socket_reaches_the_data_only_after_showing_it()
    {
        await using var server = RunningServer.With(o => o.AccessToken = "gate-secret");
        await server.InitializeAsync();
        await using var client = await RealtimeTestClient.ConnectAsync(server.Server.BaseUri);
        await client.NextAsync();

        // Listening and writing are both refused before the token is shown, and a wrong one
        // changes nothing: the get after it is refused as well.
        Assert.Equal("permission_denied", await StatusAsync(client, "q", new { p = "/drops", h = "" }));
        Assert.Equal("permission_denied", await StatusAsync(client, "p", new { p = "/drops/a", d = 1 }));
        Assert.Equal("invalid_token", await StatusAsync(client, "auth", new { cred = "wrong-secret" }));
        Assert.Equal("permission_denied", await StatusAsync(client, "g", new { p = "/drops", q = new { } }));
        // The same socket, without reconnecting, may now make the write and the listen that were
        // refused above.
        Assert.Equal("ok", await StatusAsync(client, "auth", new { cred = "gate-secret" }));
        Assert.Equal("ok", await StatusAsync(client, "p", new { p = "/drops/a", d = 1 }));
        Assert.Equal("ok", await StatusAsync(client, "q", new { p = "/drops", h = "" }));
    }
}
