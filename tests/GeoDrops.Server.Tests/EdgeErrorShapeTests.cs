/*
 * Sends one oversized body to a path of each protocol and checks that the 413 reply has the error
 * layout of that protocol. The family name in the test data picks the assertions; the request
 * string holds the method and URL, split at the single space between them.
 */
using System.Net;
using System.Text.Json;

namespace GeoDrops.Server.Tests;

/// <summary>
/// A failure the server's edge meets, outside any endpoint's own refusals, is answered in the error shape of the
/// protocol the path belongs to: each client library parses only its own.
/// </summary>
public sealed class EdgeErrorShapeTests
{
    public static TheoryData<string, string> OverLimitBodies => new()
    {
        { "database", "PUT /big.json" },
        { "storage", "POST /v0/b/b/o?name=big.json&uploadType=resumable" },
        { "auth", "POST /identitytoolkit.googleapis.com/v1/accounts:signUp?key=test-api-key" },
    };

    [Theory]
    [MemberData(nameof(OverLimitBodies))]
    public async Task A_body_over_the_request_limit_is_refused_in_its_protocols_error_shape(string family, string request)
    {
        // The limit is 1,024 bytes and the body below comes to 8,204, so it is well over whatever
        // the endpoint would make of its content.
        await using var server = RunningServer.With(o => o.MaxRequestBodyBytes = 1024);
        await server.InitializeAsync();
        var (method, url) = (request.Split(' ')[0], request.Split(' ')[1]);
        string body = "{\"email\":\"" + new string('a', 8 * 1024) + "\"}";
        // The upload headers matter to the storage case; the other two families get them as well,
        // which keeps one call for all.
        using var response = await server.SendAsync(new HttpMethod(method), url, body,
            ("X-Goog-Upload-Protocol", "resumable"), ("X-Goog-Upload-Command", "start"));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var error = document.RootElement.GetProperty("error");
        switch (family)
        {
            case "database":
                Assert.Equal(JsonValueKind.String, error.ValueKind);
                break;
            case "storage":
                Assert.Equal(413, error.GetProperty("code").GetInt32());
                Assert.Equal(JsonValueKind.String, error.GetProperty("message").ValueKind);
                // Storage and auth errors both carry code and message. The errors array is what
                // tells them apart, so its absence is checked here and its presence under auth.
                Assert.False(error.TryGetProperty("errors", out _));
                break;
            case "auth":
                Assert.Equal(413, error.GetProperty("code").GetInt32());
                Assert.Equal(JsonValueKind.String, error.GetProperty("message").ValueKind);
                Assert.Equal(JsonValueKind.Array, error.GetProperty("errors").ValueKind);
                break;
        }
    }
}
