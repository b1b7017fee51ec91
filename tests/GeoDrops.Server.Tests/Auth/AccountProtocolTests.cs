/*
 * Checks the account calls end to end: sign-up, sign-in, linking, profile and password changes,
 * deletion, mailed codes and the stored form of passwords. xUnit makes a new instance for each
 * test, so each gets its own back end from InitializeAsync and may count accounts or log lines
 * from zero. A test usually signs up through AuthClient, feeds the returned tokens into later
 * calls, and compares the JSON answer, the token's claims or the server's own user store. Tests
 * that need other options start a second back end of their own.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Tests.Auth;

/// <summary>Each account call's main path and its recorded errors, over HTTP against a real back end.</summary>
public sealed class AccountProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// A thousand rounds keep password hashing quick. The test that checks the default rounds
    /// starts a server without this setting.
    /// </summary>
    private readonly RunningServer server = RunningServer.With(o => o.Auth.PasswordIterations = 1000);
    private AuthClient auth = null!;

    /// <summary>
    /// xUnit awaits this before the test body runs, so auth is set by the time a test uses it.
    /// </summary>
    public async Task InitializeAsync()
    {
        await server.InitializeAsync();
        auth = new AuthClient(server);
    }

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// Reads the claims without checking the signature, which another test covers. The argument
    /// must have at least two dot-separated segments.
    /// </summary>
    private static JsonObject Payload(string idToken)
    {
        string part = idToken.Split('.')[1].Replace('-', '+').Replace('_', '/');
        // Base64url drops the padding that Convert needs. A length of 10 leaves remainder 2 and
        // gets two signs; a length of 8 gives (4 - 0) % 4 = 0, where the outer remainder prevents
        // four signs being added.
        part += new string('=', (4 - (part.Length % 4)) % 4);
        return JsonNode.Parse(Convert.FromBase64String(part))!.AsObject();
    }

    [Fact]
    public async Task Anonymous_sign_up_gives_a_signed_token_with_the_hosted_claims_and_lookup_finds_the_account()
    {
        var signUp = await auth.SignUpAnonymouslyAsync();
        Assert.Equal("identitytoolkit#SignupNewUserResponse", (string)signUp["kind"]!);
        Assert.Equal("3600", (string)signUp["expiresIn"]!);
        string uid = (string)signUp["localId"]!;
        string idToken = (string)signUp["idToken"]!;
        var header = JsonNode.Parse(Convert.FromBase64String(idToken.Split('.')[0] + new string('=', (4 - (idToken.Split('.')[0].Length % 4)) % 4)))!;
        Assert.Equal("RS256", (string)header["alg"]!);
        Assert.False(string.IsNullOrEmpty((string?)header["kid"]));
        var claims = Payload(idToken);
        // The issuer ends in the project id, and the audience below is that id alone.
        Assert.Equal("https://securetoken.google.com/geodrops-local", (string)claims["iss"]!);
        Assert.Equal("geodrops-local", (string)claims["aud"]!);
        Assert.Equal(uid, (string)claims["sub"]!);
        Assert.Equal(uid, (string)claims["user_id"]!);
        Assert.Equal("anonymous", (string)claims["provider_id"]!);
        Assert.Equal("anonymous", (string)claims["firebase"]!["sign_in_provider"]!);
        // The lifetime in the claims must agree with the expiresIn of the answer, which is a
        // string there and a number here.
        Assert.Equal(3600, (long)claims["exp"]! - (long)claims["iat"]!);

        var lookup = (await auth.CallAsync("lookup", new { idToken })).Ok();
        Assert.Equal(uid, (string)lookup["users"]![0]!["localId"]!);
    }

    /// <summary>
    /// Verifies a token as an outside party would, from the published keys alone, then checks that
    /// the certificate endpoint offers the same key.
    /// </summary>
    [Fact]
    public async Task The_token_verifies_against_the_published_keys()
    {
        string idToken = (string)(await auth.SignUpAnonymouslyAsync())["idToken"]!;
        string kid = (string)JsonNode.Parse(Base64UrlDecode(idToken.Split('.')[0]))!["kid"]!;
        var jwks = JsonNode.Parse(await server.GetTextAsync("/robot/v1/metadata/jwk/securetoken@system.gserviceaccount.com"))!;
        // Single also fails the test if the token's kid is missing from the key set or is listed
        // twice.
        var jwk = jwks["keys"]!.AsArray().Single(k => (string)k!["kid"]! == kid)!;
        using var rsa = System.Security.Cryptography.RSA.Create(new System.Security.Cryptography.RSAParameters
        {
            Modulus = Base64UrlDecode((string)jwk["n"]!),
            Exponent = Base64UrlDecode((string)jwk["e"]!),
        });
        var parts = idToken.Split('.');
        // The signature covers the ASCII text of the first two segments with their dot, not the
        // decoded JSON, so the segments must go in exactly as received.
        Assert.True(rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Base64UrlDecode(parts[2]),
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1));

        var certificates = JsonNode.Parse(await server.GetTextAsync("/robot/v1/metadata/x509/securetoken@system.gserviceaccount.com"))!;
        // This answer is an object keyed by kid with PEM text as values, unlike the JWK answer,
        // which is an array to search.
        using var certificate = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem((string)certificates[kid]!);
        using var fromCertificate = System.Security.Cryptography.X509Certificates.RSACertificateExtensions.GetRSAPublicKey(certificate)!;
        // An equal modulus shows that both endpoints describe one key pair.
        Assert.Equal(rsa.ExportParameters(false).Modulus, fromCertificate.ExportParameters(false).Modulus);
    }

    [Fact]
    public async Task A_fresh_back_end_makes_its_signing_key_when_keys_are_first_needed_and_its_admin_credential_at_start()
    {
        string keys = GeoDrops.Server.Auth.SigningKeys.DirectoryIn(server.DataDirectory);
        // This must come before any call that signs or publishes a key, since such a call creates
        // the file the test expects to be absent.
        Assert.Empty(Directory.EnumerateFiles(keys, "*.pem"));
        Assert.True(File.Exists(GeoDrops.Server.Auth.AdminCredential.FileIn(server.DataDirectory)));

        // Asking for the key set is enough to create the key; no account exists yet.
        var jwks = JsonNode.Parse(await server.GetTextAsync("/robot/v1/metadata/jwk/securetoken@system.gserviceaccount.com"))!;
        string kid = (string)jwks["keys"]!.AsArray().Single()!["kid"]!;
        // The file is named after the kid. Single on both sides shows that one key was made, not
        // one for each request.
        Assert.Equal(kid, Path.GetFileNameWithoutExtension(Directory.EnumerateFiles(keys, "*.pem").Single()));
        string idToken = (string)(await auth.SignUpAnonymouslyAsync())["idToken"]!;
        // The sign-up must reuse the key that the request for the key set created.
        Assert.Equal(kid, (string)JsonNode.Parse(Base64UrlDecode(idToken.Split('.')[0]))!["kid"]!);
        (await auth.CallAsync("lookup", new { idToken })).Ok();
    }

    /// <summary>
    /// Turns base64url text without padding into bytes: the two URL-safe characters are swapped
    /// back and the length is filled up to a multiple of four. Text that is still not valid base64
    /// throws FormatException. It is internal because AdminCallsTests decodes its tokens with it
    /// too.
    /// </summary>
    internal static byte[] Base64UrlDecode(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - (padded.Length % 4)) % 4));
    }

    [Fact]
    public async Task Email_sign_up_then_sign_in_and_the_recorded_errors()
    {
        var created = await auth.SignUpAsync("alice@example.com", "secret-1");
        Assert.Equal("alice@example.com", (string)created["email"]!);
        // The address differs in case from the one signed up, and the localId check below shows
        // that it still finds the same account.
        var signIn = (await auth.CallAsync("signInWithPassword", new { returnSecureToken = true, email = "Alice@Example.com", password = "secret-1" })).Ok();
        Assert.Equal("identitytoolkit#VerifyPasswordResponse", (string)signIn["kind"]!);
        Assert.True((bool)signIn["registered"]!);
        Assert.Equal((string)created["localId"]!, (string)signIn["localId"]!);
        var claims = Payload((string)signIn["idToken"]!);
        Assert.Equal("password", (string)claims["firebase"]!["sign_in_provider"]!);
        Assert.Equal("alice@example.com", (string)claims["firebase"]!["identities"]!["email"]![0]!);

        // The cases share the account made above and run in order. A wrong password and an unknown
        // address expect the same code, so the answer does not tell which of the two was wrong.
        var cases = new (string Call, object Body, string Expected)[]
        {
            ("signUp", new { email = "alice@example.com", password = "secret-2" }, "EMAIL_EXISTS"),
            ("signUp", new { email = "bob@example.com", password = "12345" }, "WEAK_PASSWORD : Password should be at least 6 characters"),
            ("signUp", new { email = "not-an-email", password = "secret-2" }, "INVALID_EMAIL"),
            ("signUp", new { email = "bob@example.com" }, "MISSING_PASSWORD"),
            ("signInWithPassword", new { email = "alice@example.com", password = "wrong-one" }, "INVALID_LOGIN_CREDENTIALS"),
            ("signInWithPassword", new { email = "nobody@example.com", password = "secret-1" }, "INVALID_LOGIN_CREDENTIALS"),
            ("signInWithPassword", new { email = "alice@example.com" }, "MISSING_PASSWORD"),
            ("lookup", new { idToken = "garbage" }, "INVALID_ID_TOKEN"),
        };
        foreach (var (call, body, expected) in cases)
        {
            Assert.Equal(expected, (await auth.CallAsync(call, body)).Error());
        }
        // Alice is still the only account, so none of the refused sign-ups for bob left one
        // behind.
        Assert.Equal(1, server.Server.Auth.Users.Count);
    }

    [Fact]
    public async Task The_legacy_setting_tells_an_unknown_email_from_a_wrong_password()
    {
        // With DistinctLoginErrors on, the two failures that otherwise share
        // INVALID_LOGIN_CREDENTIALS get a code each.
        await using var legacy = RunningServer.With(o => { o.Auth.PasswordIterations = 1000; o.Auth.DistinctLoginErrors = true; });
        await legacy.InitializeAsync();
        var client = new AuthClient(legacy);
        await client.SignUpAsync("carol@example.com", "secret-1");
        Assert.Equal("INVALID_PASSWORD", (await client.CallAsync("signInWithPassword", new { email = "carol@example.com", password = "nope-nope" })).Error());
        Assert.Equal("EMAIL_NOT_FOUND", (await client.CallAsync("signInWithPassword", new { email = "dan@example.com", password = "nope-nope" })).Error());
    }

    [Fact]
    public async Task Linking_an_anonymous_account_keeps_its_uid_and_makes_it_a_password_account()
    {
        var anonymous = await auth.SignUpAnonymouslyAsync();
        // Sending the anonymous account's ID token with signUp turns the call from creating an
        // account into adding an email and password to that one.
        var linked = (await auth.CallAsync("signUp", new { idToken = (string)anonymous["idToken"]!, returnSecureToken = true, email = "erin@example.com", password = "secret-1" })).Ok();
        Assert.Equal((string)anonymous["localId"]!, (string)linked["localId"]!);
        Assert.Equal("password", (string)Payload((string)linked["idToken"]!)["firebase"]!["sign_in_provider"]!);
        var signIn = (await auth.CallAsync("signInWithPassword", new { email = "erin@example.com", password = "secret-1" })).Ok();
        // Signing in with the password must lead to the old uid, which shows that the credentials
        // were stored on that account and not only echoed in the answer.
        Assert.Equal((string)anonymous["localId"]!, (string)signIn["localId"]!);
    }

    [Fact]
    public async Task Profile_update_and_attribute_deletion_show_in_lookup_and_the_next_token()
    {
        var user = await auth.SignUpAsync("fay@example.com", "secret-1");
        string idToken = (string)user["idToken"]!;
        var update = (await auth.CallAsync("update", new { idToken, displayName = "Fay F", photoUrl = "https://example.com/f.png", returnSecureToken = true })).Ok();
        Assert.Equal("identitytoolkit#SetAccountInfoResponse", (string)update["kind"]!);
        Assert.Equal("Fay F", (string)update["displayName"]!);
        // Changing the profile returns no new token even though returnSecureToken is set. A
        // password change with the same flag does return one.
        Assert.Null(update["idToken"]);
        // A token keeps the claims it was issued with, so the new name can only be seen in a token
        // issued after the update.
        var refreshed = (await auth.RefreshAsync((string)user["refreshToken"]!)).Ok();
        Assert.Equal("Fay F", (string)Payload((string)refreshed["id_token"]!)["name"]!);
        Assert.Equal("Bearer", (string)refreshed["token_type"]!);
        Assert.Equal((string)user["localId"]!, (string)refreshed["user_id"]!);

        (await auth.CallAsync("update", new { idToken, deleteAttribute = new[] { "DISPLAY_NAME" } })).Ok();
        var lookup = (await auth.CallAsync("lookup", new { idToken })).Ok();
        // Only the named attribute is removed: the display name is gone while the photo URL stays.
        Assert.Null(lookup["users"]![0]!["displayName"]);
        Assert.Equal("https://example.com/f.png", (string)lookup["users"]![0]!["photoUrl"]!);
        // Searching the whole answer for the hash prefix catches a leaked hash under any property
        // name; the next check covers the expected name.
        Assert.DoesNotContain("pbkdf2", lookup.ToJsonString(), StringComparison.Ordinal);
        Assert.Null(lookup["users"]![0]!["passwordHash"]);
    }

    [Fact]
    public async Task A_password_change_returns_new_tokens_and_ends_the_old_sessions()
    {
        var user = await auth.SignUpAsync("gus@example.com", "secret-1");
        // Revocation works in whole seconds, as the hosted service's does: the change must come a second later.
        await Task.Delay(1100);
        // After a wait of 1100 ms the clock shows a later whole second than at sign-up, so the old
        // token's issue time lies before the change. The tokens returned here are issued with the
        // change and must keep working.
        var changed = (await auth.CallAsync("update", new { idToken = (string)user["idToken"]!, password = "secret-2", returnSecureToken = true })).Ok();
        Assert.NotNull(changed["idToken"]);
        Assert.Equal("TOKEN_EXPIRED", (await auth.CallAsync("lookup", new { idToken = (string)user["idToken"]! })).Error());
        // The old refresh token answers TOKEN_EXPIRED, not INVALID_REFRESH_TOKEN, which is the
        // answer once the account is deleted.
        Assert.Equal("TOKEN_EXPIRED", (await auth.RefreshAsync((string)user["refreshToken"]!)).Error());
        (await auth.CallAsync("lookup", new { idToken = (string)changed["idToken"]! })).Ok();
        (await auth.RefreshAsync((string)changed["refreshToken"]!)).Ok();
        (await auth.CallAsync("signInWithPassword", new { email = "gus@example.com", password = "secret-2" })).Ok();
    }

    [Fact]
    public async Task A_deleted_account_can_neither_refresh_nor_use_its_token()
    {
        var user = await auth.SignUpAsync("hal@example.com", "secret-1");
        var deleted = (await auth.CallAsync("delete", new { idToken = (string)user["idToken"]! })).Ok();
        Assert.Equal("identitytoolkit#DeleteAccountResponse", (string)deleted["kind"]!);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await auth.RefreshAsync((string)user["refreshToken"]!)).Error());
        // The ID token is still within its hour and correctly signed, so the refusal has to come
        // from looking up the account.
        Assert.Equal("USER_NOT_FOUND", (await auth.CallAsync("lookup", new { idToken = (string)user["idToken"]! })).Error());
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await auth.CallAsync("signInWithPassword", new { email = "hal@example.com", password = "secret-1" })).Error());
        // The database side must refuse the token as well, and it answers 401 instead of serving
        // the read as if no token had been sent.
        using var read = await server.Client.GetAsync($"/x.json?auth={(string)user["idToken"]!}");
        Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
        Assert.Equal(0, server.Server.Auth.Users.Count);
    }

    [Fact]
    public async Task A_password_reset_code_goes_to_the_log_file_and_sets_a_new_password()
    {
        await auth.SignUpAsync("ivy@example.com", "secret-1");
        var sent = (await auth.CallAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ivy@example.com" })).Ok();
        Assert.Equal("identitytoolkit#GetOobConfirmationCodeResponse", (string)sent["kind"]!);
        // An unknown address gets the same answer, so the call cannot be used to find accounts.
        (await auth.CallAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "nobody@example.com" })).Ok();
        // Single shows that the request for the unknown address wrote no line, although its answer
        // looked the same.
        var line = JsonNode.Parse(File.ReadAllLines(Path.Combine(server.DataDirectory, "auth", "oob-codes.jsonl")).Single())!;
        Assert.Equal("ivy@example.com", (string)line["email"]!);
        string code = (string)line["oobCode"]!;
        Assert.Contains(code, (string)line["oobLink"]!, StringComparison.Ordinal);
        // A refused password must not use up the code, because the next call succeeds with the
        // same one.
        Assert.Equal("WEAK_PASSWORD : Password should be at least 6 characters", (await auth.CallAsync("resetPassword", new { oobCode = code, newPassword = "x" })).Error());
        (await auth.CallAsync("resetPassword", new { oobCode = code, newPassword = "secret-9" })).Ok();
        // The successful reset did use up the code, so a second try fails although its password is
        // long enough.
        Assert.Equal("INVALID_OOB_CODE", (await auth.CallAsync("resetPassword", new { oobCode = code, newPassword = "secret-8" })).Error());
        (await auth.CallAsync("signInWithPassword", new { email = "ivy@example.com", password = "secret-9" })).Ok();
    }

    [Fact]
    public async Task An_email_verification_code_marks_the_address_verified()
    {
        var user = await auth.SignUpAsync("jo@example.com", "secret-1");
        (await auth.CallAsync("sendOobCode", new { requestType = "VERIFY_EMAIL", idToken = (string)user["idToken"]! })).Ok();
        var line = JsonNode.Parse(File.ReadAllLines(Path.Combine(server.DataDirectory, "auth", "oob-codes.jsonl")).Single())!;
        Assert.Equal("VERIFY_EMAIL", (string)line["requestType"]!);
        // No ID token is sent: the code alone tells the server which account to mark.
        var verified = (await auth.CallAsync("update", new { oobCode = (string)line["oobCode"]! })).Ok();
        Assert.True((bool)verified["emailVerified"]!);
    }

    [Fact]
    public async Task A_call_without_an_api_key_is_refused_as_the_emulator_refuses_it()
    {
        // PostAsync gets the bare path, with no key in the query and no credential.
        var answer = await auth.PostAsync("/identitytoolkit.googleapis.com/v1/accounts:signUp", "{}");
        Assert.Equal("The request is missing a valid API key.", answer.Error(HttpStatusCode.Forbidden));
        Assert.Equal("PERMISSION_DENIED", (string)answer.Json["error"]!["status"]!);
        // The refusal comes before any work is done, so no anonymous account is left behind.
        Assert.Equal(0, server.Server.Auth.Users.Count);
    }

    [Fact]
    public async Task Passwords_are_stored_as_salted_pbkdf2_at_the_recommended_rounds_and_nowhere_in_the_log()
    {
        var logs = new RecordingLogs();
        // PasswordIterations is left alone here, so the hash shows the default of 600000 rounds.
        // Each hash at that setting is slow, which is why the other tests lower it.
        await using var strict = RunningServer.With(logs.AttachTo);
        await strict.InitializeAsync();
        var client = new AuthClient(strict);
        var created = await client.SignUpAsync("kim@example.com", "kims-password");
        await client.SignUpAsync("lee@example.com", "kims-password");
        var kim = strict.Server.Auth.Users.FindByEmail("kim@example.com")!;
        var lee = strict.Server.Auth.Users.FindByEmail("lee@example.com")!;
        Assert.StartsWith("pbkdf2-sha256$600000$", kim.PasswordHash, StringComparison.Ordinal);
        // Both accounts have the same password, so equal hashes would mean that the salt is
        // missing or shared.
        Assert.NotEqual(kim.PasswordHash, lee.PasswordHash);
        // A failed sign-in and a refresh give the server a wrong password and a refresh token that
        // it might log, before the log is read below.
        await client.CallAsync("signInWithPassword", new { email = "kim@example.com", password = "wrong-pass" });
        await client.RefreshAsync((string)created["refreshToken"]!);
        string all = string.Join('\n', logs.Entries.Select(e => e.Message));
        // Finding the uid shows that the log was really captured. Without this, the checks below
        // would also pass on an empty log.
        Assert.Contains((string)created["localId"]!, all, StringComparison.Ordinal);
        foreach (string secret in new[] { "kims-password", "wrong-pass", (string)created["idToken"]!, (string)created["refreshToken"]! })
        {
            Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
        }
        // Recent commits are in the write-ahead log until they are moved into the main database
        // file, so this is where a token stored as plain text would show up. The server is still
        // running when the file is read.
        byte[] database = await File.ReadAllBytesAsync(Path.Combine(strict.DataDirectory, "geodrops.db-wal"));
        // Bytes that are not valid UTF-8 become replacement characters, but an ASCII token among
        // them would still be found as text.
        Assert.DoesNotContain((string)created["refreshToken"]!, Encoding.UTF8.GetString(database), StringComparison.Ordinal);
    }
}
