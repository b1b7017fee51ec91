using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.Server.Tests.Auth;
using Microsoft.Playwright;

namespace GeoDrops.Server.Tests.Moderation;

/// <summary>
/// A back end under its default rules with password accounts (the moderator mo, the writer alice, the reporter
/// bob), and Debian's chromium, driven headless by Playwright, to open the moderator console in. Nothing is
/// downloaded: Playwright's driver comes with its package, and the browser is the installed one.
/// </summary>
public sealed class ConsoleWorld : IAsyncLifetime
{
    public const string Chromium = "/usr/bin/chromium";
    public const string Bucket = "geodrops-local";
    public const string Password = "secret-console";

    private readonly Dictionary<string, (string Uid, string Email, string IdToken)> people = new(StringComparer.Ordinal);
    private IPlaywright? playwright;

    public RunningServer Running { get; } = RunningServer.With(o =>
    {
        o.Rules.Enabled = true;
        // Reports hide nothing by themselves here, so that each hidden mark is the console's doing.
        o.Rules.HideAfterReports = 0;
        o.Auth.PasswordIterations = 1000;
    });

    public IBrowser Browser { get; private set; } = null!;

    public string AdminCredential { get; private set; } = "";

    public bool HasBrowser => File.Exists(Chromium);

    public async Task InitializeAsync()
    {
        await Running.InitializeAsync();
        var auth = new AuthClient(Running);
        AdminCredential = auth.AdminCredential;
        foreach (var (who, claims) in new[] { ("mo", "{\"moderator\":true}"), ("alice", null), ("bob", null) })
        {
            string email = who + "@example.com";
            var user = await auth.SignUpAsync(email, Password);
            string uid = (string)user["localId"]!;
            string idToken = (string)user["idToken"]!;
            if (claims is not null)
            {
                (await auth.CallAsync("update", new { localId = uid, customAttributes = claims }, AdminCredential)).Ok();
                idToken = (string)(await auth.RefreshAsync((string)user["refreshToken"]!)).Ok()["id_token"]!;
            }
            people[who] = (uid, email, idToken);
        }
        if (!HasBrowser)
        {
            return;
        }
        playwright = await Playwright.CreateAsync();
        // Tests may run as root in containers, where chromium's own sandbox cannot start.
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
    }

    public async Task DisposeAsync()
    {
        if (playwright is not null)
        {
            await Browser.CloseAsync();
            playwright.Dispose();
        }
        await Running.DisposeAsync();
    }

    public string Uid(string who) => people[who].Uid;

    public string Email(string who) => people[who].Email;

    public string IdToken(string who) => people[who].IdToken;

    public Uri ConsoleUri => new(Running.Server.BaseUri, "/console/");

    /// <summary>A fresh page with the console open and <paramref name="who"/> signed in through its form.</summary>
    public async Task<IPage> SignInAsync(IBrowserContext context, string who)
    {
        var page = await context.NewPageAsync();
        await page.GotoAsync(ConsoleUri.ToString());
        await page.FillAsync("#email", Email(who));
        await page.FillAsync("#password", Password);
        await page.ClickAsync("#sign-in-button");
        return page;
    }

    public async Task ReplaceDataAsync(string json)
    {
        using var response = await SendAsync(HttpMethod.Put, "/.json", json, "admin");
        Assert.True(response.StatusCode == HttpStatusCode.OK, await response.Content.ReadAsStringAsync());
    }

    public async Task<JsonNode?> ReadAsync(string path)
    {
        using var response = await SendAsync(HttpMethod.Get, path.TrimEnd('/') + "/.json", null, "admin");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>A database request as "admin", "nobody" or one of the people (ID token in <c>auth=</c>).</summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body, string who)
    {
        var request = new HttpRequestMessage(method, who is "admin" or "nobody" ? path : path + "?auth=" + Uri.EscapeDataString(IdToken(who)));
        if (who == "admin")
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminCredential);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return Running.Client.SendAsync(request);
    }

    /// <summary>Uploads a picture as <paramref name="who"/> (the writer in its metadata) and returns its download URL.</summary>
    public async Task<string> UploadPictureAsync(string name, byte[] png, string who)
    {
        const string boundary = "1234567890123456789";
        var metadata = new { name, contentType = "image/png", metadata = new Dictionary<string, string> { ["writerUid"] = Uid(who) } };
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        Text($"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n{JsonSerializer.Serialize(metadata)}\r\n--{boundary}\r\nContent-Type: image/png\r\n\r\n");
        body.Write(png);
        Text($"\r\n--{boundary}--");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}") { Content = new ByteArrayContent(body.ToArray()) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/related; boundary={boundary}");
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        request.Headers.TryAddWithoutValidation("Authorization", "Firebase " + IdToken(who));
        using var response = await Running.Client.SendAsync(request);
        string answer = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, answer);
        string token = JsonNode.Parse(answer)!["downloadTokens"]!.GetValue<string>();
        return new Uri(Running.Server.BaseUri, $"/v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}?alt=media&token={token}").ToString();
    }

    /// <summary>The object's metadata as the admin sees it: 404 once it is deleted.</summary>
    public async Task<HttpStatusCode> ObjectStatusAsync(string name)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminCredential);
        using var response = await Running.Client.SendAsync(request);
        return response.StatusCode;
    }
}
