/*
 * Follows one listener through a revoked stream: the loopback server ends the first connection
 * with auth_revoked, the account is refreshed, and the database client connects again with the new
 * token. Sign-in has to finish before the listener starts, because the test compares the first
 * connection's credential with the token held at that moment.
 */
using GeoDrops.App.Tests.support;
using GeoDrops.Cloud;
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.account;

public sealed class RevokedStreamTests
{
    [Fact]
    public async Task A_stream_whose_token_is_revoked_gets_the_account_refreshed_and_reconnects_at_once_with_the_new_token()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await DiscoveryWorld.CreateAsync();
            // A second apart, the refreshed token differs from the first in its issue time.
            await using var stream = await RevokingStreamServer.StartAsync(TimeSpan.FromSeconds(1.1));
            var auth = new CountingAuthService(new RestAuthService(AccountWorld.Settings(world), world.Http));
            var account = AccountWorld.Attach(world, tokenFile, auth);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world, account);
            // Kept now because the refresh replaces the identity's token, and both connections are
            // compared with this one below.
            var first = account.Identity.IdToken;

            // The production pause between reconnects is long; a reconnect within it can only be the one at once.
            var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = stream.BaseUrl }, world.Http, identity: account.Identity)
            {
                StreamRetryDelay = TimeSpan.FromMinutes(5),
            };
            var values = new List<string>();
            var drops = new List<string>();
            // Both callbacks lock their list because they may run on a different thread from the
            // checks below.
            using var listener = database.GetReference("drops").ListenForValue(
                snapshot => { lock (values) { values.Add(snapshot.Value?.ToString() ?? ""); } },
                reason => { lock (drops) { drops.Add(reason); } });

            // The server numbers its values by connection, so "value 2" can only arrive after the
            // reconnect.
            await world.RunUntilAsync(() => { lock (values) { return values.Contains("value 2"); } }, "the second connection's value");
            Assert.Equal(1, auth.Refreshes);
            Assert.Equal(2, stream.Credentials.Count);
            Assert.Equal(first, stream.Credentials[0]);
            Assert.Equal(account.Identity.IdToken, stream.Credentials[1]);
            Assert.NotEqual(first, stream.Credentials[1]);
            lock (drops)
            {
                // Exactly one drop is reported, and the listener still goes on to receive the
                // second value.
                Assert.Equal(["The stream's credential is no longer valid."], drops);
            }
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }
}
