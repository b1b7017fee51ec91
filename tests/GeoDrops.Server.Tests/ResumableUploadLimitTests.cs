/*
 * Drives resumable uploads over HTTP and checks the limits on them: how many sessions may exist,
 * how long they live and what they hold on disk. A test starts a session with StartAsync or
 * StartSessionAsync, then sends bytes with ChunkAsync to the URL it got back. The offset of each
 * chunk has to continue where the last one ended. The expiry tests replace the server's clock with
 * a fake one, so hours pass only when a test advances it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace GeoDrops.Server.Tests;

/// <summary>Resumable sessions are capped, expire, and hold no file open between their requests.</summary>
public sealed class ResumableUploadLimitTests
{
    private const string Bucket = "limits.appspot.com";

    /// <summary>
    /// Returns the response unchecked, so that callers can also look at refusals. The name is
    /// escaped because it travels in the query: held/3 is sent as held%2F3.
    /// </summary>
    private static async Task<HttpResponseMessage> StartAsync(HttpClient client, string name, bool closeConnection = false)
    {
        var start = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}")
        {
            Content = new StringContent("{}", Encoding.UTF8, "application/json"),
        };
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        start.Headers.Add("X-Goog-Upload-Command", "start");
        start.Headers.ConnectionClose = closeConnection;
        return await client.SendAsync(start);
    }

    /// <summary>
    /// For tests that need a working session: it fails at once on a refused start, and Single fails
    /// if the upload URL header is repeated.
    /// </summary>
    private static async Task<Uri> StartSessionAsync(HttpClient client, string name)
    {
        using var started = await StartAsync(client, name);
        Assert.Equal(HttpStatusCode.OK, started.StatusCode);
        return new Uri(started.Headers.GetValues("X-Goog-Upload-URL").Single());
    }

    /// <summary>
    /// The offset is the number of bytes already sent in this session: 0 for the first chunk, then
    /// 1000 after a chunk of 1000 bytes. The command is "upload" for a middle chunk and "upload,
    /// finalize" for the last one.
    /// </summary>
    private static async Task<HttpResponseMessage> ChunkAsync(HttpClient client, Uri session, string command, long offset, byte[] data)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, session) { Content = new ByteArrayContent(data) };
        request.Headers.Add("X-Goog-Upload-Command", command);
        request.Headers.Add("X-Goog-Upload-Offset", offset.ToString(CultureInfo.InvariantCulture));
        return await client.SendAsync(request);
    }

    private static string[] TempFiles(RunningServer server) => Directory.GetFiles(Path.Combine(server.DataDirectory, "objects", "incoming"));

    /// <summary>
    /// Descriptors of this process open on the server's incoming files. Other tests run in the same process at the
    /// same time, so a count of all descriptors would measure them too.
    /// </summary>
    private static int OpenIncomingFiles(RunningServer server)
    {
        // The trailing separator keeps a sibling folder whose name merely begins with "incoming"
        // from matching.
        var incoming = Path.Combine(server.DataDirectory, "objects", "incoming") + Path.DirectorySeparatorChar;
        int count = 0;
        foreach (var descriptor in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                // Each entry is a symbolic link to what the descriptor has open. Sockets and pipes
                // have targets that are not paths under this folder, so the prefix test drops
                // them.
                if (new FileInfo(descriptor).LinkTarget is { } target && target.StartsWith(incoming, StringComparison.Ordinal))
                {
                    count++;
                }
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }
        return count;
    }

    [Fact]
    public async Task A_flood_of_starts_beyond_the_cap_is_refused_politely_and_everyone_else_is_still_served()
    {
        // No session finishes or expires during the loop, so the first 40 starts keep their places
        // and the other 360 of the 400 must be refused.
        await using var server = RunningServer.With(o => o.MaxResumableSessions = 40);
        await server.InitializeAsync();
        (await server.SendAsync(HttpMethod.Put, "/steady.json", "\"still here\"")).Dispose();

        var statuses = new List<HttpStatusCode>();
        string? refusal = null;
        // Each start on a fresh connection, like a loop of curl.
        for (int i = 0; i < 400; i++)
        {
            // Even-numbered starts ask for the connection to be closed and odd ones leave it open,
            // so the flood mixes new and reused connections.
            using var response = await StartAsync(server.Client, "flood/a" + i.ToString(CultureInfo.InvariantCulture), closeConnection: i % 2 == 0);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                refusal ??= await response.Content.ReadAsStringAsync();
            }
        }
        Assert.Equal(40, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(360, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // The count of 360 above guarantees that a refusal was kept. The error must be readable
        // JSON that repeats the status as its code.
        using (var error = JsonDocument.Parse(refusal!))
        {
            Assert.Equal(429, error.RootElement.GetProperty("error").GetProperty("code").GetInt32());
            Assert.Contains("resumable", error.RootElement.GetProperty("error").GetProperty("message").GetString(), StringComparison.OrdinalIgnoreCase);
        }
        Assert.Equal("\"still here\"", await server.GetTextAsync("/steady.json"));
        using var health = await server.Client.GetAsync("/.geodrops/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task Sessions_with_bytes_hold_no_file_open_between_chunks_and_still_complete()
    {
        // The descriptor count needs Linux's /proc; elsewhere the test ends here without checking
        // anything.
        if (!Directory.Exists("/proc/self/fd"))
        {
            return;
        }
        await using var server = new RunningServer();
        await server.InitializeAsync();
        // Warm up the client's connection and the server's own files first.
        await StartSessionAsync(server.Client, "warm-up");
        // The baseline is taken after the warm-up, so only what the sixty sessions add can change
        // the difference.
        int before = OpenIncomingFiles(server);
        var sessions = new List<Uri>();
        for (int i = 0; i < 60; i++)
        {
            sessions.Add(await StartSessionAsync(server.Client, "held/" + i.ToString(CultureInfo.InvariantCulture)));
        }
        // 256 KiB, or 262144 bytes, of random content, so that lost or blanked bytes would change
        // the hash checked at the end.
        var chunk = new byte[256 * 1024];
        Random.Shared.NextBytes(chunk);
        foreach (var session in sessions)
        {
            using var response = await ChunkAsync(server.Client, session, "upload", 0, chunk);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        int after = OpenIncomingFiles(server);
        // There are 61 sessions but 60 files: the warm-up session never got bytes and so has no
        // file.
        Assert.Equal(60, TempFiles(server).Length);
        // Sixty sessions with bytes on disk; a file kept open per session would show here as sixty descriptors.
        Assert.True(after - before == 0, $"descriptors on incoming files went from {before} to {after} for 60 idle sessions with bytes");

        // The file has to be opened again to append at offset 262144. The finished object is
        // 524288 bytes, and its hash must be that of both chunks joined.
        using var last = await ChunkAsync(server.Client, sessions[0], "upload, finalize", chunk.Length, chunk);
        Assert.Equal(HttpStatusCode.OK, last.StatusCode);
        using var metadata = JsonDocument.Parse(await last.Content.ReadAsStringAsync());
        Assert.Equal((2 * chunk.Length).ToString(CultureInfo.InvariantCulture), metadata.RootElement.GetProperty("size").GetString());
        Assert.Equal(Convert.ToBase64String(System.Security.Cryptography.MD5.HashData([.. chunk, .. chunk])),
            metadata.RootElement.GetProperty("md5Hash").GetString());
    }

    [Fact]
    public async Task An_expired_session_is_forgotten_its_bytes_deleted_and_its_place_freed()
    {
        // Time stands still until Advance is called, which also fires the timers that have come
        // due on this clock.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = RunningServer.With(o =>
        {
            o.TimeProvider = clock;
            // With room for one session, a second start shows directly whether the first still
            // holds its place.
            o.MaxResumableSessions = 1;
            o.ResumableSessionLifetime = TimeSpan.FromHours(24);
        });
        await server.InitializeAsync();
        var session = await StartSessionAsync(server.Client, "expiring.bin");
        using (var chunk = await ChunkAsync(server.Client, session, "upload", 0, new byte[1000]))
        {
            Assert.Equal(HttpStatusCode.OK, chunk.StatusCode);
        }
        Assert.Single(TempFiles(server));
        using (var full = await StartAsync(server.Client, "second.bin"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, full.StatusCode);
        }

        // 23 of the 24 hours are gone, so the session must still take bytes.
        clock.Advance(TimeSpan.FromHours(23));
        using (var stillThere = await ChunkAsync(server.Client, session, "upload", 1000, new byte[10]))
        {
            Assert.Equal(HttpStatusCode.OK, stillThere.StatusCode);
        }

        // The periodic sweep runs on the same clock.
        clock.Advance(TimeSpan.FromHours(2));
        // 25 hours after the start but only 2 after the last chunk: the lifetime runs from the
        // start, and a chunk does not renew it. No request was sent since the clock moved, so the
        // files must have been removed without one.
        Assert.Empty(TempFiles(server));
        Assert.Equal(0, server.Server.Uploads.Count);
        // 1010 is the right next offset (1000 + 10), so the 404 can only mean that the session is
        // gone.
        using (var gone = await ChunkAsync(server.Client, session, "upload, finalize", 1010, new byte[10]))
        {
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        }
        using var next = await StartAsync(server.Client, "second.bin");
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task A_start_that_sends_no_bytes_lapses_within_minutes_and_gives_its_clients_share_back()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = RunningServer.With(o =>
        {
            o.TimeProvider = clock;
            // Both sessions below come from the same client and use up its share of two.
            o.MaxResumableSessionsPerClient = 2;
            o.ResumableSessionIdleLifetime = TimeSpan.FromMinutes(10);
        });
        await server.InitializeAsync();
        var empty = await StartSessionAsync(server.Client, "empty.bin");
        var withBytes = await StartSessionAsync(server.Client, "with-bytes.bin");
        using (var chunk = await ChunkAsync(server.Client, withBytes, "upload", 0, new byte[1000]))
        {
            Assert.Equal(HttpStatusCode.OK, chunk.StatusCode);
        }
        using (var full = await StartAsync(server.Client, "third.bin"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, full.StatusCode);
            // The message has to say that the client's own share is used up, which sets it apart
            // from the cap on all sessions.
            Assert.Contains("This client", await full.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Eleven minutes is past the idle limit of ten for both sessions, yet only the one without
        // bytes may lapse.
        clock.Advance(TimeSpan.FromMinutes(11));
        using (var gone = await ChunkAsync(server.Client, empty, "upload", 0, new byte[10]))
        {
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        }
        using (var kept = await ChunkAsync(server.Client, withBytes, "upload, finalize", 1000, new byte[10]))
        {
            Assert.Equal(HttpStatusCode.OK, kept.StatusCode);
        }
        using var next = await StartAsync(server.Client, "third.bin");
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }
}
