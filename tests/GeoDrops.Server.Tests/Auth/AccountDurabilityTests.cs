/*
 * Drives a real back end over HTTP to check what is kept of an account change, first when its
 * commit fails and then when an account gathers more sessions than it may hold. The first test
 * uses the back end started in InitializeAsync and makes the writer throw through its fault hook;
 * the hook must be cleared before the checks that follow. The second starts its own back end,
 * because it needs a higher sign-in limit.
 */
using System.Net;

namespace GeoDrops.Server.Tests.Auth;

/// <summary>An account change is answered only once it is committed; one that cannot be committed leaves no trace.</summary>
public sealed class AccountDurabilityTests : IAsyncLifetime
{
    private readonly RunningServer server = RunningServer.With(o => o.Auth.PasswordIterations = 1000);
    private AuthClient auth = null!;

    public async Task InitializeAsync()
    {
        await server.InitializeAsync();
        auth = new AuthClient(server);
    }

    public Task DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task A_change_the_database_cannot_commit_is_refused_in_the_protocol_shape_and_forgotten()
    {
        var user = await auth.SignUpAsync("quinn@example.com", "secret-1");
        // The hook throws at the commit point alone, so each call gets through its earlier steps
        // and fails at the last one.
        server.Server.Writer.FaultInjection = point =>
        {
            if (point == Persistence.GroupCommitWriter.FaultPoint.Commit)
            {
                throw new InvalidOperationException("disk on fire");
            }
        };
        // The initialiser awaits the calls one after another, so all five have been answered while
        // the hook is still set.
        var refusals = new[]
        {
            await auth.CallAsync("signUp", new { returnSecureToken = true }),
            await auth.CallAsync("signUp", new { email = "rae@example.com", password = "secret-1" }),
            await auth.CallAsync("signInWithPassword", new { email = "quinn@example.com", password = "secret-1" }),
            await auth.CallAsync("update", new { idToken = (string)user["idToken"]!, displayName = "Quinn" }),
            await auth.CallAsync("delete", new { idToken = (string)user["idToken"]! }),
        };
        foreach (var refused in refusals)
        {
            Assert.StartsWith("UNAVAILABLE", refused.Error(HttpStatusCode.ServiceUnavailable), StringComparison.Ordinal);
        }
        server.Server.Writer.FaultInjection = null;

        // One account means quinn alone: neither sign-up was kept, and the refused delete removed
        // nothing.
        Assert.Equal(1, server.Server.Auth.Users.Count);
        Assert.Null(server.Server.Auth.Users.FindByEmail("rae@example.com"));
        var lookup = (await auth.CallAsync("lookup", new { idToken = (string)user["idToken"]! })).Ok();
        Assert.Null(lookup["users"]![0]!["displayName"]);
        (await auth.CallAsync("signUp", new { email = "rae@example.com", password = "secret-1" })).Ok();
    }

    [Fact]
    public async Task An_account_keeps_its_newest_hundred_sessions_and_a_sign_in_beyond_ends_the_oldest()
    {
        // The test signs in 100 times from one peer, so the burst limit is raised to 1000.
        await using var busy = RunningServer.With(o => { o.Auth.PasswordIterations = 1000; o.Auth.PeerSignInBurst = 1000; });
        await busy.InitializeAsync();
        var client = new AuthClient(busy);
        var first = await client.SignUpAsync("sam@example.com", "secret-1");
        var second = (await client.CallAsync("signInWithPassword", new { email = "sam@example.com", password = "secret-1" })).Ok();
        // The sign-up, the second session and these 99 make 101 sessions, one over the limit of
        // 100. The first must go, and the second is then the oldest one left.
        for (int i = 0; i < 99; i++)
        {
            (await client.CallAsync("signInWithPassword", new { email = "sam@example.com", password = "secret-1" })).Ok();
        }
        Assert.Equal("INVALID_REFRESH_TOKEN", (await client.RefreshAsync((string)first["refreshToken"]!)).Error());
        (await client.RefreshAsync((string)second["refreshToken"]!)).Ok();
    }
}
