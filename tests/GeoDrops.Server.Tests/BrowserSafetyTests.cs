/*
 * Runs the back end with one allowed origin and three allowed hosts, then sends it the requests a
 * web page could cause, forged Host and Origin headers included. The refusal tests seed a value
 * without forged headers, expect a 403, and read the value back through the server helper, so a
 * request that was refused only after it had written would still fail. The storage tests upload
 * through the StorageUpload helpers and check the headers that decide how a browser treats the
 * answer. xUnit makes a new instance for each test case, so every case has its own server, started
 * by InitializeAsync and stopped by DisposeAsync.
 */
using System.Net;
using System.Text.Json;
using GeoDrops.Server.Tests.Storage;
using static GeoDrops.Server.Tests.Storage.StorageUpload;

namespace GeoDrops.Server.Tests;

/// <summary>What a web page in the user's browser can do to the back end on loopback: nothing, unless configured.</summary>
public sealed class BrowserSafetyTests : IAsyncLifetime
{
    private const string AllowedOrigin = "http://localhost:5173";
    private readonly RunningServer server = RunningServer.With(o =>
    {
        o.AllowedOrigins = [AllowedOrigin];
        // A bare name, an address with a port and a bracketed IPv6 address. Entries without a port
        // match whatever port the client names: geodrops.lan:80 and [fe80::1]:9400 are both
        // expected to be served.
        o.AllowedHosts = ["geodrops.lan", "192.168.1.20:9400", "[fe80::1]"];
    });

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// A null body sends no content, a null host lets HttpClient derive the header from the
    /// address, and a null origin leaves the header out, as a client that is not a browser would.
    /// The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string url, string? body, string? host = null, string? origin = null)
    {
        var request = body is null ? new HttpRequestMessage(method, url) : Json(method, url, body);
        if (host is not null)
        {
            // Changes the header only; the connection still goes to the loopback server. That is
            // what a browser sends when a foreign name has been made to resolve to 127.0.0.1.
            request.Headers.Host = host;
        }
        if (origin is not null)
        {
            request.Headers.Add("Origin", origin);
        }
        return await server.Client.SendAsync(request);
    }

    [Theory]
    [InlineData("evil.example")]
    [InlineData("evil.example:9400")]
    [InlineData("127.0.0.1.evil.example")]
    [InlineData("localhost.evil.example")]
    [InlineData("192.168.1.21")]
    [InlineData("[fe80::2]")]
    public async Task A_foreign_Host_reads_and_writes_nothing(string host)
    {
        // The seed must succeed, or the checks below for the kept value would prove nothing.
        using (var seed = await SendAsync(HttpMethod.Put, "/secret.json", "\"kept\"")) { Assert.Equal(HttpStatusCode.OK, seed.StatusCode); }

        using var read = await SendAsync(HttpMethod.Get, "/.json", null, host);
        using var write = await SendAsync(HttpMethod.Put, "/secret.json", "\"changed\"", host);
        // The storage routes report errors in another shape: an object with a numeric code, where
        // the database routes give a plain string.
        using var media = await SendAsync(HttpMethod.Get, $"/v0/b/{Bucket}/o?prefix=", null, host);

        Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
        Assert.DoesNotContain("kept", await read.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Forbidden, write.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, media.StatusCode);
        using var storageError = JsonDocument.Parse(await media.Content.ReadAsStringAsync());
        Assert.Equal(403, storageError.RootElement.GetProperty("error").GetProperty("code").GetInt32());
        // Would read "changed" if the write had run before its refusal.
        Assert.Equal("\"kept\"", await server.GetTextAsync("/secret.json"));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("LOCALHOST:9400")]
    [InlineData("127.0.0.1:1")]
    [InlineData("127.5.6.7")]
    [InlineData("[::1]:9400")]
    [InlineData("geodrops.lan:80")]
    [InlineData("GeoDrops.LAN.")]
    [InlineData("192.168.1.20:9400")]
    [InlineData("[fe80::1]:9400")]
    public async Task Loopback_names_and_configured_hosts_are_served(string host)
    {
        using var read = await SendAsync(HttpMethod.Get, "/.json", null, host);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
    }

    /// <summary>
    /// Browsers send the literal origin "null" for opaque origins such as sandboxed frames, so it
    /// must not count as a missing header. GET and OPTIONS are refused as well, not just the
    /// methods that write.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example", "PUT", "/csrf.json")]
    [InlineData("http://evil.example", "POST", "/csrf.json")]
    [InlineData("null", "PUT", "/csrf.json")]
    [InlineData("http://localhost:5174", "DELETE", "/csrf.json")]
    [InlineData("http://evil.example", "GET", "/csrf.json")]
    [InlineData("http://evil.example", "OPTIONS", "/csrf.json")]
    public async Task A_request_from_a_page_of_another_origin_is_refused_before_it_touches_data(string origin, string method, string url)
    {
        using (var seed = await SendAsync(HttpMethod.Put, url, "{\"x\":0}")) { Assert.Equal(HttpStatusCode.OK, seed.StatusCode); }

        using var response = await SendAsync(new HttpMethod(method), url, method is "PUT" or "POST" ? "{\"x\":1}" : null, origin: origin);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.False(response.Headers.Contains("Access-Control-Allow-Origin"));
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(JsonValueKind.String, error.RootElement.GetProperty("error").ValueKind);
        // A PUT that got through would leave x at 1, a POST would add a child, and a DELETE would
        // remove the value.
        Assert.Equal("{\"x\":0}", await server.GetTextAsync(url));
    }

