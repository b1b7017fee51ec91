/*
 * Injects faults into the server's write loop through Writer.FaultInjection and checks what
 * writers, the health endpoint and later reads see. The first test makes batches fail at their
 * begin or commit, expects 503 for a database write and for a storage upload, and then recovery
 * once the hook is cleared. The second sets a failure at the commit against one after it, then
 * restarts on the same folder to see that the file agrees with the answers given.
 */
using System.Net;
using System.Text.Json;
using GroupCommitWriterFault = GeoDrops.Server.Persistence.GroupCommitWriter.FaultPoint;

namespace GeoDrops.Server.Tests;

/// <summary>A batch that cannot be committed fails its writers; the loop goes on and health tells the story.</summary>
public sealed class WriteLoopFailureTests
{
    /// <summary>
    /// Returns the status without asserting it, because an unhealthy server answers with JSON as
    /// well. The 30 second limit turns a stuck server into a failed test instead of a hang, and
    /// Clone lets the element outlive the disposed document.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> HealthAsync(RunningServer server)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var response = await server.Client.GetAsync("/.geodrops/health", timeout.Token);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(timeout.Token));
        return (response.StatusCode, body.RootElement.Clone());
    }

    [Theory]
    [InlineData("BeginBatch")]
    [InlineData("Commit")]
    public async Task A_failing_batch_fails_its_writes_turns_health_unhealthy_and_the_loop_recovers(string step)
    {
        var failAt = Enum.Parse<GroupCommitWriterFault>(step);
        await using var server = new RunningServer();
        await server.InitializeAsync();
        (await server.SendAsync(HttpMethod.Put, "/kept.json", "1")).Dispose();
        // Health is checked before any fault is set, so that the unhealthy state seen later can be
        // put down to the injected one.
        var (okStatus, ok) = await HealthAsync(server);
        Assert.Equal(HttpStatusCode.OK, okStatus);
        Assert.Equal("ok", ok.GetProperty("status").GetString());

        // The hook stays set over several requests, so each batch that reaches the chosen step
        // fails until the hook is set back to null.
        server.Server.Writer.FaultInjection = point =>
        {
            if (point == failAt)
            {
                throw new InvalidOperationException("disk on fire");
            }
        };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // WaitAsync bounds the wait: a write whose batch failed has to be answered, not left
        // pending.
        using (var failed = await server.SendAsync(HttpMethod.Put, "/lost.json", "2").WaitAsync(timeout.Token))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
            using var error = JsonDocument.Parse(await failed.Content.ReadAsStringAsync(timeout.Token));
            // The database side reports its error as a plain string, while the storage side below
            // answers with an object that holds a numeric code.
            Assert.Equal(JsonValueKind.String, error.RootElement.GetProperty("error").ValueKind);
        }
        using (var failedUpload = await server.Client.PostAsync("/v0/b/b/o?name=f.bin", new ByteArrayContent([1, 2, 3]), timeout.Token))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, failedUpload.StatusCode);
            using var error = JsonDocument.Parse(await failedUpload.Content.ReadAsStringAsync(timeout.Token));
            Assert.Equal(503, error.RootElement.GetProperty("error").GetProperty("code").GetInt32());
        }
        var (sickStatus, sick) = await HealthAsync(server);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, sickStatus);
        Assert.Equal("unhealthy", sick.GetProperty("status").GetString());
        Assert.Equal("GeoDrops", sick.GetProperty("service").GetString());
        Assert.False(string.IsNullOrEmpty(sick.GetProperty("reason").GetString()));
        // Still recognisably ours to a starting desktop.
        Assert.True(await EmbeddedServer.IsGeoDropsServerAsync(server.Server.BaseUri));
        // The text null is the answer for a path without a value, so the failed write left nothing
        // visible, and reads still work while commits fail.
        Assert.Equal("null", await server.GetTextAsync("/lost.json"));

        // Healthy again once the database can commit, even before anyone writes.
        server.Server.Writer.FaultInjection = null;
        var (backStatus, back) = await HealthAsync(server);
        Assert.Equal(HttpStatusCode.OK, backStatus);
        Assert.Equal("ok", back.GetProperty("status").GetString());
        // Shows that the loop outlived the failures: a new write is committed, and the value from
        // before the fault is still there.
        using (var written = await server.SendAsync(HttpMethod.Put, "/after.json", "3").WaitAsync(timeout.Token))
        {
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }
        Assert.Equal("3", await server.GetTextAsync("/after.json"));
        Assert.Equal("1", await server.GetTextAsync("/kept.json"));
    }

    /// <summary>
    /// Takes the folder from the caller, so that the test can start a second server on the data of
    /// the first.
    /// </summary>
    private static async Task<EmbeddedServer> StartAsync(string folder)
        => await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder, ConfigureLogging = _ => { } });

    [Fact]
    public async Task After_a_failed_commit_a_write_is_answered_by_what_the_file_holds_and_a_restart_agrees()
    {
        string folder = Path.Combine(Path.GetTempPath(), "geodrops-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var statuses = new Dictionary<string, HttpStatusCode>();
            await using (var server = await StartAsync(folder))
            {
                using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
                // The first fault strikes when the batch is already in the file, the second before
                // it gets there. The name of the fault is also the value written, so the first
                // path should hold "AfterCommit".
                foreach (var (path, failAt) in new[] { ("/reached-the-file.json", GroupCommitWriterFault.AfterCommit), ("/never-written.json", GroupCommitWriterFault.Commit) })
                {
                    server.Writer.FaultInjection = point =>
                    {
                        if (point == failAt)
                        {
                            throw new IOException("fsync failed");
                        }
                    };
                    using var response = await client.PutAsync(path, new StringContent("\"" + failAt + "\""));
                    statuses[path] = response.StatusCode;
                    // Cleared after each write, so that a fault hits only its own path and the
                    // write to /after.json runs without one.
                    server.Writer.FaultInjection = null;
                }
                using var after = await client.PutAsync("/after.json", new StringContent("3"));
                Assert.Equal(HttpStatusCode.OK, after.StatusCode);
                Assert.Equal("\"AfterCommit\"", await client.GetStringAsync("/reached-the-file.json"));
                Assert.Equal("null", await client.GetStringAsync("/never-written.json"));
            }
            // Both writes met the same exception, yet the answers differ: 200 where the value
            // reached the file, 503 where it did not.
            Assert.Equal(HttpStatusCode.OK, statuses["/reached-the-file.json"]);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, statuses["/never-written.json"]);

            // The first server was disposed at the end of its block, so this one knows only what
            // the folder holds.
            await using (var restarted = await StartAsync(folder))
            {
                using var client = new HttpClient { BaseAddress = restarted.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
                Assert.Equal("\"AfterCommit\"", await client.GetStringAsync("/reached-the-file.json"));
                Assert.Equal("null", await client.GetStringAsync("/never-written.json"));
                Assert.Equal("3", await client.GetStringAsync("/after.json"));
            }
        }
        finally
        {
            // Cleanup must not hide the test's own result, so an IOException is swallowed; that
            // includes the one thrown when the folder was never created.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
