/*
 * Runs the account service against the embedded back end and a virtual clock, covering the first
 * start, a restart, a kept token that is of no use, a failed first sign-in and the timed refresh.
 * Each test attaches the service before the world starts, starts both, and then runs frames until
 * the sign-in's answer has been taken in. State that outlives a service instance is the token
 * file, and each test has its own. The world is declared inside the try block, so it is disposed
 * before the finally block deletes the token's folder.
 */
using GeoDrops.App.account;
using GeoDrops.App.Tests.support;
using GeoDrops.Cloud;
using GeoDrops.Engine.Logging;

namespace GeoDrops.App.Tests.account;

public sealed class SignInTests
{
    [Fact]
    public async Task The_first_start_signs_in_anonymously_keeps_the_refresh_token_for_its_owner_only_and_the_next_start_is_the_same_account()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await DiscoveryWorld.CreateAsync(AccountWorld.FastPasswords);
            var account = AccountWorld.Attach(world, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world, account);

            Assert.True(account.Profile!.IsAnonymous);
            Assert.Equal(account.Uid, account.Identity.Uid);
            Assert.False(string.IsNullOrEmpty(account.Identity.IdToken));
            // The file holds the refresh token as plain text, so the same string can be searched
            // for in the log below.
            var kept = File.ReadAllText(tokenFile);
            // Unix file modes cannot be read on Windows. Elsewhere the comparison is exact, so any
            // group or other permission fails the test.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
            }
            // Neither token is ever written to the log.
            Assert.DoesNotContain(world.Host.Logs.Messages, m => m.Contains(kept, StringComparison.Ordinal) || m.Contains(account.Identity.IdToken!, StringComparison.Ordinal));

            // The next start of the app: the kept token signs in as the same account, nothing new is made.
            var auth = new CountingAuthService(new RestAuthService(AccountWorld.Settings(world), world.Http));
            // Attach makes a new, empty identity and a new service over the same token file, so
            // the uid can match only if the kept token was used. The world itself is already
            // running and is not started again.
            var restarted = AccountWorld.Attach(world, tokenFile, auth);
            restarted.Start();
            await AccountWorld.SignedInAsync(world, restarted);
            Assert.Equal(account.Uid, restarted.Uid);
            // One refresh is the exchange of the kept token for a session; signing in needs no
            // second one.
            Assert.Equal(1, auth.Refreshes);
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Theory]
    [InlineData("not-a-refresh-token")]
    [InlineData("")]
    public async Task A_kept_sign_in_the_service_refuses_or_an_empty_file_gives_a_new_anonymous_account(string kept)
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            // TokenFile creates only the temp folder, not the "accounts" folder inside it, so that
            // has to exist before the file can be written.
            Directory.CreateDirectory(Path.GetDirectoryName(tokenFile)!);
            File.WriteAllText(tokenFile, kept);
            await using var world = await DiscoveryWorld.CreateAsync();
            var account = AccountWorld.Attach(world, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world, account);

            Assert.True(account.Profile!.IsAnonymous);
            // The new account's refresh token must have replaced the unusable text, or the next
            // start would meet it again.
            Assert.NotEqual(kept, File.ReadAllText(tokenFile));
            if (kept.Length > 0)
            {
                Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Warning), m => m.Contains("the kept sign-in was refused (INVALID_REFRESH_TOKEN)", StringComparison.Ordinal));
            }
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Fact]
    public async Task A_first_sign_in_that_cannot_reach_the_service_is_tried_again_thirty_seconds_later()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await DiscoveryWorld.CreateAsync();
            // Only the first sign-up fails, so the retry reaches the real service.
            var auth = new CountingAuthService(new RestAuthService(AccountWorld.Settings(world), world.Http)) { FailingSignUps = 1 };
            var account = AccountWorld.Attach(world, tokenFile, auth);
            world.Start();
            account.Start();
            // SignedInAsync would not complete here, as there is no uid yet. RefreshDueAt also
            // holds the time of a retry, so its being set shows that the failure has been handled.
            await world.RunUntilAsync(() => account.RefreshDueAt is not null, "the retry scheduled");
            Assert.Null(account.Uid);
            Assert.Null(account.Identity.IdToken);
            Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Warning), m => m.StartsWith("Account: signing in did not succeed", StringComparison.Ordinal));

            // Moves the virtual clock to the retry without a real wait; the frames run by
            // SignedInAsync then let the service act on it.
            world.Host.Clock.Advance(AccountService.RetrySeconds);
            await AccountWorld.SignedInAsync(world, account);
            Assert.True(account.Profile!.IsAnonymous);
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Fact]
    public async Task The_id_token_is_refreshed_five_minutes_before_it_expires_and_not_earlier()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await DiscoveryWorld.CreateAsync();
            var auth = new CountingAuthService(new RestAuthService(AccountWorld.Settings(world), world.Http));
            var account = AccountWorld.Attach(world, tokenFile, auth);
            world.Start();
            var startedAt = world.Host.Time;
            account.Start();
            await AccountWorld.SignedInAsync(world, account);
            var signedInAt = world.Host.Time;
            // The virtual clock runs on while the sign-in's answer is awaited, so the moment it came lies between.
            var due = account.RefreshDueAt!.Value;
            // A token lasts 3600 seconds and is renewed 300 before its end. If the start was at 10
            // and the sign-in was seen at 12, the due time must lie between 3310 and 3312.
            Assert.InRange(due, startedAt + 3600 - 300, signedInAt + 3600 - 300);

            // Stops two seconds short of the due time, which leaves room for the clock to move
            // during the two frames. With due at 3310 the clock is set to 3308, and the later step
            // of 3 takes it to at least 3311.
            world.Host.Clock.Advance(due - 2 - world.Host.Time);
            world.Host.Frame();
            world.Host.Frame();
            Assert.Equal(0, auth.Refreshes);

            world.Host.Clock.Advance(3);
            var refreshFrom = world.Host.Time;
            // The counter rises when the refresh is asked for, not when it is answered. Waiting
            // for IsBusy to clear as well makes sure RefreshDueAt already holds the next time.
            await world.RunUntilAsync(() => auth.Refreshes == 1 && !account.IsBusy, "the token refreshed once it was due");
            // The next one is due an hour less five minutes after this refresh.
            Assert.InRange(account.RefreshDueAt!.Value, refreshFrom + 3300, world.Host.Time + 3300);
            Assert.Equal(account.Uid, account.Identity.Uid);
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }
}
