/*
 * Starts the back end as a child process, lets eight push loops and two upload loops write to it,
 * kills it in mid-stream, and starts it again on the same folder. The loops record a write only
 * after reading its acknowledgement, and the test then compares those records with what the
 * restarted server returns. This happens twice over one data folder and one set of records, so the
 * second check also covers data that has been through both crashes. HostProcess handles start,
 * kill and orderly stop.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Xunit.Abstractions;

namespace GeoDrops.Server.Tests;

/// <summary>
/// The back end runs as its own process and is killed with SIGKILL while writes stream in; after a restart every
/// acknowledged push and upload must be there, whole.
/// </summary>
public sealed class CrashDurabilityTests : IDisposable
{
    private const string Bucket = "crash.appspot.com";
    /// <summary>
    /// Longest wait for a killed process to exit, for the first acknowledgement of a round, and for
    /// the workers to end.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Every process the test starts uses this one folder; the GUID keeps test instances apart.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "geodrops-crash-tests", Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public CrashDurabilityTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Owns one child process and an HttpClient bound to its port; disposing it ends both.
    /// </summary>
    private sealed class HostProcess : IDisposable
    {
        private HostProcess(Process process, int port)
        {
            Process = process;
            Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
        }

        public Process Process { get; }

        public HttpClient Client { get; }

        public static async Task<HostProcess> StartAsync(string dataDirectory)
        {
            string host = Path.Combine(AppContext.BaseDirectory, "GeoDrops.Server.TestHost.dll");
            // The dotnet CLI sets DOTNET_HOST_PATH to its own executable, so the child runs on the
            // same installation; otherwise dotnet is looked up on the PATH.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(host);
            info.ArgumentList.Add(dataDirectory);
            var process = Process.Start(info)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The child announces its port on its first output line: "LISTENING 5000" gives 5000.
            // The line is null if the child exits without printing anything.
            string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.NotNull(line);
            Assert.StartsWith("LISTENING ", line);
            return new HostProcess(process, int.Parse(line["LISTENING ".Length..], CultureInfo.InvariantCulture));
        }

        public void Kill()
        {
            // Process.Kill sends SIGKILL on Unix: no shutdown code runs.
            Process.Kill();
            // The old process must be gone before the next one opens the same data folder.
            if (!Process.WaitForExit(Bound))
            {
                throw new TimeoutException("The killed back end did not exit.");
            }
        }

        public void Dispose()
        {
            Client.Dispose();
            // After Kill there is nothing left to stop. Otherwise closing the child's standard
            // input is the signal to end; it gets ten seconds and is then killed.
            if (!Process.HasExited)
            {
                Process.StandardInput.Close();
                if (!Process.WaitForExit(10_000))
                {
                    Process.Kill();
                }
            }
            Process.Dispose();
        }
    }

    /// <summary>
    /// The bytes serve the comparison after the restart, and the token is needed to download them
    /// again.
    /// </summary>
    private sealed record Upload(string Name, byte[] Bytes, string Token);

    [Fact]
    public async Task Acknowledged_pushes_and_uploads_survive_sigkill()
    {
        // Maps the key the server assigned to the JSON that was sent. It lives outside the loop,
        // so pushes from round 0 are checked again after the crash of round 1.
        var acknowledged = new ConcurrentDictionary<string, string>();
        var uploads = new ConcurrentBag<Upload>();
        for (int round = 0; round < 2; round++)
        {
            using (var host = await HostProcess.StartAsync(dataDirectory))
            {
                using var stop = new CancellationTokenSource();
                var workers = new List<Task>();
                for (int w = 0; w < 8; w++)
                {
                    // The lambda captures the variable and not its value; without this copy, a
                    // task that starts late could see a later w, even 8. The round variable needs
                    // no copy, because it changes only after the workers have ended.
                    int worker = w;
                    workers.Add(Task.Run(() => PushLoopAsync(host.Client, round, worker, acknowledged, stop.Token)));
                }
                for (int u = 0; u < 2; u++)
                {
                    workers.Add(Task.Run(() => UploadLoopAsync(host.Client, uploads, stop.Token)));
                }
                // The kill comes at a random moment once writes are being acknowledged, not a fixed time after the
                // start: a busy machine may take longer than that to answer the first one.
                int before = acknowledged.Count;
                var writing = Stopwatch.StartNew();
                while (acknowledged.Count == before && writing.Elapsed < Bound)
                {
                    await Task.Delay(10);
                }
                int delay = Random.Shared.Next(0, 1200);
                output.WriteLine($"round {round}: SIGKILL {delay} ms after the first acknowledged push ({writing.ElapsedMilliseconds} ms in)");
                await Task.Delay(delay);
                // Killing before cancelling leaves requests in flight when the process dies, which
                // is the case under test.
                host.Kill();
                await stop.CancelAsync();
                // The workers swallow the errors caused by the kill and return. Once they have
                // ended, neither collection changes while it is checked.
                await Task.WhenAll(workers).WaitAsync(Bound);
                output.WriteLine($"round {round}: {acknowledged.Count} pushes and {uploads.Count} uploads acknowledged so far");
            }
            // With nothing acknowledged, the loop over the pushes would pass without checking any.
            Assert.NotEmpty(acknowledged);

            using var restarted = await HostProcess.StartAsync(dataDirectory);
            using var users = JsonDocument.Parse(await restarted.Client.GetStringAsync("/users.json"));
            var stored = users.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
            foreach (var (key, json) in acknowledged)
            {
                Assert.True(stored.TryGetValue(key, out var found), $"acknowledged push {key} is missing after the crash");
                JsonAssert.Equivalent(json, found);
            }
            // Goes over all stored records, including those whose acknowledgement never arrived.
            // The three properties are round, worker and text.
            foreach (var record in users.RootElement.EnumerateObject())
            {
                // Written whole or not at all.
                Assert.Equal(3, record.Value.EnumerateObject().Count());
            }
            foreach (var upload in uploads)
            {
                string url = $"/v0/b/{Bucket}/o/{Uri.EscapeDataString(upload.Name)}";
                using var metadata = JsonDocument.Parse(await restarted.Client.GetStringAsync(url));
                // The metadata holds the MD5 digest in Base64. Checking it and then the bytes
                // shows that the record and the file both survived and belong together.
                Assert.Equal(Convert.ToBase64String(MD5.HashData(upload.Bytes)), metadata.RootElement.GetProperty("md5Hash").GetString());
                Assert.Equal(upload.Bytes, await restarted.Client.GetByteArrayAsync($"{url}?alt=media&token={upload.Token}"));
            }
            // An upload cut off by the kill must leave no partial file after the restart. GetFiles
            // throws if the folder is missing, so it must exist as well.
            Assert.Empty(Directory.GetFiles(Path.Combine(dataDirectory, "objects", "incoming")));
        }
    }

    /// <summary>
    /// Pushes one record after another until cancelled, refused, cut off or at 2000. The text
    /// varies in length, so records differ in size.
    /// </summary>
    private static async Task PushLoopAsync(HttpClient client, int round, int worker, ConcurrentDictionary<string, string> acknowledged, CancellationToken stop)
    {
        for (int i = 0; i < 2000 && !stop.IsCancellationRequested; i++)
        {
            string json = JsonSerializer.Serialize(new { round, worker, text = $"drop {i} " + new string('x', Random.Shared.Next(10, 400)) });
            try
            {
                using var content = new StringContent(json);
                using var response = await client.PostAsync("/users.json", content, stop);
                if (!response.IsSuccessStatusCode)
                {
                    return;
                }
                using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(stop));
                // Reached only once the whole answer has been read and parsed. A push stored just
                // before the kill may be missing here, which does no harm: the test demands that
                // what was acknowledged is stored, not the reverse.
                acknowledged[answer.RootElement.GetProperty("name").GetString()!] = json;
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or JsonException)
            {
                // The kill shows up as one of these exceptions, and the push in flight is not
                // recorded because it was never acknowledged.
                return;
            }
        }
    }

    private static async Task UploadLoopAsync(HttpClient client, ConcurrentBag<Upload> uploads, CancellationToken stop)
    {
        for (int i = 0; i < 40 && !stop.IsCancellationRequested; i++)
        {
            // Between 1 and 399,999 random bytes, so the kill can meet uploads of very different
            // sizes.
            byte[] bytes = RandomNumberGenerator.GetBytes(Random.Shared.Next(1, 400_000));
            // The slash belongs to the object name, so the name is escaped wherever it goes into a
            // URL: "Images/" becomes "Images%2F".
            string name = "Images/" + Convert.ToHexString(RandomNumberGenerator.GetBytes(3)) + "-" + Guid.NewGuid().ToString("N") + ".jpg";
            try
            {
                using var content = new ByteArrayContent(bytes);
                content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
                using var response = await client.PostAsync($"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}", content, stop);
                if (!response.IsSuccessStatusCode)
                {
                    return;
                }
                using var metadata = JsonDocument.Parse(await response.Content.ReadAsStringAsync(stop));
                // As with the pushes, an upload counts only when its complete metadata has
                // arrived.
                uploads.Add(new Upload(name, bytes, metadata.RootElement.GetProperty("downloadTokens").GetString()!));
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or JsonException)
            {
                return;
            }
        }
    }
}
