/*
 * Starts the app as a separate process on a virtual display and measures it from outside, through
 * /proc for CPU time and through a statistics file that the app writes. RunAsync sets the order:
 * display, app, window search, settling time, the shown phase, the unmapped phase, then mapping
 * the window again. MeasureAsync takes two readings around a delay and reports the differences, so
 * nothing counted during start-up enters a phase. The app's working directory, configuration, data
 * and statistics live in one temporary folder, which is deleted after the process has ended.
 * StartApp and FindWindowAsync are internal, so they can also be called from elsewhere in the
 * assembly.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.window;

namespace GeoDrops.Bench;

/// <summary>
/// What a still screen costs: the real app (its own back end, scene 0, nothing happening) in a window on a
/// private X server, measured for N seconds shown and N seconds minimised (unmapped, as a window manager does).
/// Prints the CPU time of the app process as a share of one core, and the frames it ran and drew, and that the
/// window draws again once it is shown again.
/// Usage: idle [seconds per phase, default 10]
/// </summary>
internal static class IdleBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static async Task RunAsync(string[] args)
    {
        // Fractions are accepted with a point whatever the system locale, so "2.5" gives phases of
        // two and a half seconds.
        var seconds = args.Length > 0 ? double.Parse(args[0], Invariant) : 10;
        var folder = Directory.CreateTempSubdirectory("geodrops-idle-").FullName;
        try
        {
            using var display = await VirtualDisplay.StartAsync();
            var statistics = Path.Combine(folder, "frames.txt");
            var app = StartApp(folder, display.Name, statistics);
            try
            {
                // The window id returned here is reused for both unmapping and mapping, because
                // the visible-only search could not find the window while it is minimised.
                var window = await FindWindowAsync(display.Name, app);
                // Start-up (the back end, the first reads, the first frames) settles before measuring.
                await Task.Delay(TimeSpan.FromSeconds(5));
                Console.WriteLine($"idle: scene 0 of the real app on {display.Name}, {seconds.ToString(Invariant)} s per phase");
                await MeasureAsync("shown", app, statistics, seconds);
                await Xdotool(display.Name, "windowunmap", "--sync", window);
                // One second lets the work caused by the unmapping itself finish, so that it is
                // not charged to the minimised phase.
                await Task.Delay(TimeSpan.FromSeconds(1));
                await MeasureAsync("minimised", app, statistics, seconds);
                // The baseline is read while the window is still unmapped, so the difference below
                // holds the frames drawn from the mapping on.
                var (_, framesBefore) = ReadStatistics(statistics);
                await Xdotool(display.Name, "windowmap", "--sync", window);
                // The wait must be longer than the one second between rewrites of the statistics
                // file, or the second reading could still show the old count.
                await Task.Delay(TimeSpan.FromSeconds(2));
                var (_, framesAfter) = ReadStatistics(statistics);
                Console.WriteLine($"  shown again: {framesAfter - framesBefore} frame(s) drawn to restore the picture");
            }
            finally
            {
                // The app must end before the display it draws on is disposed and before its
                // folder is deleted. This inner finally runs ahead of both, also when a
                // measurement throws.
                if (!app.HasExited)
                {
                    app.Kill(entireProcessTree: true);
                    // Kill only requests the end and returns at once, so the exit is awaited
                    // before the folder is removed.
                    await app.WaitForExitAsync();
                }
                app.Dispose();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the returned process and has to kill and dispose it. The folder must already
    /// exist, since it becomes the working directory.
    /// </summary>
    internal static Process StartApp(string folder, string display, string statistics, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "geodrops.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, which keeps the app
        // on the same host. When it is unset or empty, "dotnet" is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(dll);
        start.Environment["DISPLAY"] = display;
        // Private configuration and data folders keep the run from reading or changing the user's
        // own settings.
        start.Environment["XDG_CONFIG_HOME"] = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        start.Environment["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        start.Environment["GEODROPS_Server__Port"] = FreePort().ToString(Invariant);
        start.Environment[WindowOptions.StatisticsVariable] = statistics;
        // Applied last, so a caller's entry replaces any variable of the same name set above.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        // The output is discarded but must still be read: with a redirected pipe that nobody
        // empties, the app would block once the pipe was full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine("app: " + e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task MeasureAsync(string phase, Process app, string statistics, double seconds)
    {
        var (cpu0, wall0) = (ProcessCpuSeconds(app.Id), Stopwatch.GetTimestamp());
        var (ticks0, frames0) = ReadStatistics(statistics);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var (cpu1, wall1) = (ProcessCpuSeconds(app.Id), Stopwatch.GetTimestamp());
        var (ticks1, frames1) = ReadStatistics(statistics);
        var wall = Stopwatch.GetElapsedTime(wall0, wall1).TotalSeconds;
        // CPU seconds over wall seconds: 0.3 s of CPU in 10 s is 3 %. Threads on several cores add
        // up, so the figure can pass 100 %.
        var share = (cpu1 - cpu0) / wall * 100;
        Console.WriteLine(string.Create(Invariant,
            $"  {phase,-10} CPU {share,6:F2} % of one core   frames run {ticks1 - ticks0,6}   frames drawn {frames1 - frames0,6}   over {wall:F1} s"));
    }

    /// <summary>User plus system time of a process, from /proc/PID/stat (fields 14 and 15, in clock ticks of 1/100 s).</summary>
    private static double ProcessCpuSeconds(int pid)
    {
        // The file can be read only while the process exists; if the app has died, this throws and
        // ends the benchmark.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name (field 2) may hold spaces; the fields after it start past its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // The split starts at field 3, so field n sits at index n - 3: 14 is at index 11 and 15 at
        // index 12.
        var ticks = long.Parse(fields[11], Invariant) + long.Parse(fields[12], Invariant);
        return ticks / 100.0;
    }

    /// <summary>The app's own counts; it rewrites them once a second while it runs.</summary>
    private static (long Ticks, long Frames) ReadStatistics(string path)
    {
        long ticks = 0, frames = 0;
        // Before the app has written its first counts there is no file, and zero is the right
        // starting value.
        if (!File.Exists(path))
        {
            return (0, 0);
        }
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split('=');
            if (parts.Length == 2 && parts[0] == "ticks")
            {
                ticks = long.Parse(parts[1], Invariant);
            }
            else if (parts.Length == 2 && parts[0] == "frames")
            {
                frames = long.Parse(parts[1], Invariant);
            }
        }
        return (ticks, frames);
    }

    internal static async Task<string> FindWindowAsync(string display, Process app)
    {
        // 240 tries with 250 ms between them make about a minute, plus the time the searches
        // themselves take.
        for (var i = 0; i < 240; i++)
        {
            if (app.HasExited)
            {
                throw new InvalidOperationException($"the app exited with {app.ExitCode} before its window appeared");
            }
            // The anchors demand the exact title, so a window that merely contains the name does
            // not match.
            var (code, found) = await Xdotool(display, "search", "--onlyvisible", "--name", "^GeoDrops$");
            // A failed search, or one with no output, counts as not found yet and leads to another
            // try. If several ids are printed, the first is taken.
            var window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            if (window is not null)
            {
                return window;
            }
            await Task.Delay(250);
        }
        throw new TimeoutException("the window did not appear within a minute");
    }

    private static async Task<(int Code, string Output)> Xdotool(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var text = await process.StandardOutput.ReadToEndAsync();
        await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, text);
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. The listener is closed on return, which
        // releases the number for the app to bind.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
