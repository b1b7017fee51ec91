using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Tests.Auth;

/// <summary>
/// Hostile and broken input: each is answered with a 400 or 401 in the protocol's own shape, never a 500, and
/// nothing is written (the account count and the victim's state stay as they were).
/// </summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private readonly RunningServer server = RunningServer.With(o => o.Auth.PasswordIterations = 1000);
    private AuthClient auth = null!;
    private JsonObject victim = null!;

    public async Task InitializeAsync()
    {
        await server.InitializeAsync();
        auth = new AuthClient(server);
        victim = await auth.SignUpAsync("victim@example.com", "secret-1");
    }

    public Task DisposeAsync() => server.DisposeAsync();

    private static string B64(string text) => B64(Encoding.UTF8.GetBytes(text));

    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private string Header => ((string)victim["idToken"]!).Split('.')[0];

    private JsonObject Claims => JsonNode.Parse(AccountProtocolTests.Base64UrlDecode(((string)victim["idToken"]!).Split('.')[1]))!.AsObject();

    /// <summary>The victim's token with changed claims, signed by <paramref name="sign"/> (the server's own key unless given).</summary>
    private string WithClaims(Action<JsonObject> change, string? header = null, Func<byte[], byte[]>? sign = null)
    {
        var claims = Claims;
        change(claims);
        string signed = (header ?? Header) + "." + B64(claims.ToJsonString());
        byte[] signature = (sign ?? server.Server.Auth.Keys.Current.Sign)(Encoding.ASCII.GetBytes(signed));
        return signed + "." + B64(signature);
    }

    private string PublicKeyPem()
    {
        var certificates = JsonNode.Parse(server.GetTextAsync("/robot/v1/metadata/x509/securetoken@system.gserviceaccount.com").GetAwaiter().GetResult())!;
        return (string)certificates.AsObject().First().Value!;
    }

    public static TheoryData<string> ForgedTokenKinds =>
    [
        "empty", "one segment", "not base64", "not json", "alg none unsigned", "alg none with kid", "HS256 keyed with the public key",
        "another key", "another project", "another issuer", "claims changed", "expired", "issued in the future", "no sub", "sub too long", "64 KB",
    ];

    private string Forge(string kind)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string kid = (string)JsonNode.Parse(AccountProtocolTests.Base64UrlDecode(Header))!["kid"]!;
        using var otherKey = RSA.Create(2048);
        Func<byte[], byte[]> otherSign = data => otherKey.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return kind switch
        {
            "empty" => "",
            "one segment" => "abc",
            "not base64" => "a*b.c*d.e*f",
            "not json" => B64("nope") + "." + B64("nope") + ".",
            "alg none unsigned" => B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64(Claims.ToJsonString()) + ".",
            "alg none with kid" => WithClaims(_ => { }, B64($"{{\"alg\":\"none\",\"kid\":\"{kid}\"}}"), _ => []),
            "HS256 keyed with the public key" => WithClaims(_ => { }, B64($"{{\"alg\":\"HS256\",\"kid\":\"{kid}\"}}"), data => HMACSHA256.HashData(Encoding.ASCII.GetBytes(PublicKeyPem()), data)),
            "another key" => WithClaims(_ => { }, sign: otherSign),
            "another project" => WithClaims(c => { c["aud"] = "other-project"; c["iss"] = "https://securetoken.google.com/other-project"; }, sign: otherSign),
            "another issuer" => WithClaims(c => c["iss"] = "https://evil.example/geodrops-local"),
            "claims changed" => WithClaims(c => { c["sub"] = "someone-else"; c["user_id"] = "someone-else"; }, sign: _ => AccountProtocolTests.Base64UrlDecode(((string)victim["idToken"]!).Split('.')[2])),
            "expired" => WithClaims(c => { c["iat"] = now - 7200; c["exp"] = now - 3600; }),
            "issued in the future" => WithClaims(c => { c["iat"] = now + 3600; c["exp"] = now + 7200; }),
            "no sub" => WithClaims(c => c.Remove("sub")),
            "sub too long" => WithClaims(c => c["sub"] = new string('a', 129)),
            "64 KB" => WithClaims(c => c["padding"] = new string('x', 64 * 1024)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    [Theory]
    [MemberData(nameof(ForgedTokenKinds))]
    public async Task A_forged_or_broken_id_token_is_refused_by_every_path_that_takes_one(string kind)
    {
        string token = Forge(kind);
        string expected = kind == "expired" ? "TOKEN_EXPIRED" : "INVALID_ID_TOKEN";
        Assert.Equal(kind == "empty" ? "INVALID_ID_TOKEN" : expected, (await auth.CallAsync("lookup", new { idToken = token })).Error());
        Assert.Equal(expected, (await auth.CallAsync("update", new { idToken = token, displayName = "Mallory" })).Error());
        Assert.Equal(expected, (await auth.CallAsync("delete", new { idToken = token })).Error());
        Assert.Equal(expected, (await auth.CallAsync("signUp", new { idToken = token, email = "mallory@example.com", password = "secret-1" })).Error());
        // A credential without a dot is no JWT and, on a back end without an access token, goes through as before.
        if (token.Contains('.', StringComparison.Ordinal))
        {
            using var read = await server.SendAsync(HttpMethod.Get, "/x.json", null, ("Authorization", "Bearer " + token));
            // 64 KB exceeds the web stack's header limit and is refused there (431) before any of our code runs.
            Assert.True(read.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.RequestHeaderFieldsTooLarge, $"{read.StatusCode}");
            using var write = await server.SendAsync(HttpMethod.Put, "/x.json", "1", ("Authorization", "Bearer " + token));
            Assert.True(write.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.RequestHeaderFieldsTooLarge, $"{write.StatusCode}");
            using var upload = await server.SendAsync(HttpMethod.Post, "/v0/b/geodrops-local/o?name=x.txt", "1", ("Authorization", "Firebase " + token));
            Assert.True(upload.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden or HttpStatusCode.RequestHeaderFieldsTooLarge, $"{upload.StatusCode}");
        }
        Assert.Equal(1, server.Server.Auth.Users.Count);
        var stored = server.Server.Auth.Users.FindByEmail("victim@example.com")!;
        Assert.Null(stored.DisplayName);
        Assert.Equal("null", await server.GetTextAsync("/x.json"));
    }

    [Fact]
    public async Task Unsigned_tokens_pass_only_with_the_interop_setting_which_the_log_announces()
    {
        var logs = new RecordingLogs();
        await using var interop = RunningServer.With(o => { logs.AttachTo(o); o.Auth.AcceptUnsignedTokens = true; });
        await interop.InitializeAsync();
        var client = new AuthClient(interop);
        var user = await client.SignUpAnonymouslyAsync();
        var claims = JsonNode.Parse(AccountProtocolTests.Base64UrlDecode(((string)user["idToken"]!).Split('.')[1]))!;
        string unsigned = B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64(claims.ToJsonString()) + ".";
        (await client.CallAsync("lookup", new { idToken = unsigned })).Ok();
        Assert.Contains(logs.Entries, e => e.Message.Contains("Unsigned ID tokens are accepted", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Ten_thousand_sign_ups_from_one_client_are_cut_off_with_too_many_attempts()
    {
        int created = 0, refused = 0;
        using var gate = new SemaphoreSlim(16);
        var calls = Enumerable.Range(0, 10_000).Select(async _ =>
        {
            await gate.WaitAsync();
            try
            {
                var answer = await auth.CallAsync("signUp", new { returnSecureToken = true });
                if (answer.Status == HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref created);
                }
                else
                {
                    Assert.StartsWith("TOO_MANY_ATTEMPTS_TRY_LATER", answer.Error(), StringComparison.Ordinal);
                    Interlocked.Increment(ref refused);
                }
            }
            finally
            {
                gate.Release();
            }
        });
        await Task.WhenAll(calls);
        // The default burst is 100 a peer; a few more may refill while the calls run.
        Assert.InRange(created, 99, 110);
        Assert.Equal(10_000, created + refused);
        Assert.Equal(1 + created, server.Server.Auth.Users.Count);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_lock_the_account_for_a_while_even_for_the_right_one()
    {
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await auth.CallAsync("signInWithPassword", new { email = "victim@example.com", password = "guess-" + i })).Error());
        }
        Assert.StartsWith("TOO_MANY_ATTEMPTS_TRY_LATER", (await auth.CallAsync("signInWithPassword", new { email = "victim@example.com", password = "secret-1" })).Error(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Oversized_passwords_and_odd_emails_are_refused_before_anything_is_hashed_or_stored()
    {
        string megabyte = new('p', 1024 * 1024);
        var cases = new (string Call, object Body, string Expected)[]
        {
            ("signUp", new { email = "big@example.com", password = megabyte }, "INVALID_ARGUMENT : The request body exceeds 128 KB"),
            ("signInWithPassword", new { email = "victim@example.com", password = megabyte }, "INVALID_ARGUMENT : The request body exceeds 128 KB"),
            ("signUp", new { email = "big@example.com", password = new string('p', 5000) }, "PASSWORD_DOES_NOT_MEET_REQUIREMENTS : Password may contain at most 4096 characters"),
            ("signUp", new { email = "jürgen@example.com", password = "secret-1" }, "INVALID_EMAIL"),
            ("signUp", new { email = "victim@exаmple.com", password = "secret-1" }, "INVALID_EMAIL"),
            ("signUp", new { email = "two words@example.com", password = "secret-1" }, "INVALID_EMAIL"),
            ("signUp", new { email = " victim@example.com", password = "secret-1" }, "INVALID_EMAIL"),
            ("signUp", new { email = "victim@example.com\u0000", password = "secret-1" }, "INVALID_EMAIL"),
            ("signUp", new { email = "a@b@example.com", password = "secret-1" }, "INVALID_EMAIL"),
            ("signInWithPassword", new { email = "victim@example.com ", password = "secret-1" }, "INVALID_EMAIL"),
            ("signUp", new { email = 5, password = "secret-1" }, "INVALID_ARGUMENT : Invalid value at 'email'"),
        };
        foreach (var (call, body, expected) in cases)
        {
            Assert.Equal(expected, (await auth.CallAsync(call, body)).Error());
        }
        foreach (string raw in new[] { "{", "[]", "\"x\"", "{\"email\":{}}" })
        {
            Assert.StartsWith("INVALID_ARGUMENT", (await auth.PostAsync(AuthClient.Accounts("signUp"), raw)).Error(), StringComparison.Ordinal);
        }
        Assert.Equal(1, server.Server.Auth.Users.Count);
    }

    [Fact]
    public async Task A_refresh_token_used_again_after_revocation_or_altered_is_refused()
    {
        string refresh = (string)victim["refreshToken"]!;
        foreach (string bad in new[] { refresh + "x", refresh[..^1], "", new string('r', 70_000) })
        {
            var answer = await auth.RefreshAsync(bad);
            Assert.True(answer.Status == HttpStatusCode.BadRequest, answer.Body);
            Assert.Contains(answer.Error(), new[] { "INVALID_REFRESH_TOKEN", "MISSING_REFRESH_TOKEN", "INVALID_ARGUMENT : The request body exceeds 128 KB" });
        }
        (await auth.RefreshAsync(refresh)).Ok();
        long since = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1;
        (await auth.CallAsync("update", new { localId = (string)victim["localId"]!, validSince = since }, auth.AdminCredential)).Ok();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("TOKEN_EXPIRED", (await auth.RefreshAsync(refresh)).Error());
        }
        using var read = await server.Client.GetAsync($"/x.json?auth={(string)victim["idToken"]!}");
        Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
    }

    [Fact]
    public async Task A_valid_token_reads_and_writes_the_database_on_an_open_back_end()
    {
        string idToken = (string)victim["idToken"]!;
        using var write = await server.SendAsync(HttpMethod.Put, $"/x.json?auth={idToken}", "1");
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        Assert.Equal("1", await server.GetTextAsync($"/x.json?auth={idToken}"));
    }
}
