using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace GeoDrops.Server.Tests.Auth;

/// <summary>Calls the auth protocol of a running back end the way the client library does, and reads the answers.</summary>
internal sealed class AuthClient
{
    private readonly RunningServer server;

    public AuthClient(RunningServer server)
    {
        this.server = server;
    }

    public static string Accounts(string call) => $"/identitytoolkit.googleapis.com/v1/accounts:{call}?key=test-api-key";

    public async Task<AuthAnswer> PostAsync(string url, string json, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        using var response = await server.Client.SendAsync(request);
        return new AuthAnswer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<AuthAnswer> CallAsync(string call, object body, string? bearer = null)
        => PostAsync(Accounts(call), System.Text.Json.JsonSerializer.Serialize(body), bearer);

    public async Task<AuthAnswer> RefreshAsync(string refreshToken)
    {
        using var content = new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]);
        using var response = await server.Client.PostAsync("/securetoken.googleapis.com/v1/token?key=test-api-key", content);
        return new AuthAnswer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<JsonObject> SignUpAnonymouslyAsync() => (await CallAsync("signUp", new { returnSecureToken = true })).Ok();

    public async Task<JsonObject> SignUpAsync(string email, string password)
        => (await CallAsync("signUp", new { returnSecureToken = true, email, password, clientType = "CLIENT_TYPE_WEB" })).Ok();

    public string AdminCredential => File.ReadAllText(Path.Combine(server.DataDirectory, "auth", "admin-credential")).Trim();
}

internal sealed record AuthAnswer(HttpStatusCode Status, string Body)
{
    public JsonObject Json => JsonNode.Parse(Body)!.AsObject();

    public JsonObject Ok()
    {
        Assert.True(Status == HttpStatusCode.OK, $"{(int)Status}: {Body}");
        return Json;
    }

    /// <summary>Asserts the protocol's error shape and returns its message (code, then " : " and a detail if any).</summary>
    public string Error(HttpStatusCode expected = HttpStatusCode.BadRequest)
    {
        Assert.True(Status == expected, $"expected {(int)expected}, got {(int)Status}: {Body}");
        var error = Json["error"]!.AsObject();
        Assert.Equal((int)expected, (int)error["code"]!);
        string message = (string)error["message"]!;
        Assert.Equal(message, (string)error["errors"]![0]!["message"]!);
        return message;
    }
}
