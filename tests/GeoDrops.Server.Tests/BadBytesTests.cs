using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GeoDrops.Server.Tests.Storage;
using Microsoft.Extensions.Logging;
using static GeoDrops.Server.Tests.Storage.StorageUpload;

namespace GeoDrops.Server.Tests;

/// <summary>Bytes that are no text, escapes of no character, units no one serves: refused or ignored, never a 500.</summary>
public sealed class BadBytesTests : IAsyncLifetime, IDisposable
{
    private readonly RecordingLogs logs = new();
    private readonly RunningServer server;

    public BadBytesTests()
    {
        // Done here because a field initializer cannot refer to another instance field, and the
        // server needs logs before it starts.
        server = RunningServer.With(logs.AttachTo);
    }

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    // After DisposeAsync: the server logs into these until it has stopped.
    public void Dispose() => logs.Dispose();

    /// <summary>
    /// Two kinds of bad input: bytes that are not UTF-8 (0xFF and 0xFE never occur in it, 0xC3
    /// lacks its second byte, ED A0 80 spells the surrogate U+D800), and clean ASCII whose JSON
    /// escape names half a surrogate pair. Both kinds appear in keys as well as in values, since a
    /// parser may decode the two on different paths.
    /// </summary>
    public static TheoryData<string, string, byte[]> DatabaseBodies => new()
    {
        { "PUT", "/x.json", [.. "{\"a\":\""u8, 0xFF, .. "\"}"u8] },
        { "PUT", "/x.json", [.. "\""u8, 0xC3, .. "\""u8] },
        { "PUT", "/x.json", [.. "{\""u8, 0xFE, .. "\":1}"u8] },
        { "PUT", "/x.json", "{\"a\":\"\\ud800\"}"u8.ToArray() },
        { "PUT", "/x.json", "{\"\\udc00\":1}"u8.ToArray() },
        { "PATCH", "/x.json", "{\"a\":\"\\ud800\"}"u8.ToArray() },
        { "PATCH", "/x.json", [.. "{\"a/"u8, 0xFF, .. "\":1}"u8] },
        { "POST", "/x.json", [.. "\""u8, 0xED, 0xA0, 0x80, .. "\""u8] },
    };

