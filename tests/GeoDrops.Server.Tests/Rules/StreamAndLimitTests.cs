/*
 * Tests what happens to an open event stream when its reader loses access, and how the server
 * answers an account that passes its write or upload limit. The tests share one server with low
 * limits of 5 writes a minute and 2 uploads an hour. Counts are kept per account, so the write
 * test spends alice's allowance and the upload test spends mo's. A new test that writes or uploads
 * as a person here must allow for what the others use up. Tests that need particular rules or data
 * set them first, as admin.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>Event streams under rules, and the per-account limits on writes and uploads.</summary>
public sealed class StreamAndLimitTests : IClassFixture<StreamAndLimitTests.LimitedWorld>
{
    private readonly RulesWorld world;

    public StreamAndLimitTests(LimitedWorld limited)
    {
        world = limited.World;
    }

    /// <summary>
    /// The test framework creates a class fixture through its parameterless constructor, which
    /// cannot take options. This wrapper builds the configured world itself and passes the start
    /// and stop calls on.
    /// </summary>
    public sealed class LimitedWorld : IAsyncLifetime
    {
        public RulesWorld World { get; } = RulesWorld.With(options =>
        {
            options.Rules.WritesPerMinutePerUser = 5;
            options.Rules.UploadsPerHourPerUser = 2;
        });

        public Task InitializeAsync() => World.InitializeAsync();

        public Task DisposeAsync() => World.DisposeAsync();
    }

    [Fact]
    public async Task A_stream_is_refused_without_read_access_and_cancelled_when_it_loses_it()
    {
        // Read access to room hangs on the value of open, which lies outside room, so a write
        // elsewhere can take the access away.
        await world.SetRulesAsync("{\"rules\":{\"room\":{\".read\":\"root.child('open').val() === true\"}}}");
        await world.ReplaceDataAsync("{\"open\":true,\"room\":{\"m1\":\"hi\"}}");
        using var first = await ListenAsync("/room.json", "bob");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The data is now closed to bob, so a fresh request to listen is refused before any stream
        // starts.
        await world.ReplaceDataAsync("{\"open\":false,\"room\":{\"m1\":\"hi\"}}");
        using (var closed = await ListenAsync("/room.json", "bob"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, closed.StatusCode);
            JsonAssert.Equivalent("{\"error\":\"Permission denied\"}", await closed.Content.ReadAsStringAsync());
        }
        // Ends the earlier stream before access is opened again, leaving one listener for the rest
        // of the test. The using declaration disposes it once more at the end, which is harmless.
        first.Dispose();

        await world.ReplaceDataAsync("{\"open\":true,\"room\":{\"m1\":\"hi\"}}");
        using var open = await ListenAsync("/room.json", "bob");
        var reader = new StreamReader(await open.Content.ReadAsStreamAsync());
        // Bounds all reads below. If the server failed to end the stream, they would otherwise
        // wait without end.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // An event is an event line, a data line and a blank line. Reading exactly these three
        // leaves the reader at the start of whatever comes next.
        Assert.Equal("event: put", await reader.ReadLineAsync(timeout.Token));
        Assert.Contains("\"m1\":\"hi\"", await reader.ReadLineAsync(timeout.Token), StringComparison.Ordinal);
        Assert.Equal("", await reader.ReadLineAsync(timeout.Token));
        // Takes bob's access away. The write after it lands in the room he was listening to and
        // must not reach him.
        using (var close = await world.SendAsync(HttpMethod.Put, "/open.json", "false", "admin"))
        {
            Assert.Equal(HttpStatusCode.OK, close.StatusCode);
        }
        using (var secret = await world.SendAsync(HttpMethod.Put, "/room/m2.json", "\"secret\"", "admin"))
        {
            Assert.Equal(HttpStatusCode.OK, secret.StatusCode);
        }

        // Returns once the server closes the stream, so reaching the next line already shows that
        // the stream was ended and not merely silenced.
        var rest = await reader.ReadToEndAsync(timeout.Token);
        Assert.StartsWith("event: cancel\ndata: \"Permission denied\"\n\n", rest.Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", rest, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_account_beyond_its_writes_a_minute_gets_429_and_others_go_on()
    {
        await world.SetRulesAsync("{\"rules\":{\"notes\":{\"$uid\":{\".write\":\"auth.uid === $uid\"}}}}");
        // Uses up alice's whole allowance; the requests that follow have to fall within the same
        // minute.
        for (int i = 0; i < 5; i++)
        {
            using var accepted = await world.SendAsync(HttpMethod.Post, "/notes/alice.json", "\"n\"", "alice");
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        }

        // The sixth write in her own node, allowed by the rules, so the limit alone refuses it.
        // Bob and the admin then show that her count holds back neither of them.
        using var refused = await world.SendAsync(HttpMethod.Put, "/notes/alice/x.json", "\"n\"", "alice");
        using var denied = await world.SendAsync(HttpMethod.Put, "/notes/bob/x.json", "\"n\"", "alice");
        using var other = await world.SendAsync(HttpMethod.Put, "/notes/bob/x.json", "\"n\"", "bob");
        using var admin = await world.SendAsync(HttpMethod.Put, "/notes/alice/y.json", "\"n\"", "admin");

        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        Assert.Equal("Too many writes: more than 5 a minute from this account. Retry later.",
            JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        // A denied write is not counted against the limit, and is still answered as a denial.
        Assert.Equal(HttpStatusCode.Unauthorized, denied.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.Equal(HttpStatusCode.OK, admin.StatusCode);
        // Read back as admin to show that the write answered with 429 was not stored.
        Assert.Null((await world.ReadAllAsync())!["notes"]!["alice"]!["x"]);
    }

    [Fact]
    public async Task An_account_beyond_its_uploads_an_hour_gets_429_in_the_stores_shape()
    {
        // Two uploads fill mo's allowance for the hour. Bob's upload afterwards shows that the
        // count is not shared.
        for (int i = 0; i < 2; i++)
        {
            using var accepted = await world.UploadAsync("images/mo-" + i + ".jpg", "image/jpeg", [1, 2, 3], "mo", "mo");
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        }

        using var refused = await world.UploadAsync("images/mo-2.jpg", "image/jpeg", [1, 2, 3], "mo", "mo");
        using var other = await world.UploadAsync("images/bob-0.jpg", "image/jpeg", [1, 2, 3], "bob", "bob");

        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        JsonAssert.Equivalent("{\"error\":{\"code\":429,\"message\":\"Too many uploads: more than 2 an hour from this account. Retry later.\"}}",
            await refused.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        // Asked as admin, because a person without access gets 403 for a missing object too, which
        // would not prove that it is absent.
        using var missing = await world.StorageAsync(HttpMethod.Get, "/v0/b/geodrops-local/o/" + Uri.EscapeDataString("images/mo-2.jpg"), "admin");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    private async Task<HttpResponseMessage> ListenAsync(string path, string who)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path + "?auth=" + world.Token(who));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Hands back the response once the headers arrive. By default the call would wait for the
        // end of the body, which an open stream does not reach, and would run into the client's
        // timeout.
        return await world.Running.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }
}
