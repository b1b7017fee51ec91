using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The back end under abuse, run as its own process so its memory and descriptors can be read from /proc:
/// (a) rounds of abuse in ServerAbuseRoundsBenchmarks.cs;
/// (b) 1 MB PUT latency with 0, 50 and 200 listeners reading the stream (goal 200 within 1.5x of 0);
/// (c) and (d) in ServerAbuseShareBenchmarks.cs.
/// </summary>
internal static partial class ServerAbuseBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// The code that starts a child and the dispatch in RunAsync both use these flags, which keeps
    /// the two ends of the command line in step.
    /// </summary>
    private const string HostFlag = "--host";
    private const string ListenFlag = "--listen";
    private const string AbuseFlag = "--abuse";

    /// <summary>This benchmark again, in a child process.</summary>
    private static ProcessStartInfo SelfStartInfo()
    {
        string self = Environment.ProcessPath!;
        // Both pipes are needed: stdout carries the ready line and the answers, and closing stdin
        // is the signal to end. Redirection requires UseShellExecute to be false.
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // When the program was started through the dotnet launcher, the process path is the
        // launcher's, so the assembly to run has to come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(ServerAbuseBenchmarks).Assembly.Location);
        }
        // This must equal the benchmark's key in the program's table. The entry point strips it,
        // so RunAsync in the child sees only the flag and its values.
        info.ArgumentList.Add("server-abuse");
        return info;
    }

    public static async Task RunAsync(string[] args)
    {
        if (args.Length == 2 && args[0] == HostFlag)
        {
            await HostAsync(args[1]);
            return;
        }
        if (args.Length == 3 && args[0] == AbuseFlag)
        {
            await AbuseProcessAsync(int.Parse(args[1], Invariant), args[2]);
            return;
        }
        if (args.Length == 3 && args[0] == ListenFlag)
        {
            await ListenAsync(int.Parse(args[1], Invariant), int.Parse(args[2], Invariant));
            return;
        }
        Console.WriteLine($"GeoDrops back end under abuse ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");
        // "share" runs only the per-client share cases (c) and (d); "render" only the static-map case (e);
        // "rounds KIND..." only those rounds of (a) (mixed, stalled, sessions, silent, renders).
        bool sharesOnly = args.Length == 1 && args[0] == "share";
        if (args.Length > 1 && args[0] == "rounds")
        {
            await using var roundsServer = await ServerProcess.StartAsync();
            await RoundsAsync(roundsServer, args[1..]);
            return;
        }
        if (args.Length == 1 && args[0] == "render")
        {
            await using var renderServer = await ServerProcess.StartAsync();
            await RenderStormAsync(renderServer);
            return;
        }
        if (!sharesOnly)
        {
            await using (var server = await ServerProcess.StartAsync())
            {
                await RoundsAsync(server, AllRounds());
            }
            await using (var server = await ServerProcess.StartAsync())
            {
                await ListenerFanOutAsync(server);
            }
        }
        await using (var server = await ServerProcess.StartAsync())
        {
            await SessionShareAsync(server);
        }
        await using (var server = await ServerProcess.StartAsync())
        {
            await SilentSocketsAsync(server);
        }
    }

    /// <summary>The child: a back end on a free port with default limits; prints its port, serves until stdin closes.</summary>
    private static async Task HostAsync(string dataDirectory)
    {
        // The C heap set up as the shipped program sets it up before anything else, so the memory figures are its own.
        GeoDrops.Desktop.platform.NativeHeap.Configure();
        await using var server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = dataDirectory, ConfigureLogging = _ => { } });
        Console.WriteLine(string.Create(Invariant, $"LISTENING {server.Port}"));
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        await server.StopAsync();
    }

    /// <summary>A back end in a process of its own, set up as the shipped program sets it up.</summary>
    internal sealed class ServerProcess : IAsyncDisposable
    {
        private readonly string _folder;

        private ServerProcess(Process process, int port, string folder)
        {
            Process = process;
            Port = port;
            _folder = folder;
            BaseUri = new Uri($"http://127.0.0.1:{port}/");
        }

        public Process Process { get; }

        public int Port { get; }

        public Uri BaseUri { get; }

        public static async Task<ServerProcess> StartAsync()
        {
            string folder = Directory.CreateTempSubdirectory("geodrops-abuse-").FullName;
            var info = SelfStartInfo();
            // The collector set up as the shipped program's runtime settings set it up (see the desktop project),
            // unless the caller chose otherwise to compare.
            if (Environment.GetEnvironmentVariable("DOTNET_GCConserveMemory") is null)
            {
                info.Environment["DOTNET_GCConserveMemory"] = "5";
            }
            info.ArgumentList.Add(HostFlag);
            info.ArgumentList.Add(Path.Combine(folder, "data"));
            var process = Process.Start(info)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The back end process did not start.");
            return new ServerProcess(process, int.Parse(line["LISTENING ".Length..], Invariant), folder);
        }

        public long RssBytes() => ProcessMeter.ResidentBytes(Process.Id);

        /// <summary>
        /// Each entry in this directory is one open descriptor, so sockets, files and pipes count
        /// alike.
        /// </summary>
        public int Descriptors() => Directory.GetFiles($"/proc/{Process.Id}/fd").Length;

        public bool Alive => !Process.HasExited;

        public async ValueTask DisposeAsync()
        {
            if (!Process.HasExited)
            {
                // Ends the read loop in HostAsync, which then stops the server in an orderly way.
                // Only a child still running after 30 seconds is killed.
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
            // The folder goes last because the server keeps its data there while it runs. An
            // IOException is swallowed so that a failed clean-up does not end the benchmark.
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>RSS and descriptor count of the server, sampled every 100 ms while a phase runs.</summary>
    private sealed class Sampler : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;

        /// <summary>
        /// Sampling starts with construction and lasts until disposal or the server's exit, so the
        /// lifetime of the object marks out the measured phase.
        /// </summary>
        public Sampler(ServerProcess server)
        {
            _loop = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested && server.Alive)
                {
                    try
                    {
                        // Only the highest values are kept. A peak that rises and falls between
                        // two samples is not seen.
                        MaxRss = Math.Max(MaxRss, server.RssBytes());
                        MaxDescriptors = Math.Max(MaxDescriptors, server.Descriptors());
                    }
                    catch (IOException)
                    {
                    }
                    try
                    {
                        await Task.Delay(100, _stop.Token);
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
            await _stop.CancelAsync();
            // The loop still uses the token of _stop, so it has to finish before the source is
            // disposed.
            await _loop;
            _stop.Dispose();
        }
    }

    /// <summary>
    /// Request times in milliseconds, in the order sent; the client adds one read and one write per
    /// round, so both lists have the same length.
    /// </summary>
    private sealed record Latencies(List<double> Reads, List<double> Writes);

    /// <summary>The well-behaved client: reads a drop, writes a drop, one after the other, as a screen would.</summary>
    private static async Task<Latencies> WellBehavedAsync(HttpClient client, int rounds, Func<bool>? keepGoing = null)
    {
        var reads = new List<double>();
        var writes = new List<double>();
        string record = """{"titleOfDrop":"Coffee corner","typeOfDrop":"Image","latitude":"41.94394","longitude":"-85.63249","descOfDrop":"A short sentence or two about the place."}""";
        // Runs at least the given number of rounds and then goes on for as long as keepGoing
        // returns true; without keepGoing it stops at the count. The requests cycle through 50
        // records: round 73 uses d23.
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

    /// <summary>
    /// The abusers' process: thousands of resumable starts on fresh connections, a few hundred idle connections (half
    /// with half a request), ten stalled stream listeners that reconnect when cut off, and 3,000 PUTs of 50 KB to the
    /// value they listen to. Prints STARTED, then one summary line when the starts and PUTs are done; holds its
    /// connections until stdin closes.
    /// </summary>
    private static async Task AbuseProcessAsync(int port, string round)
    {
        var baseUri = new Uri($"http://127.0.0.1:{port}/");
        switch (round)
        {
            case "sessions":
                await SessionFloodAsync(baseUri);
                break;
            case "silent":
                await SilentFloodAsync(port);
                break;
            case "renders":
                await RenderFloodAsync(baseUri);
                break;
        }
        if (round is "sessions" or "silent" or "renders")
        {
            while (await Console.In.ReadLineAsync() is not null)
            {
            }
            return;
        }
        // The mixed round runs every kind; "stalled" only the stalled listeners and the writes that feed them. For
        // finding which abuse hurts most, GEODROPS_ABUSE=flood,idle,stalled,bulk chooses the mixed round's kinds.
        var kinds = round == "stalled" ? ["stalled", "bulk"] : (Environment.GetEnvironmentVariable("GEODROPS_ABUSE") ?? "flood,idle,stalled,bulk").Split(',');
        int floodTotal = kinds.Contains("flood") ? 6000 : 0;
        int idleCount = kinds.Contains("idle") ? 300 : 0;
        int stalledCount = kinds.Contains("stalled") ? 10 : 0;
        int bulkTotal = kinds.Contains("bulk") ? 3000 : 0;
        using var abuseStop = new CancellationTokenSource();
        int floodOk = 0, floodRefused = 0, floodOther = 0;
        int idleOpened = 0, stalledOpened = 0, bulkWrites = 0;
        using var floodClient = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };
        int next = 0;
        var idleSockets = Task.Run(() => KeepOpenAsync(port, idleCount, i => i % 2 == 0 ? "GET /steady.json HTTP/1.1\r\nHost: 127.0.0.1\r\n" : null,
            false, () => Interlocked.Increment(ref idleOpened), abuseStop.Token));
        var stalled = Task.Run(() => KeepOpenAsync(port, stalledCount, _ => "GET /s.json HTTP/1.1\r\nHost: 127.0.0.1\r\nAccept: text/event-stream\r\n\r\n",
            true, () => Interlocked.Increment(ref stalledOpened), abuseStop.Token));
        await Task.Delay(1000);
        Console.WriteLine("STARTED");
        Console.Out.Flush();
        var flood = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) <= floodTotal)
            {
                using var start = new HttpRequestMessage(HttpMethod.Post, "/v0/b/b/o?name=a" + n.ToString(Invariant))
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
        using var bulkClient = new HttpClient { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };
        string big = "\"" + new string('x', 50 * 1024) + "\"";
        var bulk = Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref bulkWrites) <= bulkTotal)
            {
                using var content = new StringContent(big, Encoding.UTF8, "application/json");
                using var response = await bulkClient.PutAsync("/s/v.json?print=silent", content);
                response.EnsureSuccessStatusCode();
            }
        })).ToArray();
        await Task.WhenAll(flood.Concat(bulk));
        string flooded = floodTotal == 0 ? "" : $"{floodOk + floodRefused + floodOther} resumable starts ({floodOk} accepted, {floodRefused} refused with 429/503, {floodOther} other), ";
        string idled = idleCount == 0 ? "" : $"{idleOpened} idle connections opened ({idleCount} at a time), ";
        Console.WriteLine(flooded + idled + $"{stalledOpened} stalled listeners opened ({stalledCount} at a time), {Math.Min(bulkWrites, bulkTotal)} PUTs of 50 KB");
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        await abuseStop.CancelAsync();
        await Task.WhenAll(idleSockets, stalled);
    }

    /// <summary>Holds <paramref name="count"/> raw connections that send <paramref name="request"/> (or nothing) and never read.</summary>
    /// <param name="trickle">Read a few hundred bytes per round (a listener far behind), which also shows when the server cut it off.</param>
    private static async Task KeepOpenAsync(int port, int count, Func<int, string?> request, bool trickle, Action opened, CancellationToken stop)
    {
        // One slot per connection. Null means the slot has to be filled, which the next pass of
        // the loop tries; passes are half a second apart.
        var sockets = new Socket?[count];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < count; i++)
                {
                    var socket = sockets[i];
                    if (socket is not null && StillOpen(socket, trickle))
                    {
                        continue;
                    }
                    socket?.Dispose();
                    sockets[i] = null;
                    var fresh = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    if (trickle)
                    {
                        // Set before connecting because the receive window offered to the server
                        // depends on it. A small buffer makes unread data pile up on the server's
                        // side sooner.
                        fresh.ReceiveBufferSize = 4096;
                    }
                    try
                    {
                        await fresh.ConnectAsync(IPAddress.Loopback, port, stop);
                        if (request(i) is { } text)
                        {
                            await fresh.SendAsync(Encoding.ASCII.GetBytes(text), SocketFlags.None, stop);
                        }
                        sockets[i] = fresh;
                        // Called after connect and send have both succeeded, and again for each
                        // replacement, so the caller's count can exceed the number of slots.
                        opened();
                    }
                    catch (Exception ex) when (ex is SocketException or OperationCanceledException)
                    {
                        // The slot stays null after a refused or cancelled attempt, so the new
                        // socket has to be disposed here; the finally block only reaches those
                        // stored in the array.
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
        /// <summary>
        /// Written by the reader's task and read by the loop that answers queries, hence the atomic
        /// access on both sides.
        /// </summary>
        private long _bytes;

        public long Bytes => Interlocked.Read(ref _bytes);

        public bool Ended { get; private set; }

        public async Task ReadAsync(Stream stream, CancellationToken stop)
        {
            var buffer = new byte[256 * 1024];
            try
            {
                int read;
                // A read of zero bytes means the server has closed the stream.
                while ((read = await stream.ReadAsync(buffer, stop)) > 0)
                {
                    Interlocked.Add(ref _bytes, read);
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or HttpRequestException)
            {
            }
            // Reached after a normal end, an I/O error and cancellation alike, so it tells of a
            // cut-off only while stop has not been cancelled.
            Ended = true;
        }
    }

    /// <summary>
    /// The listeners' process: opens <paramref name="count"/> streams of /big.json and reads them; answers each "q"
    /// line on stdin with the fewest bytes any open stream has read and how many were cut off.
    /// </summary>
    private static async Task ListenAsync(int port, int count)
    {
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = Timeout.InfiniteTimeSpan };
        var listeners = new List<CountingListener>();
        var readers = new List<Task>();
        using var stop = new CancellationTokenSource();
        for (int i = 0; i < count; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/big.json");
            request.Headers.Add("Accept", "text/event-stream");
            // Returns once the headers are in. The default would wait for the whole body, and an
            // event stream stays open.
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            var listener = new CountingListener();
            var stream = await response.Content.ReadAsStreamAsync();
            listeners.Add(listener);
            readers.Add(Task.Run(() => listener.ReadAsync(stream, stop.Token)));
        }
        // Printed after the last stream is open, so the parent never times a write with only part
        // of the listeners connected.
        Console.WriteLine("READY");
        Console.Out.Flush();
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "q")
            {
                var open = listeners.Where(l => !l.Ended).ToList();
                // Ended streams are left out because their byte count no longer grows and would
                // hold the minimum down. With none open the maximum value is reported, so a paced
                // writer does not wait for listeners that are gone. The reply "1048700 2" means
                // 1,048,700 bytes at the slowest open stream and two cut off.
                long least = open.Count == 0 ? long.MaxValue : open.Min(l => l.Bytes);
                Console.WriteLine(string.Create(Invariant, $"{least} {listeners.Count - open.Count}"));
                Console.Out.Flush();
            }
        }
        await stop.CancelAsync();
        await Task.WhenAll(readers);
    }

    /// <summary>A listeners' process seen from the benchmark.</summary>
    private sealed class ListenerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ListenerProcess(Process process)
        {
            _process = process;
        }

        public static async Task<ListenerProcess> StartAsync(int port, int count)
        {
            var info = SelfStartInfo();
            info.ArgumentList.Add(ListenFlag);
            info.ArgumentList.Add(port.ToString(Invariant));
            info.ArgumentList.Add(count.ToString(Invariant));
            var process = Process.Start(info)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Another line, or none because the child ended, counts as a failed start; 60 seconds
            // without a line ends in a cancellation exception.
            if (await process.StandardOutput.ReadLineAsync(timeout.Token) != "READY")
            {
                throw new InvalidOperationException("The listeners did not start.");
            }
            return new ListenerProcess(process);
        }

        /// <summary>The fewest bytes an open listener has read, and how many were cut off.</summary>
        public async Task<(long Least, int Ended)> QueryAsync()
        {
            // Queries and replies carry no number to match them by, so each reply must be read
            // before the next query is sent.
            await _process.StandardInput.WriteLineAsync("q");
            await _process.StandardInput.FlushAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var parts = (await _process.StandardOutput.ReadLineAsync(timeout.Token))!.Split(' ');
            return (long.Parse(parts[0], Invariant), int.Parse(parts[1], Invariant));
        }

        public async ValueTask DisposeAsync()
        {
            // Ends the child's query loop, after which it cancels its readers and exits; the kill
            // is for a child that takes longer than 30 seconds.
            _process.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }
            _process.Dispose();
        }
    }

    /// <summary>
    /// Tells an open connection from a closed one without sending anything. A socket polls as
    /// readable either when data is waiting or when the peer has closed; no bytes available then
    /// means closed. Not readable simply means quiet, and counts as open.
    /// </summary>
    private static bool StillOpen(Socket socket, bool trickle)
    {
        try
        {
            if (!socket.Poll(0, SelectMode.SelectRead))
            {
                return true;
            }
            if (socket.Available == 0)
            {
                return false;
            }
            if (trickle)
            {
                // Takes at most 4,096 bytes per check. With a check about every 500 ms that is
                // roughly 8 KB per second, far below the rate at which the bulk PUTs produce data.
                var buffer = new byte[4096];
                return socket.Receive(buffer) > 0;
            }
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Times the same 1 MB write with 0, 50 and 200 stream readers, in two ways for each count:
    /// back to back, where readers may lag behind, and paced, where each write finds them caught
    /// up. The difference between the two shows what a backlog adds to the latency.
    /// </summary>
    private static async Task ListenerFanOutAsync(ServerProcess server)
    {
        using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
        const int valueBytes = 1024 * 1024;
        // The two quotes count towards the size: 1,048,574 letters plus 2 make exactly 1,048,576
        // bytes.
        string value = "\"" + new string('m', valueBytes - 2) + "\"";
        var lines = new List<string>();
        double? backToBackBaseline = null, pacedBaseline = null;
        // Zero must come first: the first pass sets both baselines, by which the later medians are
        // divided, and its own ratios are therefore 1.00.
        foreach (int count in new[] { 0, 50, 200 })
        {
            await using var listeners = count == 0 ? null : await ListenerProcess.StartAsync(server.Port, count);
            // A short pause so that the work of starting the listeners does not run into the first
            // writes.
            await Task.Delay(500);
            var backToBack = await PutsAsync(client, value, 33, null);
            // Paced: the next write waits (untimed) until every listener has its copy of the last one.
            var paced = await PutsAsync(client, value, 33, listeners is null ? null : async () =>
            {
                // Taken before the write, as the mark from which progress is measured. If the
                // slowest stream stands at 3,000,000 bytes, the wait returned here lasts until it
                // has reached 4,048,576.
                var (least, _) = await listeners.QueryAsync();
                return async () =>
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                    // Polls about every millisecond. After 30 seconds it gives up without an error
                    // and the next write goes ahead.
                    while (!timeout.IsCancellationRequested && (await listeners.QueryAsync()).Least < least + valueBytes)
                    {
                        await Task.Delay(1);
                    }
                };
            });
            int ended = listeners is null ? 0 : (await listeners.QueryAsync()).Ended;
            backToBackBaseline ??= Percentiles.Median(backToBack);
            pacedBaseline ??= Percentiles.Median(paced);
            lines.Add($"    {count,3} listeners: back to back median {Percentiles.Median(backToBack):F1} ms p99 {Percentiles.Of(backToBack, 0.99):F1} ms ({Percentiles.Median(backToBack) / backToBackBaseline:F2}x); "
                + $"paced median {Percentiles.Median(paced):F1} ms p99 {Percentiles.Of(paced, 0.99):F1} ms ({Percentiles.Median(paced) / pacedBaseline:F2}x); {ended} listeners cut off");
        }
        Console.WriteLine("(b) 1 MB PUT latency with listeners (in their own process) reading the stream (goal 200 within 1.5x of 0):");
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
            // The pace step runs before the stopwatch starts and its returned wait after the time
            // is recorded, so neither counts towards the latency.
            var afterwards = pace is null ? null : await pace();
            var watch = Stopwatch.StartNew();
            using (var content = new StringContent(value, Encoding.UTF8, "application/json"))
            using (var response = await client.PutAsync("/big/v.json?print=silent", content))
            {
                response.EnsureSuccessStatusCode();
            }
            // The first three writes are warm-up, so 33 writes leave 30 samples. With so few, the
            // nearest-rank p99 is simply the slowest one.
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
