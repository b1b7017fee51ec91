/*
 * Drives the storage endpoints over HTTP and checks status codes, headers, metadata and bytes.
 * Most tests upload an object, take the download token from the returned metadata and read the
 * media back with it. One server and its data folder are shared by the whole class, so most object
 * names carry a fresh GUID to keep tests from meeting each other's objects. The private helpers
 * build and send the multipart form; the tests of names, content types and resumable uploads
 * compose their own requests.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Tests;

/// <summary>The file store v0 protocol: uploads as the hosted client libraries send them, metadata, token-checked media.</summary>
public sealed class StorageProtocolTests : IClassFixture<RunningServer>
{
    private const string Bucket = "geodrops-test.appspot.com";
    private readonly RunningServer server;

    public StorageProtocolTests(RunningServer server)
    {
        this.server = server;
    }

    /// <summary>
    /// The whole name is escaped into one path segment: "Images/a.jpg" becomes "Images%2Fa.jpg",
    /// and backslashes and dots in hostile names arrive as part of the name.
    /// </summary>
    private static string ObjectUrl(string name) => $"/v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}";

    /// <summary>The multipart body exactly as the hosted JavaScript client lays it out.</summary>
    private static HttpRequestMessage MultipartUpload(string name, string contentType, byte[] bytes)
    {
        string boundary = "1234567890123456789";
        string metadata = JsonSerializer.Serialize(new { name, contentType });
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        Text($"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n{metadata}\r\n--{boundary}\r\nContent-Type: {contentType}\r\n\r\n");
        body.Write(bytes);
        // The leading line break is part of the closing delimiter. Without it the delimiter would
        // run into the last payload byte and the size and hash checks would not hold.
        Text($"\r\n--{boundary}--");
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}")
        {
            Content = new ByteArrayContent(body.ToArray()),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/related; boundary={boundary}");
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        return request;
    }

    /// <summary>
    /// Asserts success with the response body as the message, so a failed upload shows the server's
    /// own answer. The returned element is a clone and does not depend on the parsed document.
    /// </summary>
    private async Task<JsonElement> UploadAsync(string name, string contentType, byte[] bytes)
    {
        using var response = await server.Client.SendAsync(MultipartUpload(name, contentType, bytes));
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task Multipart_upload_answers_the_hosted_metadata_and_serves_its_media()
    {
        byte[] bytes = RandomNumberGenerator.GetBytes(70_000);
        string name = "Images/" + Guid.NewGuid().ToString("N") + ".jpg";
        var metadata = await UploadAsync(name, "image/jpeg", bytes);

        Assert.Equal(name, metadata.GetProperty("name").GetString());
        Assert.Equal(Bucket, metadata.GetProperty("bucket").GetString());
        Assert.Equal("image/jpeg", metadata.GetProperty("contentType").GetString());
        // The size is a JSON string, not a number; GetString would throw on a number, so this also
        // checks the type.
        Assert.Equal("70000", metadata.GetProperty("size").GetString());
        Assert.Matches("^[0-9]+$", metadata.GetProperty("generation").GetString());
        // The hash is the Base64 form of the 16 raw MD5 bytes, not their hexadecimal text.
        Assert.Equal(Convert.ToBase64String(MD5.HashData(bytes)), metadata.GetProperty("md5Hash").GetString());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", metadata.GetProperty("timeCreated").GetString());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", metadata.GetProperty("updated").GetString());
        string token = metadata.GetProperty("downloadTokens").GetString()!;
        Assert.True(Guid.TryParse(token, out _));

        // The same URL without alt=media answers the metadata, which must match what the upload
        // returned.
        JsonAssert.Equivalent(metadata.GetRawText(), await server.GetTextAsync(ObjectUrl(name)));

        using (var media = await server.Client.GetAsync($"{ObjectUrl(name)}?alt=media&token={token}"))
        {
            Assert.Equal(HttpStatusCode.OK, media.StatusCode);
            Assert.Equal("image/jpeg", media.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", media.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Equal(bytes, await media.Content.ReadAsByteArrayAsync());
        }
        // No access token is configured, so every request is authorised, as the official client's getBytes expects.
        Assert.Equal(bytes, await server.Client.GetByteArrayAsync(ObjectUrl(name) + "?alt=media"));
    }

    /// <summary>
    /// The object has 70000 bytes, at positions 0 to 69999. "bytes=-5" asks for the last five, so
    /// it starts at 70000 - 5 = 69995. A suffix longer than the object, 80000, yields all of it,
    /// and an end past the last byte is clipped: 69990-80000 gives the 10 bytes 69990 to 69999.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=69990-", 69990, 10)]
    [InlineData("bytes=-5", 69995, 5)]
    [InlineData("bytes=-80000", 0, 70000)]
    [InlineData("bytes=69990-80000", 69990, 10)]
    public async Task Range_requests_return_the_asked_bytes(string range, int offset, int length)
    {
        byte[] bytes = RandomNumberGenerator.GetBytes(70_000);
        string name = "Video/" + Guid.NewGuid().ToString("N") + ".mp4";
        var metadata = await UploadAsync(name, "video/mp4", bytes);
        var request = new HttpRequestMessage(HttpMethod.Get, $"{ObjectUrl(name)}?alt=media&token={metadata.GetProperty("downloadTokens").GetString()}");
        // The raw text is sent, so the server's own parsing is tested on exactly the string in the
        // test data.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(bytes.AsSpan(offset, length).ToArray(), await response.Content.ReadAsByteArrayAsync());
        // The end in Content-Range is inclusive, hence the -1: offset 10 with length 10 is
        // reported as 10-19/70000. Even the range that covers the whole object must answer 206,
        // not 200.
        Assert.Equal(new ContentRangeHeaderValue(offset, offset + length - 1, bytes.Length), response.Content.Headers.ContentRange);
    }

    /// <summary>
    /// Position 70000 is the first one past the end, since the last byte is at 69999. The first
    /// case therefore pins the exact limit and the second lies well beyond it.
    /// </summary>
    [Theory]
    [InlineData("bytes=70000-")]
    [InlineData("bytes=80000-80010")]
    public async Task A_range_past_the_end_is_refused_as_unsatisfiable(string range)
    {
        byte[] bytes = RandomNumberGenerator.GetBytes(70_000);
        string name = "Video/" + Guid.NewGuid().ToString("N") + ".mp4";
        var metadata = await UploadAsync(name, "video/mp4", bytes);
        var request = new HttpRequestMessage(HttpMethod.Get, $"{ObjectUrl(name)}?alt=media&token={metadata.GetProperty("downloadTokens").GetString()}");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // A refused range still reports the object's length, with an asterisk in place of the
        // positions, so a client can ask again with a valid range.
        Assert.Equal("bytes */70000", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task Replacing_an_object_retires_the_old_token_and_delete_removes_it()
    {
        string name = "Audio/" + Guid.NewGuid().ToString("N") + ".mp3";
        // The two uploads differ in content and length, so the read below can tell which version
        // is served.
        var first = await UploadAsync(name, "audio/mpeg", [1, 2, 3]);
        var second = await UploadAsync(name, "audio/mpeg", [4, 5]);
        string oldToken = first.GetProperty("downloadTokens").GetString()!;
        string newToken = second.GetProperty("downloadTokens").GetString()!;
        Assert.NotEqual(oldToken, newToken);
        // Generations are strings in the JSON, so they are parsed before comparing; as text, "9"
        // would sort after "10".
        Assert.True(long.Parse(second.GetProperty("generation").GetString()!, CultureInfo.InvariantCulture)
            > long.Parse(first.GetProperty("generation").GetString()!, CultureInfo.InvariantCulture));
        // Checked as a substring because it must also fail if the new value lists several tokens
        // with the old one among them.
        Assert.DoesNotContain(oldToken, second.GetProperty("downloadTokens").GetString()!, StringComparison.Ordinal);
        Assert.Equal(new byte[] { 4, 5 }, await server.Client.GetByteArrayAsync($"{ObjectUrl(name)}?alt=media&token={newToken}"));

        using (var delete = await server.Client.DeleteAsync(ObjectUrl(name)))
        {
            Assert.Equal(HttpStatusCode.NoContent, delete.StatusCode);
        }
        using (var gone = await server.Client.GetAsync(ObjectUrl(name)))
        {
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        }
        // The token was valid a moment ago, so the 404 shows that deletion takes the media away
        // along with the metadata.
        using (var goneMedia = await server.Client.GetAsync($"{ObjectUrl(name)}?alt=media&token={newToken}"))
        {
            Assert.Equal(HttpStatusCode.NotFound, goneMedia.StatusCode);
        }
        // Deleting a second time is reported as not found rather than as another success.
        using (var deleteAgain = await server.Client.DeleteAsync(ObjectUrl(name)))
        {
            Assert.Equal(HttpStatusCode.NotFound, deleteAgain.StatusCode);
        }
    }

    /// <summary>
    /// Each name would leave the data folder if it were used as a path. The server must accept it,
    /// return it unchanged in the metadata and serve the payload under it, while the file on disk
    /// gets an unrelated name.
    /// </summary>
    [Theory]
    [InlineData("Audio/../../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\..\\windows.txt")]
    [InlineData("a/./b/../../../c")]
    public async Task Object_names_are_data_and_never_reach_outside_the_data_folder(string name)
    {
        using var content = new ByteArrayContent("payload"u8.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        using var response = await server.Client.PostAsync($"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}", content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var metadata = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(name, metadata.RootElement.GetProperty("name").GetString());
        // Resolves the name against each folder from which it might have been used as a path. The
        // leading slash is trimmed because Path.Combine drops the base folder when the second part
        // is rooted: "/etc/passwd" would otherwise test the machine's real file.
        foreach (var baseFolder in new[] { server.DataDirectory, Path.Combine(server.DataDirectory, "objects"), Path.Combine(server.DataDirectory, "objects", "incoming") })
        {
            Assert.False(File.Exists(Path.GetFullPath(Path.Combine(baseFolder, name.TrimStart('/')))));
        }
        // Files directly in the objects folder must be named by 32 lowercase hex digits. The
        // folder is shared, so this also covers objects left by other tests of the class;
        // subfolders are not searched.
        Assert.All(Directory.GetFiles(Path.Combine(server.DataDirectory, "objects")), f => Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(f)));
        string token = metadata.RootElement.GetProperty("downloadTokens").GetString()!;
        Assert.Equal("payload", await server.Client.GetStringAsync($"{ObjectUrl(name)}?alt=media&token={token}"));
    }

    /// <summary>
    /// Escaping sends these characters as %0A and %00, so they pass through the URL intact and it
    /// is the decoded name that gets the 400.
    /// </summary>
    [Theory]
    [InlineData("bad\nname")]
    [InlineData("nul\0byte")]
    public async Task Names_with_line_breaks_or_nul_are_refused(string name)
    {
        using var content = new ByteArrayContent([1]);
        using var response = await server.Client.PostAsync($"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_content_type_that_is_no_media_type_is_stored_as_octet_stream()
    {
        using var content = new ByteArrayContent([1]);
        // The value cannot be parsed as a media type, so it is added without validation; the typed
        // ContentType property could not carry it.
        content.Headers.TryAddWithoutValidation("Content-Type", "text/html; <script>");
        string name = "x/" + Guid.NewGuid().ToString("N");
        using var response = await server.Client.PostAsync($"/v0/b/{Bucket}/o?name={name}", content);
        using var metadata = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("application/octet-stream", metadata.RootElement.GetProperty("contentType").GetString());
    }

    /// <summary>
    /// Walks one upload session through its states: start, a first chunk of 262144 bytes, a chunk
    /// at a wrong offset, a query, and a last chunk that finalizes. The order matters, since each
    /// step relies on the count of bytes received so far.
    /// </summary>
    [Fact]
    public async Task Resumable_upload_takes_chunks_at_the_announced_offsets()
    {
        byte[] bytes = RandomNumberGenerator.GetBytes(600_000);
        string name = "Video/" + Guid.NewGuid().ToString("N") + ".mp4";
        var start = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { name, contentType = "video/mp4" }), Encoding.UTF8, "application/json"),
        };
        // The start request carries only metadata; the size and type of the media to come are
        // announced in these headers.
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        start.Headers.Add("X-Goog-Upload-Command", "start");
        start.Headers.Add("X-Goog-Upload-Header-Content-Length", bytes.Length.ToString(CultureInfo.InvariantCulture));
        start.Headers.Add("X-Goog-Upload-Header-Content-Type", "video/mp4");
        using var started = await server.Client.SendAsync(start);
        Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        Assert.Equal("active", started.Headers.GetValues("X-Goog-Upload-Status").Single());
        // The address for the remaining requests comes from the server and must be absolute, or
        // this constructor throws.
        var session = new Uri(started.Headers.GetValues("X-Goog-Upload-URL").Single());

        // Sends one command for the session. The offset is the position of the chunk's first byte
        // within the whole object.
        async Task<HttpResponseMessage> Chunk(string command, long offset, ReadOnlyMemory<byte> data)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, session) { Content = new ByteArrayContent(data.ToArray()) };
            request.Headers.Add("X-Goog-Upload-Command", command);
            request.Headers.Add("X-Goog-Upload-Offset", offset.ToString(CultureInfo.InvariantCulture));
            return await server.Client.SendAsync(request);
        }

        using (var first = await Chunk("upload", 0, bytes.AsMemory(0, 262_144)))
        {
            Assert.Equal("active", first.Headers.GetValues("X-Goog-Upload-Status").Single());
        }
        // The server holds 262144 bytes at this point, so a chunk announced at offset 5 does not
        // continue the upload and is refused.
        using (var wrongOffset = await Chunk("upload", 5, bytes.AsMemory(5, 10)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, wrongOffset.StatusCode);
        }
        var query = new HttpRequestMessage(HttpMethod.Post, session);
        query.Headers.Add("X-Goog-Upload-Command", "query");
        using (var status = await server.Client.SendAsync(query))
        {
            // The count still equals the first chunk, so the refused ten bytes were not added and
            // the session survived the error.
            Assert.Equal("262144", status.Headers.GetValues("X-Goog-Upload-Size-Received").Single());
        }
        // Sends the remaining 600000 - 262144 = 337856 bytes and closes the upload in the same
        // request; the answer is then the object's metadata.
        using var last = await Chunk("upload, finalize", 262_144, bytes.AsMemory(262_144));
        Assert.Equal(HttpStatusCode.OK, last.StatusCode);
        Assert.Equal("final", last.Headers.GetValues("X-Goog-Upload-Status").Single());
        using var metadata = JsonDocument.Parse(await last.Content.ReadAsStringAsync());
        Assert.Equal("600000", metadata.RootElement.GetProperty("size").GetString());
        Assert.Equal("video/mp4", metadata.RootElement.GetProperty("contentType").GetString());
        string token = metadata.RootElement.GetProperty("downloadTokens").GetString()!;
        // Comparing all the bytes, not just the size, shows that the chunks were joined in order
        // and without the refused data.
        Assert.Equal(bytes, await server.Client.GetByteArrayAsync($"{ObjectUrl(name)}?alt=media&token={token}"));
    }
}
