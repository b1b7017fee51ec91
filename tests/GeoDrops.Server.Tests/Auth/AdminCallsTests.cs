/*
 * Checks the calls that need the administrator's credential, and how far a moderator's own token
 * reaches. Tests sign up ordinary users through AuthClient, change them with auth.AdminCredential
 * as the bearer value, and then look at the effect from the user's side through lookup, refresh
 * and sign-in. Claims and signing keys show only in tokens issued after a change, so tests refresh
 * or sign up again before reading them. Disabling and revoking also reach tokens that were issued
 * earlier.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Tests.Auth;

/// <summary>The administrator's calls: custom claims, disabling, revoking, listing, custom tokens and key rotation.</summary>
public sealed class AdminCallsTests : IAsyncLifetime
{
    /// <summary>
    /// These tests never look at the hash itself, so few rounds are enough.
    /// </summary>
    private readonly RunningServer server = RunningServer.With(o => o.Auth.PasswordIterations = 1000);
    private AuthClient auth = null!;

    public async Task InitializeAsync()
    {
        await server.InitializeAsync();
        auth = new AuthClient(server);
    }

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// Decodes the middle segment, which holds the claims, without checking the signature.
    /// </summary>
    private static JsonObject Payload(string idToken)
        => JsonNode.Parse(AccountProtocolTests.Base64UrlDecode(idToken.Split('.')[1]))!.AsObject();

    [Fact]
    public async Task Custom_claims_set_by_the_administrator_appear_at_the_top_of_the_next_token()
    {
        var user = await auth.SignUpAsync("mod@example.com", "secret-1");
        string uid = (string)user["localId"]!;
        // With no credential the project-wide update answers 401, even for an empty body.
        Assert.Equal("INSUFFICIENT_PERMISSION : This call needs the administrator's credential",
            (await auth.PostAsync("/identitytoolkit.googleapis.com/v1/projects/geodrops-local/accounts:update", "{}")).Error(HttpStatusCode.Unauthorized));
        // Users cannot give themselves claims: their own ID token is enough for a profile change
        // but not for customAttributes.
        Assert.StartsWith("INSUFFICIENT_PERMISSION", (await auth.CallAsync("update", new { idToken = (string)user["idToken"]!, customAttributes = "{\"admin\":true}" })).Error(), StringComparison.Ordinal);

        (await auth.PostAsync("/identitytoolkit.googleapis.com/v1/projects/geodrops-local/accounts:update",
            System.Text.Json.JsonSerializer.Serialize(new { localId = uid, customAttributes = "{\"moderator\":true}" }), auth.AdminCredential)).Ok();
        // The token issued before the change stays as it was; the refresh below is what brings the
        // claim in.
        Assert.Null(Payload((string)user["idToken"]!)["moderator"]);
        var refreshed = (await auth.RefreshAsync((string)user["refreshToken"]!)).Ok();
        Assert.True((bool)Payload((string)refreshed["id_token"]!)["moderator"]!);
        var lookup = (await auth.CallAsync("lookup", new { idToken = (string)refreshed["id_token"]! })).Ok();
        // Lookup returns the claims as JSON text inside a string, just as they were sent, not as a
        // nested object.
        Assert.Equal("{\"moderator\":true}", (string)lookup["users"]![0]!["customAttributes"]!);

        // One case for each rule: a reserved claim name, JSON that is not an object, and text that
        // is too long. The last is 6 + 1000 + 2 = 1008 characters, because the limit counts the
        // whole JSON text and not just the value.
        foreach (var (claims, expected) in new[] { ("{\"sub\":\"x\"}", "FORBIDDEN_CLAIM : sub"), ("[1]", "INVALID_CLAIMS : Custom claims must be a JSON object"),
                     ("{\"a\":\"" + new string('x', 1000) + "\"}", "CLAIMS_TOO_LARGE : Custom claims must be at most 1000 characters") })
        {
            Assert.Equal(expected, (await auth.CallAsync("update", new { localId = uid, customAttributes = claims }, auth.AdminCredential)).Error());
        }
    }

    [Fact]
    public async Task A_disabled_account_cannot_sign_in_or_refresh_and_a_revoked_one_must_sign_in_again()
    {
        var user = await auth.SignUpAsync("nia@example.com", "secret-1");
        string uid = (string)user["localId"]!;
        (await auth.CallAsync("update", new { localId = uid, disableUser = true }, auth.AdminCredential)).Ok();
        // The password is correct, so the answer names the disabled account instead of bad
        // credentials.
        Assert.Equal("USER_DISABLED", (await auth.CallAsync("signInWithPassword", new { email = "nia@example.com", password = "secret-1" })).Error());
        Assert.Equal("USER_DISABLED", (await auth.RefreshAsync((string)user["refreshToken"]!)).Error());
        Assert.Equal("USER_DISABLED", (await auth.CallAsync("lookup", new { idToken = (string)user["idToken"]! })).Error());
        (await auth.CallAsync("update", new { localId = uid, disableUser = false }, auth.AdminCredential)).Ok();

        // Revocation compares whole seconds, so the limit is set one second ahead. If sign-up and
        // this line both fall in second 100, validSince becomes 101 and the token from 100 is too
        // old; with 100 it would still pass.
        long future = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1;
        (await auth.CallAsync("update", new { localId = uid, validSince = future.ToString(System.Globalization.CultureInfo.InvariantCulture) }, auth.AdminCredential)).Ok();
        Assert.Equal("TOKEN_EXPIRED", (await auth.RefreshAsync((string)user["refreshToken"]!)).Error());
        // The repeat shows that the first refusal did not change the session's state: the answer
        // stays TOKEN_EXPIRED and does not turn into INVALID_REFRESH_TOKEN.
        Assert.Equal("TOKEN_EXPIRED", (await auth.RefreshAsync((string)user["refreshToken"]!)).Error());
        Assert.Equal("TOKEN_EXPIRED", (await auth.CallAsync("lookup", new { idToken = (string)user["idToken"]! })).Error());
        // The clock must reach validSince first, or the new session would itself count as issued
        // before the limit.
        await Task.Delay(1100);
        (await auth.CallAsync("signInWithPassword", new { email = "nia@example.com", password = "secret-1" })).Ok();
    }

    [Fact]
    public async Task A_moderator_disables_an_ordinary_account_with_their_own_token_and_nothing_more()
    {
        const string update = "/identitytoolkit.googleapis.com/v1/projects/geodrops-local/accounts:update";
        // Signs up a user and returns the uid with a token that carries the given claims. With
        // claims, the sign-up token is too old to hold them, so the administrator sets them and
        // the token comes from a refresh. With null, the sign-up token is returned as it is.
        async Task<(string Uid, string IdToken)> Account(string email, string? claims)
        {
            var user = await auth.SignUpAsync(email, "secret-1");
            string uid = (string)user["localId"]!;
            if (claims is null)
            {
                return (uid, (string)user["idToken"]!);
            }
            (await auth.CallAsync("update", new { localId = uid, customAttributes = claims }, auth.AdminCredential)).Ok();
            return (uid, (string)(await auth.RefreshAsync((string)user["refreshToken"]!)).Ok()["id_token"]!);
        }
        string Body(string uid, bool disable) => System.Text.Json.JsonSerializer.Serialize(new { localId = uid, disableUser = disable });
        // The cast covers each kind of target: the acting moderator, a second moderator, an
        // administrator and two ordinary users.
        var mo = await Account("mo@example.com", "{\"moderator\":true}");
        var other = await Account("mo2@example.com", "{\"moderator\":true}");
        var boss = await Account("boss@example.com", "{\"admin\":true}");
        var ann = await Account("ann@example.com", null);
        var ben = await Account("ben@example.com", null);

        // An ordinary user's token is no moderator's.
        Assert.StartsWith("INSUFFICIENT_PERMISSION", (await auth.PostAsync(update, Body(ben.Uid, true), ann.IdToken)).Error(HttpStatusCode.Forbidden), StringComparison.Ordinal);
        // Moderators, administrators and the moderator themself are the admin credential's to disable.
        foreach (var target in new[] { other.Uid, boss.Uid, mo.Uid })
        {
            // The update call answers 403 to a valid user token that lacks the right, and 401 when
            // the bearer value is no accepted credential, as the last check of this test shows.
            Assert.StartsWith("INSUFFICIENT_PERMISSION", (await auth.PostAsync(update, Body(target, true), mo.IdToken)).Error(HttpStatusCode.Forbidden), StringComparison.Ordinal);
        }
        // Nothing but disableUser: no claims, no revocation, no other call.
        Assert.StartsWith("INSUFFICIENT_PERMISSION", (await auth.PostAsync(update,
            System.Text.Json.JsonSerializer.Serialize(new { localId = ann.Uid, disableUser = false, customAttributes = "{\"moderator\":true}" }), mo.IdToken)).Error(HttpStatusCode.Forbidden), StringComparison.Ordinal);
        // Deleting is not open to moderators at all, so their token gets 401 here, the same as
        // having no administrator's credential. The lookup that follows shows that ann was neither
        // deleted nor disabled.
        Assert.StartsWith("INSUFFICIENT_PERMISSION", (await auth.PostAsync("/identitytoolkit.googleapis.com/v1/projects/geodrops-local/accounts:delete",
            System.Text.Json.JsonSerializer.Serialize(new { localId = ann.Uid }), mo.IdToken)).Error(HttpStatusCode.Unauthorized), StringComparison.Ordinal);
        (await auth.CallAsync("lookup", new { idToken = ann.IdToken })).Ok();

        (await auth.PostAsync(update, Body(ann.Uid, true), mo.IdToken)).Ok();
        // Ann's existing token stops working at once; the server does not wait for it to expire.
        Assert.Equal("USER_DISABLED", (await auth.CallAsync("lookup", new { idToken = ann.IdToken })).Error());
        Assert.Equal("USER_DISABLED", (await auth.CallAsync("signInWithPassword", new { email = "ann@example.com", password = "secret-1" })).Error());
        (await auth.PostAsync(update, Body(ann.Uid, false), mo.IdToken)).Ok();
        (await auth.CallAsync("signInWithPassword", new { email = "ann@example.com", password = "secret-1" })).Ok();
        // A wrong admin credential is still told it needs the administrator's.
        Assert.StartsWith("INSUFFICIENT_PERMISSION", (await auth.PostAsync(update, Body(ann.Uid, true), "not-the-credential")).Error(HttpStatusCode.Unauthorized), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_administrator_lists_accounts_page_by_page()
    {
        // Five accounts with two to a page give pages of 2, 2 and 1, so the loop meets full pages
        // as well as a short last one.
        for (int i = 0; i < 5; i++)
        {
            await auth.SignUpAnonymouslyAsync();
        }
        var seen = new HashSet<string>();
        string? page = null;
        // The first request has no page token. Each answer supplies the token for the next, and an
        // answer without one ends the loop.
        do
        {
            // A new message is needed on each round, because HttpClient refuses to send the same
            // one twice.
            using var request = new HttpRequestMessage(HttpMethod.Get,
                "/identitytoolkit.googleapis.com/v1/projects/geodrops-local/accounts:batchGet?maxResults=2" + (page is null ? "" : "&nextPageToken=" + page));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", auth.AdminCredential);
            using var response = await server.Client.SendAsync(request);
            var json = new AuthAnswer(response.StatusCode, await response.Content.ReadAsStringAsync()).Ok();
            foreach (var user in json["users"]!.AsArray())
            {
                // Add returns false for a uid already seen, so an account that appears on two
                // pages fails here. The count after the loop catches one that was skipped.
                Assert.True(seen.Add((string)user!["localId"]!));
            }
            page = (string?)json["nextPageToken"];
        }
        while (page is not null);
        Assert.Equal(5, seen.Count);
        // An API key without the administrator's credential is not enough to list accounts.
        using var anonymous = await server.Client.GetAsync("/identitytoolkit.googleapis.com/v1/projects/geodrops-local/accounts:batchGet?key=k");
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Fact]
    public async Task A_custom_token_signed_with_the_admin_credential_signs_in_with_its_claims()
    {
        // The signing key is read from the running server, so the minted token matches what that
        // server accepts.
        var key = server.Server.Auth.Admin.CustomTokenKey;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string token = GeoDrops.Server.Auth.CustomTokens.Mint(key, "moderator-1", "{\"moderator\":true}", now);
        var signIn = (await auth.CallAsync("signInWithCustomToken", new { token, returnSecureToken = true })).Ok();
        Assert.Equal("identitytoolkit#VerifyCustomTokenResponse", (string)signIn["kind"]!);
        // Nobody signed up as moderator-1: the first sign-in with the token creates the account
        // under the uid it names.
        Assert.True((bool)signIn["isNewUser"]!);
        var claims = Payload((string)signIn["idToken"]!);
        Assert.Equal("moderator-1", (string)claims["sub"]!);
        Assert.True((bool)claims["moderator"]!);
        Assert.Equal("custom", (string)claims["firebase"]!["sign_in_provider"]!);
        // The claims stay with the session: a refresh keeps them.
        var refreshed = (await auth.RefreshAsync((string)signIn["refreshToken"]!)).Ok();
        // These claims came with the token and were never set on the account through update, so
        // the refresh has to take them from the session.
        Assert.True((bool)Payload((string)refreshed["id_token"]!)["moderator"]!);

        string forged = GeoDrops.Server.Auth.CustomTokens.Mint(new byte[32], "moderator-2", null, now);
        Assert.Equal("INVALID_CUSTOM_TOKEN", (await auth.CallAsync("signInWithCustomToken", new { token = forged })).Error());
        // A refused token must not create the account it names, so the signature has to be checked
        // before the user is stored.
        Assert.Null(server.Server.Auth.Users.Find("moderator-2"));
    }

    [Fact]
    public async Task After_a_key_rotation_new_tokens_use_the_new_key_and_tokens_of_the_old_one_still_verify()
    {
        var before = await auth.SignUpAnonymouslyAsync();
        // The kid in the token's header names the key that signed it, which lets the test tell the
        // keys apart.
        string oldKid = (string)JsonNode.Parse(AccountProtocolTests.Base64UrlDecode(((string)before["idToken"]!).Split('.')[0]))!["kid"]!;
        // Rotation needs the administrator's credential. This refused call must not rotate, or the
        // count of two keys below would not hold.
        Assert.Equal(HttpStatusCode.Unauthorized, (await auth.PostAsync("/geodrops/v1/auth/keys:rotate", "{}")).Status);
        var rotated = (await auth.PostAsync("/geodrops/v1/auth/keys:rotate", "{}", auth.AdminCredential)).Ok();
        Assert.NotEqual(oldKid, (string)rotated["kid"]!);
        var after = await auth.SignUpAnonymouslyAsync();
        Assert.Equal((string)rotated["kid"]!, (string)JsonNode.Parse(AccountProtocolTests.Base64UrlDecode(((string)after["idToken"]!).Split('.')[0]))!["kid"]!);
        (await auth.CallAsync("lookup", new { idToken = (string)before["idToken"]! })).Ok();
        var jwks = JsonNode.Parse(await server.GetTextAsync("/robot/v1/metadata/jwk/securetoken@system.gserviceaccount.com"))!;
        // One rotation leaves two published keys, the new one and the one before it, so tokens
        // from before the rotation can still be verified.
        Assert.Equal(2, jwks["keys"]!.AsArray().Count);

        // A second rotation drops the first key, and with it every token it signed, however often one was seen.
        (await auth.PostAsync("/geodrops/v1/auth/keys:rotate", "{}", auth.AdminCredential)).Ok();
        // Three keys have now existed and the first is dropped. The earlier lookup had already
        // accepted this very token, so a remembered result must not outlive its key.
        Assert.Equal("INVALID_ID_TOKEN", (await auth.CallAsync("lookup", new { idToken = (string)before["idToken"]! })).Error());
        // The database read must refuse the token too, not just the account calls. The token
        // signed by the second key still passes in the lookup below.
        using var read = await server.Client.GetAsync($"/x.json?auth={(string)before["idToken"]!}");
        Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
        (await auth.CallAsync("lookup", new { idToken = (string)after["idToken"]! })).Ok();
    }

    [Fact]
    public async Task Accounts_keys_and_sessions_survive_a_restart()
    {
        var user = await auth.SignUpAsync("ola@example.com", "secret-1");
        var revoked = await auth.SignUpAnonymouslyAsync();
        // One second ahead, so that the limit lies past the second in which the anonymous account
        // signed up. It is sent as a number here, while the revocation test sends it as a string.
        long since = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1;
        (await auth.CallAsync("update", new { localId = (string)revoked["localId"]!, validSince = since }, auth.AdminCredential)).Ok();
        // The second server gets the first one's data folder but is started only after the first
        // has stopped, so the two never run on the folder at the same time. It keeps the default
        // password rounds, so ola's sign-in below also shows that a hash made with 1000 rounds is
        // checked with its own count.
        await using var again = RunningServer.With(o => o.DataDirectory = server.DataDirectory);
        await server.Server.StopAsync();
        await again.InitializeAsync();
        // A new client is needed because auth still points at the stopped server.
        var client = new AuthClient(again);
        (await client.CallAsync("lookup", new { idToken = (string)user["idToken"]! })).Ok();
        (await client.RefreshAsync((string)user["refreshToken"]!)).Ok();
        (await client.CallAsync("signInWithPassword", new { email = "ola@example.com", password = "secret-1" })).Ok();
        // The revocation has to be read back from disk as well; otherwise a restart would bring
        // the ended session back to life.
        Assert.Equal("TOKEN_EXPIRED", (await client.RefreshAsync((string)revoked["refreshToken"]!)).Error());
    }
}
