/*
 * Measures a realtime WebSocket back end in three cases and prints one result line for each. The
 * program plays two roles: the parent drives the load and takes the times, and a second copy of
 * itself, started with the host flag, runs the server. The two talk in lines over the child's
 * standard input and output, first the port, then a heap size on request, until the parent closes
 * the input. HostProcess owns the child and its temporary folder, and BenchSocket is the client
 * the cases send and listen through. Each case finishes with its child before the next child
 * starts, so no case inherits another's data or memory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The realtime socket (<c>/.ws</c>) against its goals, with the back end in a process of its own so its memory is
/// its own: (a) one write fanned out to 1,000 socket listeners, p99 delivery under 50 ms; (b) 10,000 idle sockets,
/// each holding a listen, in under 300 MB with reads answered in under 1 s; (c) durable writes per second through
/// sockets, at least the REST figure measured in the same run (and the hosted service's ~1,000/s as the floor).
/// </summary>
internal static class RealtimeBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const string HostFlag = "--host";

    public static async Task RunAsync(string[] args)
    {
        // HostProcess starts the child with "realtime", this flag and a data folder. The first
        // word is gone by the time the arguments reach this test, so the child sees exactly two.
        if (args.Length == 2 && args[0] == HostFlag)
        {
            await HostAsync(args[1]);
            return;
        }
        // "idle [count]" runs only the idle sockets' case.
        bool idleOnly = args.Length > 0 && args[0] == "idle";
        // The count is taken from the second argument whatever the first one says, and text that
        // is not a number throws before any server starts.
        int idleSockets = args.Length > 1 ? int.Parse(args[1], Invariant) : 10_000;
        Console.WriteLine($"GeoDrops realtime socket ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");
        if (!idleOnly)
        {
            // The braces end this server's life before the next one starts. Sharing one process
            // would count the memory and data left by one case against another.
            await using (var server = await HostProcess.StartAsync())
            {
                // One listener first: the write's own commit, against which the fan-out's cost shows.
                await FanOutAsync(server, 1, 100);
                // The number of listeners is part of the path, /fan1 and /fan1000, so writes in
                // this round do not push to the single listener's node.
                await FanOutAsync(server, 1_000, 100);
            }
            await using (var server = await HostProcess.StartAsync())
            {
                await WritesAsync(server, 16, 1_000);
            }
        }
        await using (var server = await HostProcess.StartAsync())
        {
            await IdleAsync(server, idleSockets);
        }
    }

    /// <summary>The child: a back end with room for the idle sockets; prints its port, serves until stdin closes.</summary>
    private static async Task HostAsync(string dataDirectory)
    {
        GeoDrops.Desktop.platform.NativeHeap.Configure();
        // Port 0 lets the system pick a free port, which is why the port has to be reported back.
        // The limit of 12,000 connections leaves 2,000 above the default 10,000 idle sockets for
        // the HTTP client's own connections.
        await using var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            // The benchmark writes and listens as nobody anywhere, so its back end runs without rules.
            Rules = { Enabled = false },
            Port = 0,
            DataDirectory = dataDirectory,
            MaxConnections = 12_000,
            ConfigureLogging = _ => { },
        });
        // The parent reads the first output line as this message and cuts the port out by
        // position. Nothing may be printed before it, and its wording must match the prefix used
        // in HostProcess.StartAsync.
        Console.WriteLine(string.Create(Invariant, $"LISTENING {server.Port}"));
        Console.Out.Flush();
        // The loop ends when ReadLineAsync gives null, which happens when the parent closes the
        // pipe or dies, so the child does not outlive its parent. Lines other than "collect" are
        // read and dropped without an answer.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "collect")
            {
                // What the sockets hold, without the garbage of setting them up: a full collection, then the heap's size.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                // Passing false reads the size as it stands, without starting another collection.
                // Exactly one line answers each "collect", since the parent waits for one line.
                Console.WriteLine(string.Create(Invariant, $"HEAP {GC.GetTotalMemory(false)}"));
                Console.Out.Flush();
            }
        }
        await server.StopAsync();
    }

    /// <summary>
    /// Opens the listeners on one node, writes the numbers 0, 1, 2 and so on there over REST, and
    /// collects one delay per listener and write: 1,000 listeners and 100 writes give 100,000
    /// samples.
    /// </summary>
    private static async Task FanOutAsync(HostProcess server, int listeners, int writes)
    {
        var sockets = new List<BenchSocket>();
        try
        {
            for (int i = 0; i < listeners; i++)
            {
                var socket = await BenchSocket.ConnectAsync(server.Port);
                // Sends the listen without waiting for its answer. The wait for the first value
                // below is what shows that the listen is in place.
                await socket.RequestAsync("q", new { p = "/fan" + listeners.ToString(Invariant), h = "" });
                sockets.Add(socket);
            }
            // Every socket has its first value before the writes start.
            foreach (var socket in sockets)
            {
                // The node is empty in the new data folder, so the first push carries null, which
                // the receive loop files under "-1". The written values start at 0 and so cannot
                // be taken for it.
                await socket.WaitForValueAsync("-1");
            }
            using var http = new HttpClient { BaseAddress = server.BaseUri };
            var delays = new List<double>();
            for (int w = 0; w < writes; w++)
            {
                // Each write needs a value not used before on this node. A value's slot completes
                // once, so a repeated value would hand back the arrival time of the earlier push.
                string value = w.ToString(Invariant);
                var started = Stopwatch.GetTimestamp();
                // The clock starts before the request, so the delay includes the write itself. A
                // push that overtakes the HTTP response is not lost, because its slot keeps the
                // arrival time until it is asked for.
                using (var response = await http.PutAsync($"/fan{listeners}.json?ns=bench", new StringContent(value)))
                {
                    response.EnsureSuccessStatusCode();
                }
                foreach (var socket in sockets)
                {
                    // Waiting for the sockets in turn does not stretch the later delays, since
                    // each receive loop took its own timestamp when the push came in.
                    long arrived = await socket.WaitForValueAsync(value);
                    delays.Add(Stopwatch.GetElapsedTime(started, arrived).TotalMilliseconds);
                }
            }
            Console.WriteLine($"  (a) one write to {listeners} socket listeners, {writes} writes: delivery p50 {Percentiles.Median(delays):F1} ms, "
                + $"p99 {Percentiles.Of(delays, 0.99):F1} ms, max {delays.Max():F1} ms (goal: p99 < 50 ms; from the write's request to each listener's push)");
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>
    /// Compares three ways of making the same number of writes, 16 x 1,000 = 16,000 each: REST,
    /// sockets with one write in flight per client, and sockets that send without waiting. Each way
    /// writes under its own top-level path, so every write creates a new value.
    /// </summary>
    private static async Task WritesAsync(HostProcess server, int clients, int writesPerClient)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var rest = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            for (int i = 0; i < writesPerClient; i++)
            {
                using var response = await http.PutAsync($"/rest/{c}/{i}.json?ns=bench", new StringContent("{\"n\":1}"));
                response.EnsureSuccessStatusCode();
            }
        }));
        double restRate = clients * writesPerClient / rest.Elapsed.TotalSeconds;

        var sockets = new List<BenchSocket>();
        for (int c = 0; c < clients; c++)
        {
            sockets.Add(await BenchSocket.ConnectAsync(server.Port));
        }
        // The sockets are connected before this clock starts, so handshakes do not count against
        // the socket rate.
        var socketTime = Stopwatch.StartNew();
        // Each client waits for every answer, as a client writing one value after another does.
        await Task.WhenAll(sockets.Select(async (socket, c) =>
        {
            for (int i = 0; i < writesPerClient; i++)
            {
                // The next write leaves only after the answer to this one, so at most one write
                // per client is open at a time.
                await socket.RequestAsync("p", new { p = $"/socket/{c}/{i}", d = new { n = 1 } }, waitForReply: true);
            }
        }));
        double sequentialRate = clients * writesPerClient / socketTime.Elapsed.TotalSeconds;
        // The official client does not wait: it sends its writes and takes the answers as they come.
        socketTime.Restart();
        await Task.WhenAll(sockets.Select(async (socket, c) =>
        {
            // Holds the unfinished requests of one client, up to all 1,000 of them. The clock is
            // read only after each of them has been answered, so the rate counts answered writes
            // and not just sent ones.
            var pending = new List<Task>();
            for (int i = 0; i < writesPerClient; i++)
            {
                pending.Add(socket.RequestAsync("p", new { p = $"/pipelined/{c}/{i}", d = new { n = 1 } }, waitForReply: true));
            }
            await Task.WhenAll(pending);
        }));
        double pipelinedRate = clients * writesPerClient / socketTime.Elapsed.TotalSeconds;
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
        Console.WriteLine($"  (c) durable writes/s, {clients} clients x {writesPerClient}: REST {restRate:F0}/s, socket waiting for each answer {sequentialRate:F0}/s, "
            + $"socket sending ahead {pipelinedRate:F0}/s (goal: socket >= REST; floor 1,000/s)");
    }

    /// <summary>
    /// Opens the sockets one after another, each listening at its own path, then compares the
    /// server's memory with the figure taken beforehand and times reads while the sockets stay
    /// open.
    /// </summary>
    private static async Task IdleAsync(HostProcess server, int count)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        // Fifty reads warm the server up first, so that the cost of its first requests falls into
        // the baseline and is not charged to the sockets.
        for (int i = 0; i < 50; i++)
        {
            (await http.GetAsync("/.json?ns=bench&shallow=true")).Dispose();
        }
        long baseline = server.RssBytes();
        var sockets = new List<BenchSocket>(count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var socket = await BenchSocket.ConnectAsync(server.Port);
                // Waiting for the answer means the server has handled this listen before the next
                // socket connects, so the memory figure covers the listens as well as the
                // connections.
                await socket.RequestAsync("q", new { p = "/idle/" + i.ToString(Invariant), h = "" }, waitForReply: true);
                sockets.Add(socket);
            }
            await Task.Delay(2000);
            // The order matters: resident memory first as the load left it, then the forced
            // collection, then resident memory again. Collecting earlier would hide the garbage
            // from the first figure.
            long held = server.RssBytes();
            long heap = await server.CollectAsync();
            long collected = server.RssBytes();
            var reads = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                // GetAsync completes after the whole body has been read, so the time covers the
                // full answer and not only its headers.
                var started = Stopwatch.GetTimestamp();
                (await http.GetAsync("/idle/5.json?ns=bench")).EnsureSuccessStatusCode().Dispose();
                reads.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            var socketReads = new List<double>();
            // Sends one get on each of the first 200 sockets, or on all of them when there are
            // fewer, so the times come from many connections that had been idle.
            foreach (var socket in sockets.Take(200))
            {
                var started = Stopwatch.GetTimestamp();
                await socket.RequestAsync("g", new { p = "/idle/5", q = new { } }, waitForReply: true);
                socketReads.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            // The cost of a socket is the growth over the baseline divided by the count. Going
            // from 100 MB to 260 MB with 10,000 sockets gives 16,000 bytes each, printed as 15.6
            // KB, because KB divides by 1,024 while MB divides by 1,000,000.
            Console.WriteLine($"  (b) {sockets.Count} idle sockets with a listen each: server RSS {held / 1e6:F0} MB (idle server {baseline / 1e6:F0} MB, "
                + $"{(held - baseline) / (double)sockets.Count / 1024:F1} KB a socket), {collected / 1e6:F0} MB after a full collection with a managed heap of "
                + $"{heap / 1e6:F0} MB (goal: < 300 MB); REST read p99 {Percentiles.Of(reads, 0.99):F1} ms, socket get p99 {Percentiles.Of(socketReads, 0.99):F1} ms (goal: < 1 s)");
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>A bare realtime socket: sends requests, notes when each answer and each value at a listen arrives.</summary>
    private sealed class BenchSocket : IDisposable
    {
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// Requests still to be answered, by request number. The sender adds an entry and the
        /// receive loop removes it, both under a lock on the dictionary.
        /// </summary>
        private readonly Dictionary<long, TaskCompletionSource> _replies = new();
        /// <summary>
        /// One slot for each pushed value, by its JSON text. Entries stay after completion, so a
        /// waiter that comes later than the push still gets its time.
        /// </summary>
        private readonly Dictionary<string, (long Arrived, TaskCompletionSource<long> Seen)> _values = new();
        /// <summary>
        /// Lets one send through at a time, since a ClientWebSocket allows only one outstanding
        /// send while pipelined requests overlap.
        /// </summary>
        private readonly SemaphoreSlim _sending = new(1);
        private Task _receiving = Task.CompletedTask;
        private long _next;

        public static async Task<BenchSocket> ConnectAsync(int port)
        {
            var bench = new BenchSocket();
            await bench._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/.ws?v=5&ns=bench"), CancellationToken.None);
            // The loop starts only after the connection is open, because receiving on an
            // unconnected socket throws. It is the only reader, as the socket also allows one
            // receive at a time.
            bench._receiving = Task.Run(bench.ReceiveAsync);
            return bench;
        }

        /// <summary>
        /// Finds or creates the slot under the lock, so the waiter and the receive loop share one
        /// slot whichever comes first.
        /// </summary>
        private TaskCompletionSource<long> ValueSlot(string value)
        {
            lock (_values)
            {
                if (!_values.TryGetValue(value, out var slot))
                {
                    // Asynchronous continuations keep a waiter's code off the receive loop.
                    // Without them TrySetResult could run that code inline and delay the reading,
                    // and so the timestamps, of later messages.
                    _values[value] = slot = (0, new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
                }
                return slot.Seen;
            }
        }

        /// <summary>When a push of <paramref name="value"/> (JSON text; "-1" for the empty first value) arrived.</summary>
        public Task<long> WaitForValueAsync(string value) => ValueSlot(value).Task;

        /// <summary>
        /// Reads messages until the server closes or Dispose aborts the socket, and completes the
        /// matching reply or value slot. The abort surfaces as one of the exceptions caught at the
        /// end, which makes it a normal way out.
        /// </summary>
        private async Task ReceiveAsync()
        {
            // One buffer serves every message in turn, so a whole message has to fit in 256 KiB.
            var buffer = new byte[256 * 1024];
            try
            {
                while (true)
                {
                    var result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    // Taken when the first piece of the message arrives, so neither reading the
                    // remaining pieces nor parsing adds to the measured delay.
                    long arrived = Stopwatch.GetTimestamp();
                    int length = result.Count;
                    while (!result.EndOfMessage)
                    {
                        // Further pieces are placed behind what is already there: after 4,096
                        // bytes the next piece starts at offset 4,096.
                        result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        length += result.Count;
                    }
                    // The document reads straight from the shared buffer, so everything needed
                    // must be taken out of it before the next receive overwrites those bytes.
                    using var document = JsonDocument.Parse(buffer.AsMemory(0, length));
                    // Only messages of type "d" carry answers or values, so the others are passed
                    // over.
                    if (document.RootElement.GetProperty("t").GetString() != "d")
                    {
                        continue;
                    }
                    var data = document.RootElement.GetProperty("d");
                    // An "r" marks the answer to a request of that number. A message without one
                    // is a push, whose new value sits in "d" inside the body "b".
                    if (data.TryGetProperty("r", out var r))
                    {
                        TaskCompletionSource? reply;
                        lock (_replies)
                        {
                            // Taken out under the lock but completed outside it. A number nobody
                            // registered leaves null here and is ignored.
                            _replies.Remove(r.GetInt64(), out reply);
                        }
                        reply?.TrySetResult();
                    }
                    else if (data.GetProperty("b").TryGetProperty("d", out var value))
                    {
                        string text = value.ValueKind == JsonValueKind.Null ? "-1" : value.GetRawText();
                        // The first arrival of a value wins, and a later push of the same text
                        // leaves the recorded time alone.
                        ValueSlot(text).TrySetResult(arrived);
                    }
                }
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        /// <summary>
        /// Sends one numbered request and returns once it is on its way, or once its answer has
        /// come if the caller asks for that. Calls may overlap on one socket.
        /// </summary>
        public async Task RequestAsync(string action, object body, bool waitForReply = false)
        {
            long r = Interlocked.Increment(ref _next);
            var reply = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_replies)
            {
                // Registered before the send, because an answer could otherwise arrive while no
                // entry exists and the waiter would never be released.
                _replies[r] = reply;
            }
            // The first listen of the fan-out goes out as
            // {"t":"d","d":{"r":1,"a":"q","b":{"p":"/fan1","h":""}}}.
            byte[] message = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { t = "d", d = new { r, a = action, b = body } }));
            await _sending.WaitAsync();
            try
            {
                await _socket.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                _sending.Release();
            }
            if (waitForReply)
            {
                await reply.Task;
            }
        }

        public void Dispose()
        {
            // Abort skips the closing handshake, so thousands of sockets go down quickly, and it
            // makes the pending receive throw, which ends the loop.
            _socket.Abort();
            _socket.Dispose();
            _sending.Dispose();
            _ = _receiving;
        }
    }

    /// <summary>
    /// Owns one child process and the temporary folder behind it. StartAsync returns only after the
    /// child has reported its port, so a caller can connect at once. Commands and answers are
    /// matched by order alone, so calls to CollectAsync must not overlap.
    /// </summary>
    private sealed class HostProcess : IAsyncDisposable
    {
        private readonly string _folder;

        private HostProcess(Process process, int port, string folder)
        {
            Process = process;
            Port = port;
            _folder = folder;
            BaseUri = new Uri($"http://127.0.0.1:{port}/");
        }

        public Process Process { get; }

        public int Port { get; }

        public Uri BaseUri { get; }

        public static async Task<HostProcess> StartAsync()
        {
            string folder = Directory.CreateTempSubdirectory("geodrops-realtime-").FullName;
            string self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            // When the program was started through `dotnet`, the process path is that host, which
            // needs the assembly as its first argument. Otherwise the path is the program itself.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                info.ArgumentList.Add(typeof(RealtimeBenchmarks).Assembly.Location);
            }
            info.ArgumentList.Add("realtime");
            info.ArgumentList.Add(HostFlag);
            info.ArgumentList.Add(Path.Combine(folder, "data"));
            var process = Process.Start(info)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Waits up to 60 seconds for the port. Null means the child closed its output without
            // printing a line, which is reported as a failed start.
            string line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The back end process did not start.");
            // "LISTENING 50123" is cut after its first 10 characters, which leaves 50123.
            return new HostProcess(process, int.Parse(line["LISTENING ".Length..], Invariant), folder);
        }

        /// <summary>Has the server collect its garbage; returns its managed heap's size after.</summary>
        public async Task<long> CollectAsync()
        {
            await Process.StandardInput.WriteLineAsync("collect");
            await Process.StandardInput.FlushAsync();
            string line = await Process.StandardOutput.ReadLineAsync() ?? "HEAP 0";
            return long.Parse(line["HEAP ".Length..], Invariant);
        }

        public long RssBytes() => ProcessMeter.ResidentBytes(Process.Id);

        public async ValueTask DisposeAsync()
        {
            if (!Process.HasExited)
            {
                // Closing the input ends the child's read loop and lets it stop its server in
                // order. It is killed only if it has not exited after 30 seconds.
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
                // Comes after the exit, since a running server may still hold its files open. A
                // failed delete is ignored, so that cleaning up cannot spoil a finished
                // measurement.
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