    [Theory]
    [MemberData(nameof(DatabaseBodies))]
    public async Task Database_bodies_that_are_no_text_are_refused_with_the_hosted_error_and_no_stack_trace(string method, string url, byte[] body)
    {
        // The seed gives the last read something to compare with: a PUT, PATCH or POST that got
        // through even partly would change this text.
        using (var seed = await server.SendAsync(HttpMethod.Put, url, "{\"a\":\"kept\"}")) { Assert.Equal(HttpStatusCode.OK, seed.StatusCode); }
        // Raw bytes are needed here, since StringContent would encode a string and could only send
        // valid UTF-8.
        var request = new HttpRequestMessage(new HttpMethod(method), url) { Content = new ByteArrayContent(body) };
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.StartsWith("Invalid data", error.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal("{\"a\":\"kept\"}", await server.GetTextAsync(url));
        // A refusal has to be an expected outcome: no entry may carry an exception or reach the
        // Error level.
        Assert.DoesNotContain(logs.Entries, e => e.Exception is not null || e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData("GET", "/x.json?orderBy=%22%FF%22", "database")]
    [InlineData("GET", "/x.json?orderBy=%22%24key%22&equalTo=%22%C3%22", "database")]
    [InlineData("GET", "/x.json?print=%C3%28", "database")]
    [InlineData("PUT", "/x.json?print=silent&x%ED%A0%80=1", "database")]
    [InlineData("POST", "/v0/b/" + Bucket + "/o?name=%FF", "storage")]
    [InlineData("GET", "/v0/b/" + Bucket + "/o?prefix=a%FF%2F", "storage")]
    [InlineData("GET", "/maps/api/geocode/json?latlng=%FF", "maps")]
    [InlineData("GET", "/maps/api/place/textsearch/json?query=caf%E9", "maps")]
    public async Task Query_values_whose_escapes_are_no_text_are_refused_in_the_paths_own_shape(string method, string url, string shape)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url) { Content = new StringContent("\"stored?\"") };
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        switch (shape)
        {
            case "database":
                Assert.StartsWith("Invalid query", error.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
                break;
            case "storage":
                Assert.Equal(400, error.RootElement.GetProperty("error").GetProperty("code").GetInt32());
                break;
            default:
                Assert.Equal("INVALID_REQUEST", error.RootElement.GetProperty("status").GetString());
                break;
        }
        using var listing = await server.Client.GetAsync("/v0/b/" + Bucket + "/o");
        Assert.DoesNotContain("%FF", await listing.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        using var stored = await server.Client.GetAsync("/x.json");
        Assert.Equal("null", await stored.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("equalTo=%22%5Cud800%22")]
    [InlineData("startAt=%22%5Cudfff%22")]
    [InlineData("orderBy=%22%5Cud800%22")]
    public async Task Query_values_with_lone_surrogates_are_refused(string query)
    {
        using var response = await server.Client.GetAsync("/x.json?orderBy=%22%24key%22&" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.DoesNotContain(logs.Entries, e => e.Exception is not null);
    }

    /// <summary>
    /// The bad text sits in turn in contentType, a custom metadata value, name and a custom
    /// metadata key. C0 AF is an overlong form of '/', which UTF-8 forbids.
    /// </summary>
    public static TheoryData<byte[]> MetadataBodies => new()
    {
        { [.. "{\"contentType\":\""u8, 0xFF, .. "\"}"u8] },
        { "{\"metadata\":{\"a\":\"\\ud800\"}}"u8.ToArray() },
        { "{\"name\":\"\\udc00x\"}"u8.ToArray() },
        { [.. "{\"metadata\":{\""u8, 0xC0, 0xAF, .. "\":\"v\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(MetadataBodies))]
    public async Task Upload_and_update_metadata_that_is_no_text_is_refused(byte[] metadata)
    {
        // The same metadata goes through three ways in: a multipart upload, the start of a
        // resumable upload and a PATCH of an existing object.
        string name = "m/" + Guid.NewGuid().ToString("N");
        using (var multipart = await server.Client.SendAsync(Multipart(name, "image/png", [1], metadata)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, multipart.StatusCode);
        }
        var start = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name={name}") { Content = new ByteArrayContent(metadata) };
        start.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        start.Headers.Add("X-Goog-Upload-Command", "start");
        using (var resumable = await server.Client.SendAsync(start))
        {
            Assert.Equal(HttpStatusCode.BadRequest, resumable.StatusCode);
            using var error = JsonDocument.Parse(await resumable.Content.ReadAsStringAsync());
            // Storage errors carry an object with a numeric code, unlike the plain string in
            // database errors.
            Assert.Equal(400, error.RootElement.GetProperty("error").GetProperty("code").GetInt32());
        }
        // The object must exist before the PATCH, so that the 400 can only be about the metadata
        // and not about a missing object.
        await UploadAsync(server.Client, name, "image/png", [1]);
        var patch = new HttpRequestMessage(HttpMethod.Patch, ObjectUrl(name)) { Content = new ByteArrayContent(metadata) };
        using (var update = await server.Client.SendAsync(patch))
        {
            Assert.Equal(HttpStatusCode.BadRequest, update.StatusCode);
        }
        Assert.DoesNotContain(logs.Entries, e => e.Exception is not null || e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// A decoder that put U+FFFD in place of bad bytes would turn a%FFb and a%FEb into one name.
    /// The cases are an invalid byte, an encoded surrogate, digits that are not hexadecimal and an
    /// escape cut short.
    /// </summary>
    [Theory]
    [InlineData("a%FFb")]
    [InlineData("a%ED%A0%80b")]
    [InlineData("a%zzb")]
    [InlineData("a%2")]
    public async Task Object_names_with_escapes_of_no_text_are_refused_so_two_urls_never_share_an_object(string encodedName)
    {
        // Sent as written: the client library would otherwise re-escape a '%' that starts no escape.
        var url = new Uri($"{server.Server.BaseUri}v0/b/{Bucket}/o/{encodedName}", new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var response = await server.Client.GetAsync(url);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData("items=0-1")]
    [InlineData("lines=1-2")]
    [InlineData("bites=0-1")]
    public async Task A_range_in_another_unit_is_ignored_and_the_whole_body_sent(string range)
    {
        // With 1000 random bytes, a server that honoured "items=0-1" as a byte range would send 2
        // bytes and fail both the status and the body check.
        byte[] bytes = RandomNumberGenerator.GetBytes(1000);
        string name = "r/" + Guid.NewGuid().ToString("N");
        var metadata = await UploadAsync(server.Client, name, "application/octet-stream", bytes);
        var request = new HttpRequestMessage(HttpMethod.Get, $"{ObjectUrl(name)}?alt=media&token={metadata.GetProperty("downloadTokens").GetString()}");
        // Puts the header on the request as written, without the client's own parsing of ranges.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_client_that_hangs_up_mid_upload_is_logged_in_one_line_without_a_stack_trace()
    {
        // A raw socket is used because HttpClient would not let a request end short of its
        // announced length: the header promises 100000 bytes and only 1000 follow.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(server.Server.BaseUri.Host, server.Server.Port);
        var stream = socket.GetStream();
        string head = $"POST /v0/b/{Bucket}/o?name=cut.bin HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/octet-stream\r\nContent-Length: 100000\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(new byte[1000]);
        await stream.FlushAsync();
        socket.Client.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        socket.Close();
        // The server notices the hang-up in its own time, so the log is polled for up to 10
        // seconds for an entry that names the storage path.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!logs.Entries.Any(e => e.Message.Contains("/v0/b/", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        // On failure the message lists the whole log, since a missing entry would otherwise leave
        // no clue.
        Assert.True(logs.Entries.Any(e => e.Message.Contains("/v0/b/", StringComparison.Ordinal)), string.Join("\n", logs.Entries.Select(e => e.Level + " " + e.Message + " " + e.Exception)));
        Assert.DoesNotContain(logs.Entries, e => e.Exception is not null);
        // The server still answers after the broken connection; a path with no data reads as null.
        Assert.Equal("null", await server.GetTextAsync("/nothing.json"));
    }
}
