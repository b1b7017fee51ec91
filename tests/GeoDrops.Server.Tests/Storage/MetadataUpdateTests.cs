/*
 * Exercises metadata updates on stored objects over HTTP: merging custom keys, setting and
 * clearing fields, method override, refusals, and survival of a restart. Most tests upload an
 * object, send the update through PatchAsync and compare the answer with the upload's answer or
 * with a later read. The fixture's server is shared by the tests, so GUID names keep their objects
 * apart. The restart test runs a server of its own because it has to stop it.
 */
using System.Net;
using System.Text.Json;
using static GeoDrops.Server.Tests.Storage.StorageUpload;

namespace GeoDrops.Server.Tests.Storage;

/// <summary>PATCH of an object's metadata, as the official client's updateMetadata sends it.</summary>
public sealed class MetadataUpdateTests(RunningServer server) : IClassFixture<RunningServer>
{
    /// <summary>
    /// Returns the parsed answer whether it is metadata or an error body, so callers can check
    /// either. When the status is not the expected one, the assertion shows the response text,
    /// which holds the server's reason.
    /// </summary>
    private async Task<JsonElement> PatchAsync(string name, string json, HttpStatusCode expected = HttpStatusCode.OK, HttpMethod? method = null,
        bool overrideHeader = false)
    {
        var request = Json(method ?? HttpMethod.Patch, ObjectUrl(name), json);
        if (overrideHeader)
        {
            request.Headers.Add("X-HTTP-Method-Override", "PATCH");
        }
        using var response = await server.Client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(expected == response.StatusCode, text);
        // Clone gives the caller an element that does not depend on the lifetime of the parsed
        // document.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task Custom_metadata_is_merged_key_by_key_and_null_removes_a_key()
    {
        string name = "m/" + Guid.NewGuid().ToString("N") + ".jpg";
        var uploaded = await UploadAsync(server.Client, name, "image/jpeg", [1, 2, 3],
            JsonSerializer.Serialize(new { name, contentType = "image/jpeg", metadata = new { keep = "1", drop = "2" } }));

        // One request covers the three cases of a merge: drop is null and goes, added is new, and
        // keep is not named and so stays.
        var updated = await PatchAsync(name, """{"metadata": {"drop": null, "added": "3"}, "cacheControl": "public, max-age=60"}""");

        var custom = updated.GetProperty("metadata");
        Assert.Equal("1", custom.GetProperty("keep").GetString());
        Assert.Equal("3", custom.GetProperty("added").GetString());
        Assert.False(custom.TryGetProperty("drop", out _));
        Assert.Equal("public, max-age=60", updated.GetProperty("cacheControl").GetString());
        // Each accepted update adds one, so it is 2 after this single update. The generation,
        // token and hash checked below must stay as the upload set them, since the bytes did not
        // change.
        Assert.Equal("2", updated.GetProperty("metageneration").GetString());
        Assert.Equal(uploaded.GetProperty("generation").GetString(), updated.GetProperty("generation").GetString());
        Assert.Equal(uploaded.GetProperty("downloadTokens").GetString(), updated.GetProperty("downloadTokens").GetString());
        Assert.Equal(uploaded.GetProperty("md5Hash").GetString(), updated.GetProperty("md5Hash").GetString());
        Assert.Equal("image/jpeg", updated.GetProperty("contentType").GetString());
        // The metadata read afterwards is what the update answered.
        JsonAssert.Equivalent(updated.GetRawText(), await server.GetTextAsync(ObjectUrl(name)));
    }

    [Fact]
    public async Task Every_writable_field_is_set_served_with_the_bytes_and_cleared_by_null()
    {
        string name = "m/" + Guid.NewGuid().ToString("N") + ".bin";
        var uploaded = await UploadAsync(server.Client, name, "application/octet-stream", [9, 9]);
        string token = uploaded.GetProperty("downloadTokens").GetString()!;

        var updated = await PatchAsync(name, """
            {"contentType": "image/png", "cacheControl": "no-store", "contentDisposition": "attachment; filename=\"x.png\"",
             "contentEncoding": "identity", "contentLanguage": "de"}
            """);
        Assert.Equal("image/png", updated.GetProperty("contentType").GetString());
        Assert.Equal("attachment; filename=\"x.png\"", updated.GetProperty("contentDisposition").GetString());
        Assert.Equal("de", updated.GetProperty("contentLanguage").GetString());
        // Reads the bytes rather than the metadata, to show that the new values reach the response
        // headers.
        using (var media = await server.Client.GetAsync($"{ObjectUrl(name)}?alt=media&token={token}"))
        {
            Assert.Equal("image/png", media.Content.Headers.ContentType?.MediaType);
            // HttpClient keeps Cache-Control on the response itself, whereas the type, language
            // and disposition are found among the content headers.
            Assert.Equal("no-store", media.Headers.CacheControl?.ToString());
            Assert.Equal("de", media.Content.Headers.ContentLanguage.Single());
            Assert.Equal("attachment", media.Content.Headers.ContentDisposition?.DispositionType);
        }

        var cleared = await PatchAsync(name, """{"cacheControl": null, "contentLanguage": null, "contentDisposition": null, "metadata": null}""");
        Assert.False(cleared.TryGetProperty("cacheControl", out _));
        Assert.False(cleared.TryGetProperty("contentLanguage", out _));
        Assert.False(cleared.TryGetProperty("metadata", out _));
        // Unlike the other fields set to null, the disposition does not vanish from the answer: it
        // goes back to a value that begins with inline.
        Assert.StartsWith("inline", cleared.GetProperty("contentDisposition").GetString(), StringComparison.Ordinal);
        // Two updates were accepted since the upload, one that set the fields and one that cleared
        // them, hence 3.
        Assert.Equal("3", cleared.GetProperty("metageneration").GetString());
    }

    [Fact]
    public async Task Updated_fields_survive_a_restart()
    {
        await using var own = new RunningServer();
        await own.InitializeAsync();
        string name = "m/kept.txt";
        await UploadAsync(own.Client, name, "text/plain", [1]);
        using (var patch = await own.Client.SendAsync(Json(HttpMethod.Patch, ObjectUrl(name), """{"cacheControl": "no-cache", "metadata": {"k": "v"}}""")))
        {
            Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        }
        // Stops only the inner server, so that a second one can open the same data folder and the
        // values read below come from disk. The variable own is declared first and therefore
        // disposed last, after the second server has stopped.
        await own.Server.DisposeAsync();
        // Port 0 lets the system pick a free port, which is why the client takes its address from
        // again.BaseUri.
        var options = new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = own.DataDirectory, ConfigureLogging = _ => { } };
        await using var again = await EmbeddedServer.StartAsync(options);
        using var client = new HttpClient { BaseAddress = again.BaseUri };
        using var metadata = JsonDocument.Parse(await client.GetStringAsync(ObjectUrl(name)));
        Assert.Equal("no-cache", metadata.RootElement.GetProperty("cacheControl").GetString());
        Assert.Equal("v", metadata.RootElement.GetProperty("metadata").GetProperty("k").GetString());
        // The one update gave 2, and the restart itself must not count as another.
        Assert.Equal("2", metadata.RootElement.GetProperty("metageneration").GetString());
    }

