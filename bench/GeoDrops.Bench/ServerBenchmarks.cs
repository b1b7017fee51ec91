using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The embedded back end against its goals: (a) GET of a 10,000-drop "users" node within 3x of serialising the same
/// document in process, (b) at least 2,000 durable pushes/s with 16 clients, (c) 100 MB upload and ranged download at
/// 0.3x or better of a copy on the same disk.
/// </summary>
internal static class ServerBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static async Task RunAsync(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "geodrops-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                Rules = { Enabled = false },
                Port = 0,
                DataDirectory = Path.Combine(root, "data"),
                MaxDatabaseWriteBytes = 64L * 1024 * 1024,
                ConfigureLogging = _ => { },
            });
            using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromMinutes(5) };
            Console.WriteLine($"GeoDrops back end benchmarks ({Environment.ProcessorCount} cores, {RuntimeDescription()})");
            await UsersReadAsync(client);
            await PushesAsync(client, 1, 3000);
            await PushesAsync(client, 16, 20000);
            await FilesAsync(client, root);
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string RuntimeDescription() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    // The database's own member names, written as they are stored.
    [SuppressMessage("Naming", "IDE1006", Justification = "Database member names")]
    private sealed record Comment(string userName, string comment);

    /// <summary>
    /// Serialised with default options, so the parameter names become the JSON keys exactly as
    /// spelled; renaming one changes the document that is sent and measured.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = "Database member names")]
    private sealed record DropRecord(string titleOfDrop, string typeOfDrop, string dropCategory, string ctawebsite, string ctayoutube,
        string ctainstagram, string ctaphone, string descOfDrop, string ctaStoreOrBusinessLocation, string URL, string previewImageURL,
        string ctaMeetingLink, string latitude, string longitude, Dictionary<string, Comment> comments);

    private static Dictionary<string, DropRecord> MakeUsers(int count)
    {
        // The fixed seed gives the same names, keys and coordinates on each run. The GUID tokens
        // differ but have a constant length, so the document size stays comparable between runs.
        var random = new Random(7);
        var users = new Dictionary<string, DropRecord>(count);
        long time = 1735689600000;
        for (int i = 0; i < count; i++)
        {
            var comments = new Dictionary<string, Comment>();
            for (int c = 0; c < 3; c++)
            {
                comments[$"2025-01-0{c + 1}T10:2{c}:00Z"] = new Comment("user" + random.Next(1000).ToString(Invariant), "Nice drop, comment number " + c.ToString(Invariant));
            }
            // X10 is a minimum width: the first value takes 11 hex digits, giving "-O1941F297C00"
            // plus eight random digits. As time + i differs for each drop, keys stay unique even
            // when the random part repeats, and their ordinal order follows i.
            string key = "-O" + (time + i).ToString("X10", Invariant) + random.Next(100000000).ToString("D8", Invariant);
            users[key] = new DropRecord(
                "Drop number " + i.ToString(Invariant), "Image", "Food", "https://example.com/shop/" + i.ToString(Invariant), "", "", "+91 98765 43210",
                "A description of the drop that is a sentence or two long, like the ones people type into the creation form.",
                "https://maps.example.com/?q=" + i.ToString(Invariant),
                "http://127.0.0.1:9400/v0/b/geodrops.appspot.com/o/Images%2F1A2B3C.jpg?alt=media&token=" + Guid.NewGuid().ToString(),
                "http://127.0.0.1:9400/v0/b/geodrops.appspot.com/o/Preview%2F4D5E6F.jpg?alt=media&token=" + Guid.NewGuid().ToString(),
                "", (9.88 + random.NextDouble()).ToString("F6", Invariant), (76.77 + random.NextDouble()).ToString("F6", Invariant), comments);
        }
        return users;
    }

    private static async Task UsersReadAsync(HttpClient client)
    {
        var users = MakeUsers(10_000);
        string json = JsonSerializer.Serialize(users);
        using (var put = await client.PutAsync("/users.json?print=silent", new StringContent(json, Encoding.UTF8, "application/json")))
        {
            put.EnsureSuccessStatusCode();
        }
        // Timed apart from the median below, because the first read after the write may cost more
        // than the repeated ones.
        var firstWatch = Stopwatch.StartNew();
        _ = await client.GetByteArrayAsync("/users.json");
        double first = firstWatch.Elapsed.TotalMilliseconds;
        // The action returns a completed task, so Median runs all its passes synchronously before
        // this call returns. The serialising is therefore over before the GET runs start, and the
        // two never overlap.
        var serialise = Median(30, () =>
        {
            _ = JsonSerializer.SerializeToUtf8Bytes(users);
            return Task.CompletedTask;
        });
        long bytes = 0;
        var get = Median(30, async () =>
        {
            using var response = await client.GetAsync("/users.json", HttpCompletionOption.ResponseHeadersRead);
            var body = await response.Content.ReadAsByteArrayAsync();
            bytes = body.Length;
        });
        double s = await serialise;
        double g = await get;
        Console.WriteLine($"(a) GET /users.json, 10,000 drops x 3 comments ({bytes / 1e6:F1} MB): median {g:F1} ms; System.Text.Json in process {s:F1} ms; ratio {g / s:F2} (goal <= 3); first read after the write {first:F1} ms");
    }

    /// <summary>
    /// Runs the action three times untimed, so that JIT compilation and cold caches weigh less,
    /// then times each of the given runs separately, one after another.
    /// </summary>
    private static async Task<double> Median(int runs, Func<Task> action)
    {
        for (int i = 0; i < 3; i++)
        {
            await action();
        }
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            await action();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With an even count this is the upper of the two middle values: 30 runs give index 15,
        // the 16th smallest.
        return times[times.Count / 2];
    }

    private static async Task PushesAsync(HttpClient client, int clients, int total)
    {
        string body = JsonSerializer.Serialize(MakeUsers(1).Values.First() with { comments = new() });
        int next = 0;
        var watch = Stopwatch.StartNew();
        // The workers share one counter, and each claims a push by incrementing it, so exactly
        // total requests are sent however unevenly they progress. Each worker stops on its first
        // number above total: 16 workers and 20,000 pushes leave the counter at 20,016. Select is
        // lazy, so the workers start when WhenAll enumerates them, after the clock has started.
        var tasks = Enumerable.Range(0, clients).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) <= total)
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await client.PostAsync("/drops.json", content);
                response.EnsureSuccessStatusCode();
            }
        });
        await Task.WhenAll(tasks);
        double rate = total / watch.Elapsed.TotalSeconds;
        Console.WriteLine($"(b) durable pushes, {clients,2} concurrent client(s): {rate:F0} pushes/s over {total} pushes" + (clients == 16 ? " (goal >= 2,000)" : ""));
    }

    private static async Task FilesAsync(HttpClient client, string root)
    {
        const int size = 100 * 1024 * 1024;
        string source = Path.Combine(root, "source.bin");
        var bytes = new byte[size];
        // Seeded random bytes barely compress, so no layer can gain speed by shrinking the data.
        new Random(3).NextBytes(bytes);
        await File.WriteAllBytesAsync(source, bytes);

        string copy = Path.Combine(root, "copy.bin");
        var copyTimes = new List<double>();
        var syncedCopyTimes = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            // Deleting first lets File.Copy run, since this overload throws when the target
            // exists; a missing file is no error. The deletion stays outside the timed part.
            File.Delete(copy);
            var watch = Stopwatch.StartNew();
            File.Copy(source, copy);
            copyTimes.Add(watch.Elapsed.TotalSeconds);
            File.Delete(copy);
            watch.Restart();
            File.Copy(source, copy);
            using (var stream = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite))
            {
                // Forces the copy out of the operating system's cache, giving a baseline for an
                // upload that must also be durable.
                stream.Flush(flushToDisk: true);
            }
            syncedCopyTimes.Add(watch.Elapsed.TotalSeconds);
        }
        // The fastest of three rounds is used here and for the transfers below, which discards
        // rounds slowed by other work. Rates are in units of 1,000,000 bytes: 104,857,600 bytes in
        // 0.1 s is about 1,049 MB/s.
        double copyRate = size / copyTimes.Min() / 1e6;
        double syncedCopyRate = size / syncedCopyTimes.Min() / 1e6;

        var uploadTimes = new List<double>();
        string token = "";
        for (int i = 0; i < 3; i++)
        {
            await using var stream = File.OpenRead(source);
            using var content = new StreamContent(stream, 1024 * 1024);
            content.Headers.ContentType = new MediaTypeHeaderValue("video/mp4");
            var watch = Stopwatch.StartNew();
            using var response = await client.PostAsync("/v0/b/bench.appspot.com/o?name=Video%2Fbig.mp4", content);
            response.EnsureSuccessStatusCode();
            uploadTimes.Add(watch.Elapsed.TotalSeconds);
            using var metadata = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // Each round uploads under the same name, and the token from the last one is kept for
            // the downloads below.
            token = metadata.RootElement.GetProperty("downloadTokens").GetString()!;
        }
        double uploadRate = size / uploadTimes.Min() / 1e6;

        const int rangeSize = 8 * 1024 * 1024;
        var buffer = new byte[1024 * 1024];
        var downloadTimes = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            long received = 0;
            for (long offset = 0; offset < size; offset += rangeSize)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"/v0/b/bench.appspot.com/o/Video%2Fbig.mp4?alt=media&token={token}");
                // Both ends of an HTTP range are inclusive, hence the minus one. 100 MiB in 8 MiB
                // steps takes 13 requests, and Math.Min cuts the last to 4 MiB, bytes 100,663,296
                // to 104,857,599.
                request.Headers.Range = new RangeHeaderValue(offset, Math.Min(size, offset + rangeSize) - 1);
                // Returning at the headers lets the body stream through the one reused buffer
                // instead of being held in memory whole.
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                int read;
                while ((read = await body.ReadAsync(buffer)) > 0)
                {
                    received += read;
                }
            }
            downloadTimes.Add(watch.Elapsed.TotalSeconds);
            // The status check also accepts a plain 200, so the length is verified too: if ranges
            // were ignored, 13 full bodies would arrive and the sum would not match.
            if (received != size)
            {
                throw new InvalidOperationException("Ranged download returned " + received.ToString(Invariant) + " bytes");
            }
        }
        double downloadRate = size / downloadTimes.Min() / 1e6;
        Console.WriteLine($"(c) disk copy of 100 MB: {copyRate:F0} MB/s (with fsync {syncedCopyRate:F0} MB/s)");
        Console.WriteLine($"    upload 100 MB (durable): {uploadRate:F0} MB/s, ratio {uploadRate / copyRate:F2} to the copy, {uploadRate / syncedCopyRate:F2} to the synced copy (goal >= 0.3)");
        Console.WriteLine($"    ranged download (8 MB ranges): {downloadRate:F0} MB/s, ratio {downloadRate / copyRate:F2} (goal >= 0.3)");
    }
}
