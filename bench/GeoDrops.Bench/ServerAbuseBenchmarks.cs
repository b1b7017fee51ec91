using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The back end under abuse, run as its own process so its memory and descriptors can be read from /proc:
/// (a) a well-behaved client's read and write p99 while a flood of resumable starts, a few hundred idle connections
/// and stalled stream listeners (with a writer feeding them) all run at once, against the same client on an idle
/// server (goal under 3x); server RSS (goal under 300 MB) and descriptors (goal flat);
/// (b) 1 MB PUT latency with 0, 50 and 200 listeners reading the stream (goal 200 within 1.5x of 0).
/// </summary>
internal static class ServerAbuseBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const string HostFlag = "--host";

    public static async Task RunAsync(string[] args)
    {
        if (args.Length == 2 && args[0] == HostFlag)
        {
            await HostAsync(args[1]);
            return;
        }
        Console.WriteLine($"GeoDrops back end under abuse ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");
        await using (var server = await ServerProcess.StartAsync())
        {
            await AbuseAsync(server);
        }
        await using (var server = await ServerProcess.StartAsync())
        {
            await ListenerFanOutAsync(server);
        }
    }

    /// <summary>The child: a back end on a free port with default limits; prints its port, serves until stdin closes.</summary>
    private static async Task HostAsync(string dataDirectory)
    {
        await using var server = await EmbeddedServer.StartAsync(new ServerOptions { Port = 0, DataDirectory = dataDirectory, ConfigureLogging = _ => { } });
        Console.WriteLine(string.Create(Invariant, $"LISTENING {server.Port}"));
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        await server.StopAsync();
    }

    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly string folder;

        private ServerProcess(Process process, int port, string folder)
        {
            Process = process;
            Port = port;
            this.folder = folder;
            BaseUri = new Uri($"http://127.0.0.1:{port}/");
        }

        public Process Process { get; }

        public int Port { get; }

        public Uri BaseUri { get; }

        public static async Task<ServerProcess> StartAsync()
        {
            string folder = Directory.CreateTempSubdirectory("geodrops-abuse-").FullName;
            string self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                info.ArgumentList.Add(typeof(ServerAbuseBenchmarks).Assembly.Location);
            }
            info.ArgumentList.Add("server-abuse");
            info.ArgumentList.Add(HostFlag);
            info.ArgumentList.Add(Path.Combine(folder, "data"));
            var process = Process.Start(info)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The back end process did not start.");
            return new ServerProcess(process, int.Parse(line["LISTENING ".Length..], Invariant), folder);
        }

        public long RssBytes()
        {
            foreach (var line in File.ReadLines($"/proc/{Process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], Invariant) * 1024;
                }
            }
            return 0;
        }

        public int Descriptors() => Directory.GetFiles($"/proc/{Process.Id}/fd").Length;

        public bool Alive => !Process.HasExited;

        public async ValueTask DisposeAsync()
        {
            if (!Process.HasExited)
            {
                Process.StandardInput.Close();
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try
                {
                    await Process.WaitForExitAsync(timeout.Token);
                }
                catch (OperationCanceledException)
                {
                    Process.Kill();
                }
            }
            Process.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>RSS and descriptor count of the server, sampled every 100 ms while a phase runs.</summary>
    private sealed class Sampler : IAsyncDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly Task loop;

        public Sampler(ServerProcess server)
        {
            loop = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested && server.Alive)
                {
                    try
                    {
                        MaxRss = Math.Max(MaxRss, server.RssBytes());
                        MaxDescriptors = Math.Max(MaxDescriptors, server.Descriptors());
                    }
                    catch (IOException)
                    {
                    }
                    try
                    {
                        await Task.Delay(100, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
            });
        }

        public long MaxRss { get; private set; }

        public int MaxDescriptors { get; private set; }

        public async ValueTask DisposeAsync()
        {
            await stop.CancelAsync();
            await loop;
            stop.Dispose();
        }
    }

    private sealed record Latencies(List<double> Reads, List<double> Writes);

    /// <summary>The well-behaved client: reads a drop, writes a drop, one after the other, as a screen would.</summary>
    private static async Task<Latencies> WellBehavedAsync(HttpClient client, int rounds, Func<bool>? keepGoing = null)
    {
        var reads = new List<double>();
        var writes = new List<double>();
        string record = """{"titleOfDrop":"Coffee corner","typeOfDrop":"Image","latitude":"41.94394","longitude":"-85.63249","descOfDrop":"A short sentence or two about the place."}""";
        for (int i = 0; i < rounds || (keepGoing?.Invoke() ?? false); i++)
        {
            var watch = Stopwatch.StartNew();
            using (var response = await client.GetAsync("/steady/d" + (i % 50).ToString(Invariant) + ".json"))
            {
                response.EnsureSuccessStatusCode();
                _ = await response.Content.ReadAsByteArrayAsync();
            }
            reads.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            using (var content = new StringContent(record, Encoding.UTF8, "application/json"))
            using (var response = await client.PutAsync("/steady/d" + (i % 50).ToString(Invariant) + ".json", content))
            {
                response.EnsureSuccessStatusCode();
            }
            writes.Add(watch.Elapsed.TotalMilliseconds);
        }
        return new Latencies(reads, writes);
    }

    private static async Task AbuseAsync(ServerProcess server)
    {
        using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
        await WellBehavedAsync(client, 300);
        long idleRss;
        int idleDescriptors = server.Descriptors();
        Latencies idle;
        await using (var sampler = new Sampler(server))
        {
            idle = await WellBehavedAsync(client, 2000);
            idleRss = server.RssBytes();
        }

        using var abuseStop = new CancellationTokenSource();
        int floodOk = 0, floodRefused = 0, floodOther = 0;
        int idleOpened = 0, stalledOpened = 0, bulkWrites = 0;
        var abuseWatch = Stopwatch.StartNew();
        Latencies busy;
        long busyRss;
        int busyMaxDescriptors;
        await using (var sampler = new Sampler(server))
        {
            // Thousands of resumable starts, each on a fresh connection (a shell loop of curl).
            using var floodClient = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
            int next = 0;
            var flood = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                while (Interlocked.Increment(ref next) <= 6000)
                {
                    using var start = new HttpRequestMessage(HttpMethod.Post, "/v0/b/b/o?name=a" + next.ToString(Invariant))
                    {
                        Content = new StringContent("{}", Encoding.UTF8, "application/json"),
                    };
                    start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
                    start.Headers.Add("X-Goog-Upload-Command", "start");
                    start.Headers.ConnectionClose = true;
                    try
                    {
                        using var response = await floodClient.SendAsync(start);
                        if (response.StatusCode == HttpStatusCode.OK)
                        {
                            Interlocked.Increment(ref floodOk);
                        }
                        else if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)
                        {
                            Interlocked.Increment(ref floodRefused);
                        }
                        else
                        {
                            Interlocked.Increment(ref floodOther);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref floodOther);
                    }
                }
            })).ToArray();

            // A few hundred idle connections, half of them with half a request; replaced as the server drops them.
            var idleSockets = Task.Run(() => KeepOpenAsync(server, 300, i => i % 2 == 0 ? "GET /steady.json HTTP/1.1\r\nHost: 127.0.0.1\r\n" : null,
                false, () => Interlocked.Increment(ref idleOpened), abuseStop.Token));

            // Stalled stream listeners, reconnecting when cut off, and a writer of 50 KB values they listen to.
            var stalled = Task.Run(() => KeepOpenAsync(server, 10, _ => "GET /s.json HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/event-stream\r\n\r\n",
                true, () => Interlocked.Increment(ref stalledOpened), abuseStop.Token));
            using var bulkClient = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
            string big = "\"" + new string('x', 50 * 1024) + "\"";
            var bulk = Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
            {
                while (Interlocked.Increment(ref bulkWrites) <= 3000)
                {
                    using var content = new StringContent(big, Encoding.UTF8, "application/json");
                    using var response = await bulkClient.PutAsync("/s/v.json?print=silent", content);
                    response.EnsureSuccessStatusCode();
                }
            })).ToArray();

            await Task.Delay(1000);
            var abuse = Task.WhenAll(flood.Concat(bulk));
            busy = await WellBehavedAsync(client, 2000, () => !abuse.IsCompleted);
            await abuse;
            busyRss = sampler.MaxRss;
            busyMaxDescriptors = sampler.MaxDescriptors;
            await abuseStop.CancelAsync();
            await Task.WhenAll(idleSockets, stalled);
        }
        double abuseSeconds = abuseWatch.Elapsed.TotalSeconds;
        await Task.Delay(2000);
        int afterDescriptors = server.Descriptors();
        long afterRss = server.RssBytes();
        var after = await WellBehavedAsync(client, 200);

        Console.WriteLine($"(a) abuse for {abuseSeconds:F0} s: {floodOk + floodRefused + floodOther} resumable starts ({floodOk} accepted, {floodRefused} refused with 429/503, {floodOther} other), "
            + $"{idleOpened} idle connections opened (300 at a time), {stalledOpened} stalled listeners opened (10 at a time), {Math.Min(bulkWrites, 3000)} PUTs of 50 KB");
        Report("    reads ", idle.Reads, busy.Reads);
        Report("    writes", idle.Writes, busy.Writes);
        Console.WriteLine($"    server RSS: idle {idleRss / 1e6:F0} MB, peak under abuse {busyRss / 1e6:F0} MB (goal < 300 MB), after {afterRss / 1e6:F0} MB");
        Console.WriteLine($"    server descriptors: idle {idleDescriptors}, peak under abuse {busyMaxDescriptors}, 2 s after {afterDescriptors} (goal: flat); "
            + $"server alive: {server.Alive}; well-behaved p99 after the abuse: read {Percentiles.Of(after.Reads, 0.99):F2} ms");
    }

    private static void Report(string what, List<double> idle, List<double> busy)
    {
        double idle99 = Percentiles.Of(idle, 0.99);
        double busy99 = Percentiles.Of(busy, 0.99);
        Console.WriteLine($"{what}: idle p50 {Percentiles.Median(idle):F2} ms p99 {idle99:F2} ms ({idle.Count}); under abuse p50 {Percentiles.Median(busy):F2} ms p99 {busy99:F2} ms ({busy.Count}); p99 ratio {busy99 / idle99:F2} (goal < 3)");
    }

    /// <summary>Holds <paramref name="count"/> raw connections that send <paramref name="request"/> (or nothing) and never read.</summary>
    private static async Task KeepOpenAsync(ServerProcess server, int count, Func<int, string?> request, bool tinyReceiveBuffer, Action opened, CancellationToken stop)
    {
        var sockets = new Socket?[count];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < count; i++)
                {
                    var socket = sockets[i];
                    if (socket is not null && !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0))
                    {
                        continue;
                    }
                    // A readable socket with nothing to read: the server closed it (or, for a listener, it is still
                    // open and has data waiting, which is the stall we want; those stay).
                    socket?.Dispose();
                    sockets[i] = null;
                    var fresh = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    if (tinyReceiveBuffer)
                    {
                        fresh.ReceiveBufferSize = 4096;
                    }
                    try
                    {
                        await fresh.ConnectAsync(IPAddress.Loopback, server.Port, stop);
                        if (request(i) is { } text)
                        {
                            await fresh.SendAsync(Encoding.ASCII.GetBytes(text), SocketFlags.None, stop);
                        }
                        sockets[i] = fresh;
                        opened();
                    }
                    catch (Exception ex) when (ex is SocketException or OperationCanceledException)
                    {
                        fresh.Dispose();
                    }
                }
                try
                {
                    await Task.Delay(500, stop);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket?.Dispose();
            }
        }
    }

    /// <summary>A stream reader that counts what it got; ended when the server cut it off or the phase is over.</summary>
    private sealed class CountingListener
    {
        private long bytes;

        public long Bytes => Interlocked.Read(ref bytes);

        public bool Ended { get; private set; }

        public async Task ReadAsync(Stream stream, CancellationToken stop)
        {
            var buffer = new byte[256 * 1024];
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer, stop)) > 0)
                {
                    Interlocked.Add(ref bytes, read);
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or HttpRequestException)
            {
            }
            Ended = true;
        }
    }

    private static async Task ListenerFanOutAsync(ServerProcess server)
    {
        using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
        using var listenerClient = new HttpClient { BaseAddress = server.BaseUri, Timeout = Timeout.InfiniteTimeSpan };
        const int valueBytes = 1024 * 1024;
        string value = "\"" + new string('m', valueBytes - 2) + "\"";
        var open = new List<(HttpResponseMessage Response, CountingListener Listener, Task Reader)>();
        using var stopReading = new CancellationTokenSource();
        var lines = new List<string>();
        double? backToBackBaseline = null, pacedBaseline = null;
        foreach (int listeners in new[] { 0, 50, 200 })
        {
            while (open.Count < listeners)
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/big.json");
                request.Headers.Add("Accept", "text/event-stream");
                var response = await listenerClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                var listener = new CountingListener();
                var stream = await response.Content.ReadAsStreamAsync();
                open.Add((response, listener, Task.Run(() => listener.ReadAsync(stream, stopReading.Token))));
            }
            await Task.Delay(500);
            var backToBack = await PutsAsync(client, value, 33, null);
            // Paced: the next write waits (untimed) until every listener has its copy of the last one.
            var paced = await PutsAsync(client, value, 33, async () =>
            {
                var targets = open.Select(o => (o.Listener, Target: o.Listener.Bytes + valueBytes)).ToList();
                return async () =>
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                    while (targets.Any(t => !t.Listener.Ended && t.Listener.Bytes < t.Target) && !timeout.IsCancellationRequested)
                    {
                        await Task.Delay(1);
                    }
                };
            });
            backToBackBaseline ??= Percentiles.Median(backToBack);
            pacedBaseline ??= Percentiles.Median(paced);
            int ended = open.Count(o => o.Listener.Ended);
            lines.Add($"    {listeners,3} listeners: back to back median {Percentiles.Median(backToBack):F1} ms p99 {Percentiles.Of(backToBack, 0.99):F1} ms ({Percentiles.Median(backToBack) / backToBackBaseline:F2}x); "
                + $"paced median {Percentiles.Median(paced):F1} ms p99 {Percentiles.Of(paced, 0.99):F1} ms ({Percentiles.Median(paced) / pacedBaseline:F2}x); {ended} listeners cut off");
        }
        await stopReading.CancelAsync();
        foreach (var (response, _, reader) in open)
        {
            response.Dispose();
            await reader;
        }
        Console.WriteLine("(b) 1 MB PUT latency with listeners reading the stream (goal 200 within 1.5x of 0):");
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
    }

    /// <param name="pace">Before each write: returns the untimed wait to run after it.</param>
    private static async Task<List<double>> PutsAsync(HttpClient client, string value, int count, Func<Task<Func<Task>>>? pace)
    {
        var times = new List<double>();
        for (int i = 0; i < count; i++)
        {
            var afterwards = pace is null ? null : await pace();
            var watch = Stopwatch.StartNew();
            using (var content = new StringContent(value, Encoding.UTF8, "application/json"))
            using (var response = await client.PutAsync("/big/v.json?print=silent", content))
            {
                response.EnsureSuccessStatusCode();
            }
            if (i >= 3)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            if (afterwards is not null)
            {
                await afterwards();
            }
        }
        return times;
    }
}
