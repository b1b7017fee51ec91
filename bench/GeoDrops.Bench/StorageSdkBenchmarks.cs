/*
 * Compares the throughput and server CPU cost of two file servers by driving each with a fleet of
 * node client processes, steered by single-line commands and replies over their standard streams.
 * RunAsync starts both servers, then LoadAsync loads one at a time with fresh clients: all must
 * say ready, then all upload, then all read back. CPU readings at the phase boundaries are
 * subtracted to give each phase its share. Report and the ratio lines reduce the rounds to
 * medians. The client count in s_clients is shared by all of this and has to be settled before the
 * first load, because the totals are derived from it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GeoDrops.Bench;

/// <summary>
/// Uploads and getBytes through the official web client of the hosted file store (node, bench/storage-sdk), against
/// our back end and against the file store emulator of the hosted platform's command-line tools, on this machine in
/// the same run. Rounds alternate between the two; the median round is reported.
/// Needs node and 'npm ci' in bench/storage-sdk.
/// </summary>
internal static class StorageSdkBenchmarks
{
    private const string Bucket = "demo-geodrops.appspot.com";
    private const int Rounds = 3;
    private const int Concurrency = 8;
    /// <summary>
    /// Not a constant, because RunAsync may replace it from the command line. Each workload's Count
    /// is divided by it as an integer, so usable values run from 1 to 144, the smallest Count.
    /// </summary>
    private static int s_clients = 24;

    // Each object is read back Reads times: a phase must last long enough to time once the servers answer in
    // microseconds, without filling the disk with more objects.
    private const int Reads = 4;

    /// <summary>
    /// Count is the total over all clients, per round and per server: 3,200 x 64 KiB is 200 MiB,
    /// and 144 x 4 MiB is 576 MiB.
    /// </summary>
    private static readonly (string Label, int Size, int Count)[] Workloads =
    [
        ("64 KiB objects (one multipart request each)", 64 * 1024, 3200),
        ("4 MiB objects (resumable sessions)", 4 * 1024 * 1024, 144),
    ];

    /// <param name="args">Optionally the number of node client processes (default 24).</param>
    public static async Task RunAsync(string[] args)
    {
        if (args.Length > 0)
        {
            // Parsed before any process or folder exists, so a malformed number throws with
            // nothing left to clean up.
            s_clients = int.Parse(args[0], CultureInfo.InvariantCulture);
        }
        string folder = ClientFolder();
        // This one package stands for the whole install; without it the run ends with a hint
        // rather than an exception.
        if (!Directory.Exists(Path.Combine(folder, "node_modules", "firebase-tools")))
        {
            Console.Error.WriteLine($"The client and the emulator are not installed: run 'npm ci' in {folder}.");
            return;
        }
        string root = Directory.CreateTempSubdirectory("geodrops-bench-sdk-").FullName;
        // Declared outside the try block so that the finally block can stop it; null also means
        // that it did not start.
        Process? emulator = null;
        try
        {
            // In a process of its own, as the emulator is, so its CPU time is its own and it runs with the shipped
            // program's runtime settings.
            await using var server = await ServerAbuseBenchmarks.ServerProcess.StartAsync();
            int emulatorPort = FreePort();
            // A null result does not end the run: the loops below then skip the emulator's rounds
            // and ratios.
            emulator = await StartEmulatorAsync(folder, emulatorPort);
            Console.WriteLine($"File store through the official web client: {s_clients} node clients with {Concurrency} calls in flight each, median of {Rounds} rounds ({Environment.ProcessorCount} cores)");
            Console.WriteLine(emulator is null
                ? "The emulator did not start (see above): only the GeoDrops figures are printed."
                : "Emulator: the command-line tools' file store emulator in node, its rules engine replaced by allow-all (see bench/storage-sdk/emulator.mjs).");
            foreach (var (label, size, count) in Workloads)
            {
                var ours = new List<Round>();
                var theirs = new List<Round>();
                for (int round = 0; round < Rounds; round++)
                {
                    // Each load is awaited to its end before the other server gets its turn, so
                    // the two loads never compete for the cores. The CPU reader is passed as a
                    // delegate because LoadAsync needs a new reading at three moments.
                    ours.Add(await LoadAsync(folder, "GeoDrops", server.Port, size, count, () => CpuOf(server.Process)));
                    if (emulator is not null)
                    {
                        theirs.Add(await LoadAsync(folder, "the emulator", emulatorPort, size, count, () => CpuOf(emulator)));
                    }
                }
                Console.WriteLine(label + $", {count / s_clients * s_clients} uploads and {count / s_clients * s_clients * Reads} getBytes per round:");
                Report("GeoDrops", size, count, ours);
                if (emulator is not null)
                {
                    Report("emulator", size, count, theirs);
                    // Both servers do the same number of calls, so the inverse ratio of times is
                    // the ratio of throughputs: 6 s for the emulator against 2 s for GeoDrops
                    // gives 3.00x.
                    double uploadRatio = Median(theirs, r => r.UploadSeconds) / Median(ours, r => r.UploadSeconds);
                    double downloadRatio = Median(theirs, r => r.DownloadSeconds) / Median(ours, r => r.DownloadSeconds);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  GeoDrops / emulator throughput: uploads {uploadRatio:F2}x, getBytes {downloadRatio:F2}x (goal >= 2x)"));
                    // The call counts cancel out here too. The emulator is on top, so a figure
                    // above 1 means GeoDrops spent less CPU per call.
                    double uploadCpuRatio = Median(theirs, r => r.UploadCpuSeconds) / Median(ours, r => r.UploadCpuSeconds);
                    double downloadCpuRatio = Median(theirs, r => r.DownloadCpuSeconds) / Median(ours, r => r.DownloadCpuSeconds);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  emulator / GeoDrops server CPU per call: uploads {uploadCpuRatio:F2}x, getBytes {downloadCpuRatio:F2}x"));
                }
            }
        }
        finally
        {
            if (emulator is not null)
            {
                // The emulator first gets ten seconds to exit by itself once its input has closed;
                // only then is it killed, along with any processes it started.
                emulator.StandardInput.Close();
                if (!emulator.WaitForExit(10_000))
                {
                    emulator.Kill(entireProcessTree: true);
                }
                emulator.Dispose();
            }
            try
            {
                // A folder that cannot be deleted must not replace the results, or an earlier
                // exception, with an error of its own.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Wall time of each phase across all clients, and the CPU time the server spent on it.</summary>
    private sealed record Round(double UploadSeconds, double DownloadSeconds, double UploadCpuSeconds, double DownloadCpuSeconds,
        double UploadClientCpuSeconds, double DownloadClientCpuSeconds);

    /// <summary>
    /// The total counts from the process's start and over all cores, so only the difference between
    /// two calls says anything about a phase. Refresh discards what the Process object has cached.
    /// </summary>
    private static TimeSpan CpuOf(Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    private static double Median(List<Round> rounds, Func<Round, double> value)
    {
        // With three rounds this picks index 1, the middle one; an even count would give the upper
        // of the two middle values. Each figure is sorted on its own, so the upload and download
        // medians may come from different rounds.
        var sorted = rounds.Select(value).Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Report(string name, int size, int count, List<Round> rounds)
    {
        // Has to match the rounding in LoadAsync, so that the rates divide by the calls really
        // made.
        int uploads = count / s_clients * s_clients;
        int reads = uploads * Reads;
        double upload = Median(rounds, r => r.UploadSeconds);
        double download = Median(rounds, r => r.DownloadSeconds);
        // The cast to double comes before the multiplication because the byte count can exceed an
        // int: 576 reads of 4 MiB are 2,415,919,104 bytes, above the limit of 2,147,483,647.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-9} uploads {uploads / upload,8:F0}/s {(double)size * uploads / (1024 * 1024) / upload,8:F1} MiB/s   getBytes {reads / download,8:F0}/s {(double)size * reads / (1024 * 1024) / download,8:F1} MiB/s"
            + $"   server CPU per call: upload {Median(rounds, r => r.UploadCpuSeconds) / uploads * 1000,6:F2} ms, getBytes {Median(rounds, r => r.DownloadCpuSeconds) / reads * 1000,6:F2} ms"));
        // Cores busy during each phase: the emulator is one node thread, so near 1.0 it is its own limit; clients far
        // below their count x 1.0 are not.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"",-9} cores busy: server {Median(rounds, r => r.UploadCpuSeconds / r.UploadSeconds):F2} uploading, {Median(rounds, r => r.DownloadCpuSeconds / r.DownloadSeconds):F2} serving getBytes; "
            + $"the {s_clients} clients {Median(rounds, r => r.UploadClientCpuSeconds / r.UploadSeconds):F2} and {Median(rounds, r => r.DownloadClientCpuSeconds / r.DownloadSeconds):F2}"));
    }

    /// <summary>
    /// <see cref="s_clients"/> node processes, each with <see cref="Concurrency"/> calls in flight: one node process
    /// alone tops out below either server, so a single client would measure itself.
    /// </summary>
    private static async Task<Round> LoadAsync(string folder, string target, int port, int size, int count, Func<TimeSpan> serverCpu)
    {
        // The division drops the remainder: 3,200 objects over 24 clients are 133 each, so 3,192
        // are uploaded in all.
        int perClient = count / s_clients;
        var clients = new List<Process>();
        try
        {
            for (int i = 0; i < s_clients; i++)
            {
                // Each client joins the list as soon as it has started, so if a later start fails
                // the finally block still stops the earlier ones.
                clients.Add(Process.Start(NodeStart(folder, ["sdk-load.mjs", "127.0.0.1", Text(port), Bucket, Text(size), Text(perClient), Text(Concurrency), Text(Reads)], redirectInput: true))!);
            }
            // Waiting here keeps node's start-up out of both the wall time and the first CPU
            // readings.
            await AllSayAsync(clients, "ready", target);
            var cpu0 = serverCpu();
            var clients0 = ClientsCpu(clients);
            double upload = await PhaseAsync(clients, "upload", "uploaded", target);
            // This reading ends the upload phase and also begins the download phase. Readings of
            // 1.0, 3.5 and 4.5 s give 2.5 s for uploads and 1.0 s for downloads.
            var cpu1 = serverCpu();
            var clients1 = ClientsCpu(clients);
            double download = await PhaseAsync(clients, "download", "downloaded", target);
            var cpu2 = serverCpu();
            var clients2 = ClientsCpu(clients);
            return new Round(upload, download, (cpu1 - cpu0).TotalSeconds, (cpu2 - cpu1).TotalSeconds, clients1 - clients0, clients2 - clients1);
        }
        finally
        {
            foreach (var client in clients)
            {
                // Reached after success and failure alike, so no client outlives its round to load
                // the machine during the next one.
                if (!client.HasExited)
                {
                    client.Kill(entireProcessTree: true);
                }
                client.Dispose();
            }
        }
    }

    // A client that has printed its last line may already be gone; its time is then left out (it only lowers the figure).
    private static double ClientsCpu(List<Process> clients) => clients.Sum(client =>
    {
        try
        {
            client.Refresh();
            // The client may exit between the check and the reading of its time, which then
            // throws; the catch below counts it as zero as well.
            return client.HasExited ? 0 : client.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    });

    private static async Task<double> PhaseAsync(List<Process> clients, string command, string done, string target)
    {
        // The clock runs from before the first command until the last client has answered, so a
        // phase lasts as long as its slowest client.
        var clock = Stopwatch.StartNew();
        foreach (var client in clients)
        {
            await client.StandardInput.WriteLineAsync(command);
            await client.StandardInput.FlushAsync();
        }
        await AllSayAsync(clients, done, target);
        return clock.Elapsed.TotalSeconds;
    }

    private static async Task AllSayAsync(List<Process> clients, string expected, string target)
    {
        // One three-minute limit covers all the clients together. When it expires the reads are
        // cancelled, and the exception ends the whole run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await Task.WhenAll(clients.Select(async client =>
        {
            // Takes exactly one line per client, so the replies must come in the order of the
            // phases. A client that has closed its output yields null, which fails the comparison
            // below.
            string? line = await client.StandardOutput.ReadLineAsync(timeout.Token);
            if (line != expected)
            {
                string error = await client.StandardError.ReadToEndAsync(CancellationToken.None);
                throw new InvalidOperationException($"A load client against {target} said '{line}' instead of '{expected}'. {error}");
            }
        }));
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the running process, which the caller must stop and dispose, or null after cleaning
    /// up here.
    /// </summary>
    private static async Task<Process?> StartEmulatorAsync(string folder, int port)
    {
        var process = Process.Start(NodeStart(folder, ["emulator.mjs", Text(port)], redirectInput: true))!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // Lines before READY are skipped. The loop also ends when the output closes, as when
            // the emulator exits early; that case and the 60-second timeout share the failure path
            // below.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("READY", StringComparison.Ordinal))
                {
                    // Keep draining its output so the emulator never blocks on a full pipe.
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                    return process;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        Console.Error.WriteLine("The emulator did not report READY: " + await process.StandardError.ReadToEndAsync(CancellationToken.None));
        process.Kill(entireProcessTree: true);
        process.Dispose();
        return null;
    }

    private static ProcessStartInfo NodeStart(string folder, IEnumerable<string> arguments, bool redirectInput = false)
    {
        // Output and errors are redirected for both uses because the callers read them, and
        // redirection requires UseShellExecute to be off. ArgumentList does the quoting, so a
        // value with spaces stays one argument.
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return start;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which releases the port
        // for the emulator, so the number should be used at once.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string ClientFolder()
    {
        // Climbs from the program's own folder towards the root, so the benchmark works from any
        // current directory; the nearest folder that holds a package.json wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "bench", "storage-sdk");
            if (File.Exists(Path.Combine(candidate, "package.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("bench/storage-sdk not found above " + AppContext.BaseDirectory);
    }
}
