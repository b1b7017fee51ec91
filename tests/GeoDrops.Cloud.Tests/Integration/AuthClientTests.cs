/*
 * Exercises the sign-in client, and the tokens it yields, against an embedded back end that the
 * tests of the class share through the fixture. One test carries a single account from anonymous
 * sign-up through linking, refresh and naming to deletion, each step using a token from an earlier
 * one. Others check how refusals surface, what the client's constructor rejects, and that the
 * database and file store clients send the signed-in identity's ID token. Since the back end keeps
 * its data between tests, accounts and database paths are made unique with GUIDs.
 */
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

public class AuthClientTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    /// <summary>
    /// Takes 12 hex digits of a fresh GUID, so the part before the @ has 13 characters. A fixed
    /// address would fail with EMAIL_EXISTS as soon as a second test or theory case signed up with
    /// it on the shared back end.
    /// </summary>
    private static string NewEmail() => "u" + Guid.NewGuid().ToString("N")[..12] + "@example.com";

    [Fact]
    public async Task An_anonymous_account_is_linked_to_an_email_keeping_its_uid_refreshed_named_and_deleted()
    {
        var auth = backEnd.Auth();
        var anonymous = await auth.SignUpAnonymouslyAsync();
        Assert.Null(anonymous.Email);
        // Whether the account is anonymous is asked of the service through the ID token, not read
        // off the session just returned.
        Assert.True((await auth.LookUpAsync(anonymous.IdToken)).IsAnonymous);
        Assert.Equal(TimeSpan.FromHours(1), anonymous.ExpiresIn);

        var email = NewEmail();
        // Passing the anonymous session's ID token turns the sign-up into a link: the email is
        // added to the existing account. The equal uid below shows this, since a new account would
        // have its own.
        var linked = await auth.SignUpWithEmailAsync(email, "long enough", anonymous.IdToken);
        Assert.Equal(anonymous.Uid, linked.Uid);
        Assert.Equal(email, linked.Email);

        var refreshed = await auth.RefreshAsync(linked.RefreshToken);
        Assert.Equal(linked.Uid, refreshed.Uid);
        var named = await auth.SetDisplayNameAsync(refreshed.IdToken, "Dana");
        Assert.Equal("Dana", named.DisplayName);
        // The profile is read back from the service, so it shows that the link and the new name
        // were stored and not merely echoed in the earlier answers.
        var profile = await auth.LookUpAsync(refreshed.IdToken);
        Assert.Equal((anonymous.Uid, email, "Dana"), (profile.Uid, profile.Email, profile.DisplayName));
        Assert.False(profile.IsAnonymous);
        // Signing in afresh with the password must reach the same uid, which shows that the
        // password was stored with the linked account.
        Assert.Equal(linked.Uid, (await auth.SignInWithPasswordAsync(email, "long enough")).Uid);
        // The session's text names the account, never its tokens.
        Assert.DoesNotContain(refreshed.IdToken, refreshed.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(refreshed.RefreshToken, refreshed.ToString(), StringComparison.Ordinal);

        // Deletion has to come last, as it ends the account behind these tokens. The refresh token
        // that belonged to it is then answered with a 400.
        await auth.DeleteAccountAsync(refreshed.IdToken);
        var refused = await Assert.ThrowsAsync<CloudRequestException>(() => auth.RefreshAsync(refreshed.RefreshToken));
        Assert.Equal(400, refused.StatusCode);
    }

    [Theory]
    [InlineData("create-taken", "EMAIL_EXISTS")]
    [InlineData("create-short", "WEAK_PASSWORD")]
    [InlineData("create-bad-email", "INVALID_EMAIL")]
    [InlineData("sign-in-wrong", "INVALID_LOGIN_CREDENTIALS")]
    [InlineData("refresh-garbage", "INVALID_REFRESH_TOKEN")]
    [InlineData("look-up-garbage", "INVALID_ID_TOKEN")]
    public async Task Each_refusal_faults_with_the_services_code_first_in_its_message(string call, string code)
    {
        var auth = backEnd.Auth();
        var taken = NewEmail();
        // Registered for each case, though just "create-taken" and "sign-in-wrong" depend on it:
        // the first repeats the address, the second gives it a different password.
        await auth.SignUpWithEmailAsync(taken, "long enough");
        // The chosen call starts here and its task is awaited inside ThrowsAsync below, so the
        // refusal is expected from the task. The default arm serves "look-up-garbage"; a new case
        // name without its own arm would also end up there.
        Task attempt = call switch
        {
            "create-taken" => auth.SignUpWithEmailAsync(taken, "long enough"),
            "create-short" => auth.SignUpWithEmailAsync(NewEmail(), "short"),
            "create-bad-email" => auth.SignUpWithEmailAsync("not an email", "long enough"),
            "sign-in-wrong" => auth.SignInWithPasswordAsync(taken, "wrong password"),
            "refresh-garbage" => auth.RefreshAsync("garbage"),
            _ => auth.LookUpAsync("not.a.token"),
        };
        var refused = await Assert.ThrowsAsync<CloudRequestException>(() => attempt);
        Assert.Equal(400, refused.StatusCode);
        // Callers can tell refusals apart by the start of the message, so the code must come
        // first; text may follow it.
        Assert.StartsWith(code, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Signing_in_needs_an_api_key_and_an_http_auth_base()
    {
        // No API key here, then a key with an ftp address in the next line. Both are refused by
        // the constructor, before there is a client that could send anything.
        Assert.Throws<ArgumentException>(() => new RestAuthService(new CloudSettings { AuthUrl = backEnd.Server.BaseUri.AbsoluteUri }, backEnd.Http));
        Assert.Throws<ArgumentException>(() => new RestAuthService(new CloudSettings { AuthUrl = "ftp://example.org/", ApiKey = "k" }, backEnd.Http));
        Assert.DoesNotContain("secret-key", new CloudSettings { ApiKey = "secret-key" }.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_id_token_reaches_the_database_and_the_store_and_a_forged_one_is_refused_by_both()
    {
        var session = await backEnd.Auth().SignUpAnonymouslyAsync();
        var identity = new SignedInIdentity();
        // The same identity object is given to both clients below, so one Set call supplies the
        // uid and ID token for the database and the store.
        identity.Set(session.Uid, session.IdToken);
        var path = "t" + Guid.NewGuid().ToString("N");
        var database = backEnd.Database(identity: identity);
        await database.GetReference(path).SetValueAsync("v");
        Assert.Equal("v", (await database.GetReference(path).GetValueAsync()).Value);
        var stored = await backEnd.FileStore(identity: identity).RootReference.Child(path + "/a.bin").PutBytesAsync([1, 2], "application/octet-stream");
        // The test never passes the uid to the upload. Finding it in the stored metadata shows
        // that the service took it from the token.
        Assert.Equal(session.Uid, stored.CustomMetadata["writerUid"]);

        // A token that fails its check is refused, never taken as no token: so the one above was sent and checked.
        var forged = new SignedInIdentity();
        // Keeps the uid and the token's length and swaps just its last four characters, so the
        // token still looks like the real one but no longer passes the check.
        forged.Set(session.Uid, session.IdToken[..^4] + "AAAA");
        var read = await Assert.ThrowsAsync<CloudRequestException>(() => backEnd.Database(identity: forged).GetReference(path).GetValueAsync());
        var upload = await Assert.ThrowsAsync<CloudRequestException>(
            () => backEnd.FileStore(identity: forged).RootReference.Child(path + "/b.bin").PutBytesAsync([1], "application/octet-stream"));
        Assert.Equal(401, read.StatusCode);
        Assert.Equal(401, upload.StatusCode);
    }

    [Fact]
    public async Task An_update_lands_every_named_place_at_once_and_refuses_a_bad_key_before_sending()
    {
        var path = "t" + Guid.NewGuid().ToString("N");
        var root = backEnd.Database().RootReference;
        // Keys of the update are paths relative to the root. These two lie under different
        // top-level nodes, path and path + "-writers", so one call has to write to both.
        await root.UpdateChildrenAsync(new Dictionary<string, object?> { [path + "/comments/c1"] = "text", [path + "-writers/c1"] = "uid" });
        Assert.Equal("text", (await root.Child(path + "/comments/c1").GetValueAsync()).Value);
        Assert.Equal("uid", (await root.Child(path + "-writers/c1").GetValueAsync()).Value);

        var refused = await Assert.ThrowsAsync<CloudRequestException>(
            () => root.UpdateChildrenAsync(new Dictionary<string, object?> { [path + "/fine"] = 1, [path + "/bad.key"] = 2 }));
        // Status 0 means that no HTTP answer was involved: the client itself refused the dot in
        // "bad.key". The valid entry beside it must not be written either, which the read below
        // checks.
        Assert.Equal(0, refused.StatusCode);
        Assert.Null((await root.Child(path + "/fine").GetValueAsync()).Value);
    }
}
