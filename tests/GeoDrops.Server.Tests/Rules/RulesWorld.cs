/*
 * Starts a server with rules enabled and gives tests one place to send database and file store
 * requests as a named person. InitializeAsync must run first: it starts the server, takes the
 * admin credential and fills the token table that the request methods read. Tests then set rules
 * or data as admin and send requests as others, checking the raw responses. Database requests
 * carry a user's token in the query string, while store requests carry it in a header. Rules, data
 * and tokens belong to the instance, so tests sharing it as a fixture see each other's changes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.Server.Tests.Auth;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>
/// A running back end with rules on, and the people of the rules tables signed in through custom tokens (so their
/// uids are the tables' names): nobody, alice, bob, carol (email a@b.c), mo (moderator claim), adm (admin claim),
/// ghost (an anonymous account), and the administrator's credential.
/// </summary>
public sealed class RulesWorld : IAsyncLifetime
{
    /// <summary>
    /// Accounts whose uid is chosen here, each with the JSON of its extra claims; null means no
    /// extra claims. Carol and ghost are missing because they go through the sign-up calls instead.
    /// </summary>
    private static readonly Dictionary<string, string?> Claims = new(StringComparer.Ordinal)
    {
        ["alice"] = null,
        ["bob"] = null,
        ["mo"] = "{\"moderator\":true}",
        ["adm"] = "{\"admin\":true}",
    };

    /// <summary>
    /// ID tokens by person. "nobody" and "admin" have no entry, so callers must handle those two
    /// names before looking here; an unknown name throws KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<string, string> tokens = new(StringComparer.Ordinal);

    public RulesWorld()
        : this(null)
    {
    }

    private RulesWorld(Action<ServerOptions>? configure)
    {
        Running = RunningServer.With(options =>
        {
            options.Rules.Enabled = true;
            // Runs after rules are switched on, so a caller's settings have the last word, even
            // over that switch.
            configure?.Invoke(options);
        });
    }

    public static RulesWorld With(Action<ServerOptions> configure) => new(configure);

    public RunningServer Running { get; }

    public string AdminCredential { get; private set; } = "";

    public async Task InitializeAsync()
    {
        await Running.InitializeAsync();
        var auth = new AuthClient(Running);
        AdminCredential = auth.AdminCredential;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        foreach (var (uid, claims) in Claims)
        {
            // Minted with the running server's own key, which is why the server has to be started
            // before this loop.
            string custom = GeoDrops.Server.Auth.CustomTokens.Mint(Running.Server.Auth.Admin.CustomTokenKey, uid, claims, now);
            // The custom token is exchanged for an ID token, and that is what later requests
            // present.
            tokens[uid] = (string)(await auth.CallAsync("signInWithCustomToken", new { token = custom, returnSecureToken = true })).Ok()["idToken"]!;
        }
        var ghost = await auth.SignUpAnonymouslyAsync();
        tokens["ghost"] = (string)ghost["idToken"]!;
        tokens["carol"] = (string)(await auth.SignUpAsync("a@b.c", "secret-carol"))["idToken"]!;
    }

    public Task DisposeAsync() => Running.DisposeAsync();

    public string Token(string who) => tokens[who];

    public async Task SetRulesAsync(string rulesJson)
    {
        // Replaces the rules of the whole server, so they stay in force for later tests on the
        // same instance until set again.
        using var response = await SendAsync(HttpMethod.Put, "/.settings/rules.json", rulesJson, "admin");
        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
    }

    public async Task ReplaceDataAsync(string json)
    {
        // A PUT at the root replaces the entire database, so data left by an earlier test is gone
        // afterwards.
        using var response = await SendAsync(HttpMethod.Put, "/.json", json, "admin");
        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
    }

    public async Task<JsonNode?> ReadAllAsync()
    {
        using var response = await SendAsync(HttpMethod.Get, "/.json", null, "admin");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // An empty database answers with the text null, which parses to a null node; hence the
        // nullable result.
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A database request as <paramref name="who"/>: "nobody" sends no credential, "admin" the admin credential,
    /// anyone else their ID token in <c>auth=</c> as the hosted database takes it.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string pathAndQuery, string? body, string who)
    {
        string url = pathAndQuery;
        var request = new HttpRequestMessage(method, url);
        if (who == "admin")
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminCredential);
        }
        else if (who != "nobody")
        {
            // The token joins an existing query with & or starts one with ?: "/a.json" becomes
            // "/a.json?auth=..." and "/a.json?x=1" becomes "/a.json?x=1&auth=...". The address
            // stays relative and is resolved against the client's base address.
            request.RequestUri = new Uri(url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "auth=" + Uri.EscapeDataString(tokens[who]), UriKind.Relative);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return Running.Client.SendAsync(request);
    }

    /// <summary>A multipart upload as the official web client sends it, with custom metadata.</summary>
    public Task<HttpResponseMessage> UploadAsync(string name, string contentType, byte[] bytes, string who, string? writerUid)
    {
        // Fixed, so the uploaded bytes must not contain this marker, or the body would be split in
        // the wrong place.
        const string boundary = "1234567890123456789";
        // Without a writer the custom metadata object is left out altogether rather than sent
        // empty.
        object metadata = writerUid is null
            ? new { name, contentType }
            : new { name, contentType, metadata = new Dictionary<string, string> { ["writerUid"] = writerUid } };
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        // The first part is the JSON metadata and the second opens the content. The blank line
        // (two CRLF pairs) ends each part's headers.
        Text($"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n{JsonSerializer.Serialize(metadata)}\r\n--{boundary}\r\nContent-Type: {contentType}\r\n\r\n");
        // Written straight to the stream, as passing binary content through a string would alter
        // it.
        body.Write(bytes);
        Text($"\r\n--{boundary}--");
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/geodrops-local/o?name={Uri.EscapeDataString(name)}")
        {
            Content = new ByteArrayContent(body.ToArray()),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/related; boundary={boundary}");
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        Authorize(request, who);
        return Running.Client.SendAsync(request);
    }

    /// <summary>A file store request with the credential as the store takes it (Authorization: Firebase).</summary>
    public Task<HttpResponseMessage> StorageAsync(HttpMethod method, string url, string who)
    {
        var request = new HttpRequestMessage(method, url);
        Authorize(request, who);
        return Running.Client.SendAsync(request);
    }

    /// <summary>
    /// Adds the store's form of credential; "nobody" leaves the request without an Authorization
    /// header.
    /// </summary>
    private void Authorize(HttpRequestMessage request, string who)
    {
        if (who == "admin")
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminCredential);
        }
        else if (who != "nobody")
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Firebase " + tokens[who]);
        }
    }
}
