/*
 * Sends HTTP requests to a running server started with an access token set and checks which of
 * them pass the gate and which identity the rules then see. One server, held by the fixture,
 * serves all the tests in the class, so each test loads the rules before it sends anything. The
 * table test tries ways of carrying the tokens with one read and one write per row. The other test
 * signs in as mallory and tries to gain a claim, then to write as alice.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using GeoDrops.Server.Tests.Auth;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>
/// Who a request acts as on a back end with an access token: the token is a gate (in <c>access_token=</c> beside an
/// ID token, or alone in <c>auth=</c> or the Authorization header for older clients), the ID token is the identity
/// the rules see, a bad ID token is refused, and the admin credential passes every rule.
/// </summary>
public sealed class RequestIdentityTests : IClassFixture<RequestIdentityTests.GatedWorld>
{
    private const string Gate = "shared-gate-token";

    private readonly RulesWorld world;

    public RequestIdentityTests(GatedWorld gated)
    {
        world = gated.World;
    }

    /// <summary>
    /// xUnit builds the fixture itself and offers no place to pass options, so this wrapper sets
    /// the token and forwards start and stop to the world.
    /// </summary>
    public sealed class GatedWorld : IAsyncLifetime
    {
        public RulesWorld World { get; } = RulesWorld.With(options => options.AccessToken = Gate);

        public Task InitializeAsync() => World.InitializeAsync();

        public Task DisposeAsync() => World.DisposeAsync();
    }

    /// <summary>
    /// Columns are a label, the query, the Authorization header (null for none) and the expected
    /// read and write statuses. A row with 200 and 401 has passed the gate without an identity: the
    /// rules let anyone read /users but not write there.
    /// </summary>
    [Theory]
    [InlineData("the ID token and the access token", "?auth={alice}&access_token=" + Gate, null, 200, 200)]
    [InlineData("the ID token in the header and the access token", "?access_token=" + Gate, "Bearer {alice}", 200, 200)]
    [InlineData("the ID token as the file store takes it", "?access_token=" + Gate, "Firebase {alice}", 200, 200)]
    [InlineData("the ID token without the access token", "?auth={alice}", null, 401, 401)]
    [InlineData("an older client's access token in auth=", "?auth=" + Gate, null, 200, 401)]
    [InlineData("an older client's access token in the header", "", "Bearer " + Gate, 200, 401)]
    [InlineData("a forged ID token beside the access token", "?auth={forged}&access_token=" + Gate, null, 401, 401)]
    [InlineData("a wrong access token", "?auth={alice}&access_token=wrong", null, 401, 401)]
    [InlineData("nothing", "", null, 401, 401)]
    [InlineData("the admin credential", "?access_token={admin}", null, 200, 200)]
    public async Task The_access_token_gates_and_the_id_token_names_who_the_rules_see(string what, string query, string? header, int readStatus, int writeStatus)
    {
        await world.SetRulesAsync(File.ReadAllText(Path.Combine(world.Running.DataDirectory, "rules", "database.rules.json")));
        string alice = world.Token("alice");
        // Keeps header and payload and swaps the signature, so "h.p.s" becomes "h.p.AAAA". The
        // claims still name alice, so a 401 shows that the signature is checked.
        string forged = alice[..alice.LastIndexOf('.')] + ".AAAA";
        // Attribute arguments must be constants, so the rows hold placeholders that are filled
        // here with tokens that exist once the server runs.
        string Fill(string text) => text.Replace("{alice}", alice, StringComparison.Ordinal).Replace("{forged}", forged, StringComparison.Ordinal)
            .Replace("{admin}", world.AdminCredential, StringComparison.Ordinal);

        using var read = new HttpRequestMessage(HttpMethod.Get, "/users.json" + Fill(query));
        // A new GUID as the key keeps rows from writing over each other's drop, and writerUid
        // matches the uid in alice's token.
        using var write = new HttpRequestMessage(HttpMethod.Put, "/users/" + Guid.NewGuid().ToString("N") + ".json" + Fill(query))
        {
            Content = new StringContent("{\"titleOfDrop\":\"t\",\"writerUid\":\"alice\"}", Encoding.UTF8, "application/json"),
        };
        if (header is not null)
        {
            read.Headers.TryAddWithoutValidation("Authorization", Fill(header));
            write.Headers.TryAddWithoutValidation("Authorization", Fill(header));
        }
        using var readResponse = await world.Running.Client.SendAsync(read);
        using var writeResponse = await world.Running.Client.SendAsync(write);

        Assert.True((int)readResponse.StatusCode == readStatus, $"{what}: read got {(int)readResponse.StatusCode}");
        Assert.True((int)writeResponse.StatusCode == writeStatus, $"{what}: write got {(int)writeResponse.StatusCode}");
    }

    [Fact]
    public async Task A_user_can_neither_give_themselves_the_moderator_claim_nor_write_in_another_users_name()
    {
        await world.SetRulesAsync(File.ReadAllText(Path.Combine(world.Running.DataDirectory, "rules", "database.rules.json")));
        // Gives alice a drop for mallory to attack; the last assertions read it back.
        await world.ReplaceDataAsync("{\"users\":{\"d1\":{\"titleOfDrop\":\"Mural\",\"writerUid\":\"alice\"}}}");
        var auth = new AuthClient(world.Running);
        var signIn = (await auth.CallAsync("signInWithCustomToken", new
        {
            token = GeoDrops.Server.Auth.CustomTokens.Mint(world.Running.Server.Auth.Admin.CustomTokenKey, "mallory", null, DateTimeOffset.UtcNow.ToUnixTimeSeconds()),
            returnSecureToken = true,
        })).Ok();
        string idToken = (string)signIn["idToken"]!;

        // Claims come only from the admin path: the account's own update may not set them, and its token never has them.
        Assert.StartsWith("INSUFFICIENT_PERMISSION", (await auth.CallAsync("update", new { idToken, customAttributes = "{\"moderator\":true}" })).Error(), StringComparison.Ordinal);
        // The token is renewed after the refused update, so a claim that had been stored would
        // show up in the new one.
        var refreshed = (await auth.RefreshAsync((string)signIn["refreshToken"]!)).Ok();
        string after = (string)refreshed["id_token"]!;
        var payload = JsonDocument.Parse(AccountProtocolTests.Base64UrlDecode(after.Split('.')[1])).RootElement;
        Assert.False(payload.TryGetProperty("moderator", out _));

        // Sends the gate token together with mallory's renewed ID token, so a 401 below is the
        // rules' answer and not the gate's.
        async Task<HttpStatusCode> SendAsync(HttpMethod method, string path, string? body)
        {
            using var request = new HttpRequestMessage(method, path + "?access_token=" + Gate + "&auth=" + after);
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }
            using var response = await world.Running.Client.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await SendAsync(HttpMethod.Delete, "/users/d1.json", null));
        Assert.Equal(HttpStatusCode.Unauthorized, await SendAsync(HttpMethod.Put, "/users/d1/writerUid.json", "\"mallory\""));
        Assert.Equal(HttpStatusCode.Unauthorized, await SendAsync(HttpMethod.Put, "/users/d9.json", "{\"writerUid\":\"alice\",\"moderator\":true}"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SendAsync(HttpMethod.Put, "/likes/d1/alice.json", "true"));
        // The same tokens succeed on mallory's own like, which proves that the refusals above
        // concern alice's name and not a bad token.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(HttpMethod.Put, "/likes/d1/mallory.json", "true"));
        var data = await world.ReadAllAsync();
        Assert.Equal("alice", (string)data!["users"]!["d1"]!["writerUid"]!);
        Assert.Null(data["users"]!["d9"]);
    }
}
