/*
 * Measures start time, memory, reads, queries and pushes of a back end for several database sizes.
 * For each size RunSizeAsync seeds a file directly, starts the server on it as a child process
 * twice, and compares whole reads with a plain file server in this process. The child is this same
 * program started with the host flag; it reports its port and start time in one line and runs
 * until its input closes. The pushes come last, since they add records and would change the byte
 * count the timed reads check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using GeoDrops.Protocol;
using GeoDrops.Server;
using GeoDrops.Server.Database;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Bench;

/// <summary>
/// How the back end's costs grow with the number of drops (N = 1,000 to 1,000,000 records of about 650 bytes under
/// "users"): its resident memory after start and during reads, its start time, a whole-node read against a plain
/// file server sending the same bytes, <c>orderBy="$key"&amp;limitToFirst=50</c>, a child-ordered range query that
/// answers about 50 records, and pushes from 1 and 16 clients into the indexed node and into one without an index.
/// The file is seeded directly with the back end's own bulk path (<see cref="DatabaseBulkLoad"/>), not over HTTP,
/// and deleted after each size.
/// </summary>
internal static class ScaleBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const string HostFlag = "--host";
    /// <summary>
    /// How many records the range query should match. The width of its range is worked out from
    /// this number.
    /// </summary>
    private const int RangeAnswer = 50;

    public static async Task RunAsync(string[] args)
    {
        if (args.Length >= 2 && args[0] == HostFlag)
        {
            await HostAsync(args[1]);
            return;
        }
        // Arguments replace the list of sizes, so "1000 50000" runs those two in that order.
        int[] sizes = args.Length > 0 ? [.. args.Select(a => int.Parse(a, Invariant))] : [1_000, 10_000, 100_000, 1_000_000];
        Console.WriteLine($"GeoDrops back end at scale ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");
        foreach (int size in sizes)
        {
            await RunSizeAsync(size);
        }
    }

    private static async Task RunSizeAsync(int size)
    {
        string folder = Directory.CreateTempSubdirectory("geodrops-scale-").FullName;
        try
        {
            // The server's data gets a folder of its own, apart from the downloaded copy that is
            // later written beside it.
            string data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            var seeding = Stopwatch.StartNew();
            // Seed closes the database before it returns, so the file's size is final and the
            // server can open it.
            var (minLat, maxLat) = Seed(Path.Combine(data, "geodrops.db"), size);
            seeding.Stop();
            long fileBytes = new FileInfo(Path.Combine(data, "geodrops.db")).Length;
            Console.WriteLine();
            Console.WriteLine($"N = {size:N0} drops: seeded in {seeding.Elapsed.TotalSeconds:F1} s through the bulk path, file {fileBytes / 1e6:F0} MB");

            // The first start may do one-time work on a new file; the second is the start a user meets.
            await using (var first = await ServerProcess.StartAsync(data))
            {
                Console.WriteLine($"  first start {first.StartMs:F0} ms");
            }
            // Stays up for the rest of the method. Leaving the try block stops it before the
            // finally block deletes its files.
            await using var server = await ServerProcess.StartAsync(data);
            Console.WriteLine($"  start: {server.StartMs:F0} ms in the back end, {server.ProcessMs:F0} ms to the first request taken (goal <= 2000 ms at 1,000,000); RSS after start {server.RssBytes() / 1e6:F0} MB");

            using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromMinutes(10) };
            string wholeFile = Path.Combine(folder, "users.json");
            // Downloads the node once, as the file server's content and as the length every timed
            // read must match. Streaming to disk keeps the body out of this process's memory, and
            // the block closes the file before its length is taken.
            await using (var download = File.Create(wholeFile))
            {
                await using var body = await client.GetStreamAsync(new Uri("users.json", UriKind.Relative));
                await body.CopyToAsync(download);
            }
            long wholeBytes = new FileInfo(wholeFile).Length;
            await using var files = await FileServer.StartAsync(wholeFile);
            using var fileClient = new HttpClient { BaseAddress = files.BaseUri, Timeout = TimeSpan.FromMinutes(10) };
            // Fewer rounds for larger nodes, as each read takes longer: 20 below 100,000 records,
            // 5 from there and 3 from 1,000,000.
            int rounds = size >= 1_000_000 ? 3 : size >= 100_000 ? 5 : 20;
            var serverTimes = new List<double>();
            var fileTimes = new List<double>();
            long peak = 0;
            for (int i = 0; i < rounds; i++)
            {
                // A new sampler covers only the back end's read and is stopped before the file
                // server's turn, so the peak belongs to the read being measured.
                var sampler = new RssSampler(server.RssBytes);
                serverTimes.Add(await TimedReadAsync(client, "users.json", wholeBytes));
                peak = Math.Max(peak, await sampler.StopAsync());
                fileTimes.Add(await TimedReadAsync(fileClient, "users.json", wholeBytes));
            }
            double serverRead = Median(serverTimes);
            double fileRead = Median(fileTimes);
            Console.WriteLine($"  whole-node read of {wholeBytes / 1e6:F1} MB: {serverRead:F1} ms, file server {fileRead:F1} ms, {serverRead / fileRead:F1}x (goal <= 3x); peak RSS while reading {peak / 1e6:F0} MB (goal < 1000 MB)");
            // The last timed read is over, so the copy's disk space is released before the
            // remaining tests.
            File.Delete(wholeFile);

            // The value of orderBy is itself a JSON string, so its quotes belong to it and have to
            // be escaped in the address.
            string keyQuery = "users.json?orderBy=" + Uri.EscapeDataString("\"$key\"") + "&limitToFirst=50";
            var (keyMs, keyBytes) = await TimedQueryAsync(client, keyQuery);
            Console.WriteLine($"  orderBy=\"$key\"&limitToFirst=50: {keyMs:F2} ms for {keyBytes / 1e3:F1} kB");
            // The values are spread evenly, so a slice of the range holds a matching share of the
            // records. With 1,000 records over 180 degrees the width is 180 x 50 / 1,000 = 9
            // degrees; with 1,000,000 it is 0.009.
            double width = (maxLat - minLat) * RangeAnswer / size;
            // Starts a third of the way in, near -30 for a range from -90 to 90, so the query has
            // to find a place inside the order and not just its beginning.
            double from = minLat + (maxLat - minLat) / 3;
            // The "R" format writes a double so that it reads back as the same value, and the
            // invariant culture keeps the decimal point.
            string rangeQuery = "users.json?orderBy=" + Uri.EscapeDataString("\"lat\"") + "&startAt=" + from.ToString("R", Invariant)
                + "&endAt=" + (from + width).ToString("R", Invariant);
            var (rangeMs, rangeBytes) = await TimedQueryAsync(client, rangeQuery);
            Console.WriteLine($"  orderBy=\"lat\"&startAt&endAt (about {RangeAnswer} drops): {rangeMs:F2} ms for {rangeBytes / 1e3:F1} kB");

            foreach (int clients in (int[])[1, 16])
            {
                // Into the indexed node, whose index follows every push, and beside it into a node without one; in turns,
                // so that a change of the machine's load falls on both.
                double indexed = 0, plain = 0;
                foreach (bool intoIndexed in (bool[])[true, false, false, true])
                {
                    double rate = await PushRateAsync(server.BaseUri, intoIndexed ? "users.json" : "pushed.json", clients, TimeSpan.FromSeconds(2));
                    // Each kind runs twice in four turns, so half of each rate adds up to the
                    // average: 900/s and 1,100/s give 1,000/s.
                    indexed += intoIndexed ? rate / 2 : 0;
                    plain += intoIndexed ? 0 : rate / 2;
                }
                Console.WriteLine($"  pushes from {clients} client{(clients == 1 ? "" : "s")}: {indexed:F0}/s into the indexed node, {plain:F0}/s into a node without an index");
            }
            Console.WriteLine($"  RSS at the end {server.RssBytes() / 1e6:F0} MB");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Drops of about 650 bytes under "users" with push keys; returns the range of their "lat" values.</summary>
    private static (double Min, double Max) Seed(string databaseFile, int size)
    {
        // The size is the seed, so the same size gives the same sequence of values on every run
        // with the same runtime.
        var random = new Random(size);
        // The clock is fixed and the random part comes from the seeded generator, so the keys do
        // not depend on when the benchmark runs.
        var keys = new PushIdGenerator(() => 1_700_000_000_000L, () => random.Next(64));
        // The two start the wrong way round, so the first record sets both.
        double min = double.MaxValue, max = double.MinValue;
        using var load = new DatabaseBulkLoad(databaseFile);
        for (int i = 0; i < size; i++)
        {
            // Gives a latitude from -90 to 90 with six decimals. Each value is drawn before its
            // record's text, so a change in the order of the draws changes the whole data set.
            double lat = Math.Round(random.NextDouble() * 180 - 90, 6);
            min = Math.Min(min, lat);
            max = Math.Max(max, lat);
            var record = JsonBodyParser.Parse(Encoding.UTF8.GetBytes(DropJson(i, lat, random)), 2, 0)!;
            load.Add("", ["users", keys.Next()], record);
        }
        return (min, max);
    }

    /// <summary>
    /// Makes the text of one record. The words, the longitude and the writer come from the
    /// generator passed in, so equal arguments and an equal generator state give equal text.
    /// </summary>
    private static string DropJson(int index, double lat, Random random)
    {
        string Words(int count) => string.Join(' ', Enumerable.Range(0, count).Select(_ => "word" + random.Next(1000).ToString(Invariant)));
        double lng = Math.Round(random.NextDouble() * 360 - 180, 6);
        // With two dollar signs, double braces are the insertions and single braces are JSON. The
        // invariant culture writes 1.5 and never 1,5, which would break the JSON. The phone's last
        // part is always four digits: index 7 gives 0007 and 12345 gives 2345.
        return string.Create(Invariant, $$"""
            {"titleOfDrop":"Drop {{index}} {{Words(3)}}","typeOfDrop":"photo","dropCategory":"Food","ctawebsite":"https://example.org/{{index}}",
            "ctayoutube":"","ctainstagram":"@drop{{index}}","ctaphone":"+44 20 7946 {{index % 10000:D4}}","descOfDrop":"{{Words(16)}}",
            "ctaStoreOrBusinessLocation":"{{Words(4)}}","URLone":"https://files.example.org/v0/b/drops/o/images%2F{{index}}-one.jpg?alt=media&token=0f9a",
            "previewImageURL":"https://files.example.org/v0/b/drops/o/images%2F{{index}}-preview.jpg?alt=media","lat":{{lat}},"lng":{{lng}},
            "writerUid":"uid{{random.Next(100000)}}"}
            """);
    }

    /// <summary>
    /// Times a read from the request to the last byte, throwing the bytes away as they come. Both
    /// servers are read through it, so the client's share of the cost is alike on both sides.
    /// </summary>
    private static async Task<double> TimedReadAsync(HttpClient client, string path, long expectedBytes)
    {
        var watch = Stopwatch.StartNew();
        // Returns once the headers are in. The default would first collect the whole body in
        // memory and add that to the time.
        using var response = await client.GetAsync(new Uri(path, UriKind.Relative), HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[256 * 1024];
        long total = 0;
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            total += read;
        }
        watch.Stop();
        // An answer of another length throws, so a cut or changed answer cannot pass as a fast
        // one.
        if (total != expectedBytes)
        {
            throw new InvalidOperationException($"{path} answered {total} bytes, expected {expectedBytes}.");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static async Task<(double Ms, long Bytes)> TimedQueryAsync(HttpClient client, string path)
    {
        var times = new List<double>();
        long bytes = 0;
        // Runs the query 21 times and leaves the first out as a warm-up, so the median comes from
        // 20 times.
        for (int i = 0; i < 21; i++)
        {
            var watch = Stopwatch.StartNew();
            byte[] body = await client.GetByteArrayAsync(new Uri(path, UriKind.Relative));
            watch.Stop();
            bytes = body.Length;
            if (i > 0)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        return (Median(times), bytes);
    }

    /// <summary>
    /// Each client posts the same record again and again until the time is up, and the pushes of
    /// all clients are counted together.
    /// </summary>
    private static async Task<double> PushRateAsync(Uri baseUri, string path, int clients, TimeSpan duration)
    {
        var body = Encoding.UTF8.GetBytes(DropJson(0, 1.5, new Random(1)));
        using var stop = new CancellationTokenSource(duration);
        long pushes = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            // Each loop has its own HttpClient and so its own connection, which keeps the clients
            // from sharing a pool.
            using var client = new HttpClient { BaseAddress = baseUri };
            // The stop is only looked at between pushes. A push under way is finished and counted,
            // and the rate divides by the time really passed, which includes it.
            while (!stop.IsCancellationRequested)
            {
                using var content = new ByteArrayContent(body);
                using var response = await client.PostAsync(new Uri(path + "?print=silent", UriKind.Relative), content);
                response.EnsureSuccessStatusCode();
                Interlocked.Increment(ref pushes);
            }
        }));
        return pushes / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives 3. The
    /// list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The child: a back end on the data folder; prints its port and start time, serves until stdin closes.</summary>
    private static async Task HostAsync(string dataDirectory)
    {
        GeoDrops.Desktop.platform.NativeHeap.Configure();
        // Started inside the child, so this figure leaves out the start of the process and the
        // runtime, which the parent measures separately.
        var watch = Stopwatch.StartNew();
        // "lat" as the range query orders; key order comes with it. The first start builds it.
        await using var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            // Written and read as nobody: the store's cost is measured here, the rules' in `rules`.
            Rules = { Enabled = false },
            Port = 0,
            DataDirectory = dataDirectory,
            ConfigureLogging = _ => { },
            DatabaseIndexOn = ["users:lat"],
        });
        // The parent splits this line at the spaces and reads the port and the milliseconds by
        // position, as in "LISTENING 50123 842", so it has to be the first line printed.
        Console.WriteLine(string.Create(Invariant, $"LISTENING {server.Port} {watch.Elapsed.TotalMilliseconds:F0}"));
        Console.Out.Flush();
        // Input lines are ignored. Only the end of the input, when the parent closes it or exits,
        // lets the server stop.
        while (await Console.In.ReadLineAsync() is not null)
        {
        }
        await server.StopAsync();
    }

    /// <summary>
    /// Owns the child process but not the data folder, because two starts in a row use the same
    /// folder and the caller deletes it.
    /// </summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private ServerProcess(Process process, int port, double startMs, double processMs)
        {
            Process = process;
            BaseUri = new Uri($"http://127.0.0.1:{port}/");
            StartMs = startMs;
            ProcessMs = processMs;
        }

        public Process Process { get; }

        public Uri BaseUri { get; }

        /// <summary>The time EmbeddedServer.StartAsync took in the child.</summary>
        public double StartMs { get; }

        /// <summary>From starting the process to its first line, runtime start included.</summary>
        public double ProcessMs { get; }

        public static async Task<ServerProcess> StartAsync(string dataDirectory)
        {
            string self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            // Under `dotnet` the process path names the host, so the assembly must come first,
            // before the arguments meant for this program.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                info.ArgumentList.Add(typeof(ScaleBenchmarks).Assembly.Location);
            }
            info.ArgumentList.Add("scale");
            info.ArgumentList.Add(HostFlag);
            info.ArgumentList.Add(dataDirectory);
            var watch = Stopwatch.StartNew();
            var process = Process.Start(info)!;
            // Ten minutes leave room for the first start on a large file, which builds the index
            // before the line is printed.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            string line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The back end process did not start.");
            watch.Stop();
            var parts = line.Split(' ');
            return new ServerProcess(process, int.Parse(parts[1], Invariant), double.Parse(parts[2], Invariant), watch.Elapsed.TotalMilliseconds);
        }

        public long RssBytes() => ProcessMeter.ResidentBytes(Process.Id);

        public async ValueTask DisposeAsync()
        {
            if (!Process.HasExited)
            {
                // The closed input makes the child stop its server and exit, and this waits for it
                // so that the next start finds the data files free. After 60 seconds the child is
                // killed.
                Process.StandardInput.Close();
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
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
        }
    }

    /// <summary>The same JSON bytes from a file, sent by Kestrel's file sending: the plain server a read is held against.</summary>
    private sealed class FileServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private FileServer(WebApplication app, Uri baseUri)
        {
            _app = app;
            BaseUri = baseUri;
        }

        public Uri BaseUri { get; }

        public static async Task<FileServer> StartAsync(string file)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Without log providers no request pays for log output, which would slow the server
            // used as the yardstick.
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // Answers every path with the same file, so the client can use the same relative
            // address on both servers.
            app.Run(context =>
            {
                context.Response.ContentType = "application/json; charset=utf-8";
                return context.Response.SendFileAsync(file);
            });
            await app.StartAsync();
            // The address was given with port 0, so the real port is known only after the start.
            string address = app.Urls.First();
            return new FileServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }

    /// <summary>The highest RSS seen every 20 ms until stopped.</summary>
    private sealed class RssSampler
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Task<long> _loop;

        /// <summary>
        /// Sampling begins on construction, so the sampler has to be created just before the work
        /// it watches.
        /// </summary>
        public RssSampler(Func<long> read)
        {
            _loop = Task.Run(async () =>
            {
                // One sample is taken at the start and one more after the stop, so even a read
                // shorter than 20 ms is sampled.
                long peak = read();
                while (!_stop.IsCancellationRequested)
                {
                    try
                    {
                        // The stop cuts this wait short. The exception is swallowed so that the
                        // loop still takes its last sample before it ends.
                        await Task.Delay(20, _stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    peak = Math.Max(peak, read());
                }
                return peak;
            });
        }

        public async Task<long> StopAsync()
        {
            // The source is disposed only after the loop has finished, because the loop still uses
            // its token. A sampler can therefore be stopped only once.
            await _stop.CancelAsync();
            long peak = await _loop;
            _stop.Dispose();
            return peak;
        }
    }
}