    [Theory]
    [InlineData("PUT")]
    [InlineData("POST")]
    public async Task A_method_override_to_PATCH_updates_metadata(string method)
    {
        string name = "m/" + Guid.NewGuid().ToString("N");
        await UploadAsync(server.Client, name, "text/plain", [1]);
        // The request really goes out as PUT or POST; only the override header makes it an update.
        var updated = await PatchAsync(name, """{"metadata": {"a": "b"}}""", method: new HttpMethod(method), overrideHeader: true);
        Assert.Equal("b", updated.GetProperty("metadata").GetProperty("a").GetString());
    }

    /// <summary>
    /// The cases are, in order: a number where text is expected, custom metadata that is not an
    /// object, a custom value that is itself an object, a line break inside a header value, a body
    /// that is an array, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"cacheControl": 5}""")]
    [InlineData("""{"metadata": "x"}""")]
    [InlineData("""{"metadata": {"a": {"b": 1}}}""")]
    [InlineData("""{"contentLanguage": "de\r\nSet-Cookie: a=b"}""")]
    [InlineData("""[1]""")]
    [InlineData("""{"oops""")]
    public async Task Malformed_updates_are_refused_and_change_nothing(string json)
    {
        string name = "m/" + Guid.NewGuid().ToString("N");
        var uploaded = await UploadAsync(server.Client, name, "text/plain", [1]);
        var error = await PatchAsync(name, json, HttpStatusCode.BadRequest);
        Assert.Equal(400, error.GetProperty("error").GetProperty("code").GetInt32());
        // The comparison is with the whole answer of the upload, so a refused update must not
        // raise the metageneration either.
        JsonAssert.Equivalent(uploaded.GetRawText(), await server.GetTextAsync(ObjectUrl(name)));
    }

    [Fact]
    public async Task Updating_a_missing_object_is_not_found()
    {
        // The body is a valid update, so the refusal can only come from the name, which was never
        // uploaded.
        var error = await PatchAsync("m/missing-" + Guid.NewGuid().ToString("N"), """{"metadata": {"a": "b"}}""", HttpStatusCode.NotFound);
        Assert.Equal(404, error.GetProperty("error").GetProperty("code").GetInt32());
    }
}