    [Fact]
    public async Task A_page_this_back_end_served_writes_from_its_own_origin_but_a_rebound_name_does_not()
    {
        // Gives scheme, host and port without a trailing slash, which is the form of an Origin
        // header.
        string own = server.Server.BaseUri.GetLeftPart(UriPartial.Authority);
        using var write = await SendAsync(HttpMethod.Put, "/own.json", "1", origin: own);
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);

        // Host and Origin agree with each other here, so comparing the two is not enough: the name
        // itself has to be one the server accepts.
        using var rebound = await SendAsync(HttpMethod.Put, "/own.json", "2", host: "evil.example", origin: "http://evil.example");
        using var otherPort = await SendAsync(HttpMethod.Put, "/own.json", "3", origin: $"http://127.0.0.1:{server.Server.Port + 1}");
        Assert.Equal(HttpStatusCode.Forbidden, rebound.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, otherPort.StatusCode);
        Assert.Equal("1", await server.GetTextAsync("/own.json"));
    }

    [Fact]
    public async Task A_configured_origin_gets_cors_headers_and_its_preflight_answered()
    {
        // Built by hand because SendAsync has no parameters for the Access-Control-Request headers
        // that make an OPTIONS request a preflight.
        using var preflight = new HttpRequestMessage(HttpMethod.Options, "/ok.json");
        preflight.Headers.Add("Origin", AllowedOrigin);
        preflight.Headers.Add("Access-Control-Request-Method", "PUT");
        preflight.Headers.Add("Access-Control-Request-Headers", "content-type");
        using var answer = await server.Client.SendAsync(preflight);
        Assert.True(answer.IsSuccessStatusCode);
        // Single also fails on a repeated header, which browsers reject.
        Assert.Equal(AllowedOrigin, answer.Headers.GetValues("Access-Control-Allow-Origin").Single());
        Assert.Contains("PUT", string.Join(",", answer.Headers.GetValues("Access-Control-Allow-Methods")), StringComparison.Ordinal);

        using var write = await SendAsync(HttpMethod.Put, "/ok.json", "1", origin: AllowedOrigin);
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        // The browser checks this header on the actual answer too; a successful preflight alone
        // would not let the page read it.
        Assert.Equal(AllowedOrigin, write.Headers.GetValues("Access-Control-Allow-Origin").Single());
        Assert.Equal("1", await server.GetTextAsync("/ok.json"));
    }

    /// <summary>
    /// Types a browser may run or render as a document when opened inline. The last case carries a
    /// charset parameter, so comparing the whole header value with "text/html" would miss it.
    /// </summary>
    [Theory]
    [InlineData("text/html", "page.html")]
    [InlineData("image/svg+xml", "icon.svg")]
    [InlineData("application/xhtml+xml", "page.xhtml")]
    [InlineData("text/xml", "data.xml")]
    [InlineData("application/javascript", "app.js")]
    [InlineData("text/html; charset=utf-8", "page.htm")]
    public async Task Uploaded_active_content_is_served_only_as_a_sandboxed_download(string contentType, string file)
    {
        string name = "Uploads/" + Guid.NewGuid().ToString("N") + "/" + file;
        var metadata = await UploadAsync(server.Client, name, contentType, "<script>alert(1)</script>"u8.ToArray());
        using var media = await server.Client.GetAsync($"{ObjectUrl(name)}?alt=media&token={metadata.GetProperty("downloadTokens").GetString()}");
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        Assert.Equal("attachment", media.Content.Headers.ContentDisposition?.DispositionType);
        Assert.Equal("nosniff", media.Headers.GetValues("X-Content-Type-Options").Single());
        // The sandbox directive denies scripts and gives the document an opaque origin, should it
        // be rendered despite the attachment header.
        Assert.Equal("sandbox", media.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task Pictures_stay_inline_and_every_storage_answer_says_nosniff()
    {
        string name = "Images/" + Guid.NewGuid().ToString("N") + ".jpg";
        // Two bytes that are no real JPEG: the declared content type is enough for an inline
        // answer.
        var metadata = await UploadAsync(server.Client, name, "image/jpeg", [1, 2]);
        using var media = await server.Client.GetAsync($"{ObjectUrl(name)}?alt=media&token={metadata.GetProperty("downloadTokens").GetString()}");
        Assert.Equal("inline", media.Content.Headers.ContentDisposition?.DispositionType);
        // Metadata of a stored object, an object that does not exist, a listing, and a path
        // outside /v0/b. The status is not checked, since the header must be on error answers too.
        foreach (string url in new[] { ObjectUrl(name), ObjectUrl("none"), $"/v0/b/{Bucket}/o?prefix=", "/v0/x" })
        {
            using var response = await server.Client.GetAsync(url);
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        }
    }

    [Fact]
    public async Task The_resumable_session_url_names_the_server_itself_whatever_Host_was_sent()
    {
        var start = Json(HttpMethod.Post, $"/v0/b/{Bucket}/o?name=v.mp4", "{}");
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        start.Headers.Add("X-Goog-Upload-Command", "start");
        // A configured host, so the request is accepted; a server that echoed the header would put
        // geodrops.lan:1234 into the session address.
        start.Headers.Host = "geodrops.lan:1234";
        using var started = await server.Client.SendAsync(start);
        Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        var session = new Uri(started.Headers.GetValues("X-Goog-Upload-URL").Single());
        Assert.Equal(server.Server.BaseUri.Authority, session.Authority);
    }
}
