using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.TestHost;
using GeoDrops.Desktop.window;

namespace GeoDrops.Bench;

/// <summary>
/// The AR view's frame time in the real window: the app on a private X server with scene 0's camera picture shown
/// (held still, so the empty view draws only when something changes), first empty, then with 20 drops placed in
/// front of the device of which 4 play a 720p video. The app times its own drawn frames (running the frame and
/// issuing its drawing, without the buffer swap and the frame-rate wait). Goal: the loaded view at most 1.5 times
/// the empty one, median and worst (printed when both drew frames). Each state also prints the CPU the app and its
/// ffmpeg decoders used (as a share of one core, the app's own share beside it; a software GL's rasteriser runs in
/// the app) and the frames drawn a second, also for a state that drew none; the "1 drop, 1 video" state is the one
/// playing 720p video drop.
/// Usage: ar-view-window [seconds measured per state, default 10] [further loads as drops:videos, e.g. 20:0 4:4]
/// </summary>
internal static class ArViewWindowBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static async Task RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], Invariant) : 10;
        var folder = Directory.CreateTempSubdirectory("geodrops-ar-window-").FullName;
        try
        {
            var video = Path.Combine(folder, "testsrc-720p.mp4");
            await MakeVideoAsync(video);
            using var display = await VirtualDisplay.StartAsync();
            Console.WriteLine($"ar-view-window: scene 0's AR view in the real app on {display.Name}, {seconds.ToString(Invariant)} s per state");
            var empty = await MeasureAsync(folder, display.Name, "0:0", seconds, "empty");
            var one = await MeasureAsync(folder, display.Name, "1:1:" + video, seconds, "one");
            var full = await MeasureAsync(folder, display.Name, "20:4:" + video, seconds, "full");
            Print("empty AR view          ", empty);
            Print("1 drop, 1 video 720p   ", one);
            Print("20 drops, 4 videos 720p", full);
            // Further loads named on the command line ("drops:videos") split the cost between pictures and videos.
            foreach (var extra in args.Skip(1))
            {
                var counts = extra.Split(':');
                var load = counts.Length > 1 && int.Parse(counts[1], Invariant) > 0 ? extra + ":" + video : extra;
                Print((counts[0] + " drops, " + (counts.Length > 1 ? counts[1] : "0") + " videos").PadRight(23),
                    await MeasureAsync(folder, display.Name, load, seconds, "load-" + extra.Replace(':', '-')));
            }
            if (empty.Frames.Count > 0 && full.Frames.Count > 0)
            {
                var median = Percentiles.Median(full.Frames) / Percentiles.Median(empty.Frames);
                var worst = full.Frames.Max() / empty.Frames.Max();
                Console.WriteLine(string.Create(Invariant,
                    $"ratio: median {median:F2}x, worst {worst:F2}x (goal <= 1.5x: {(median <= 1.5 && worst <= 1.5 ? "met" : "missed")})"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <param name="AppCpuPercent">The app's own share of <paramref name="CpuPercent"/>; the rest is its decoders'.</param>
    private sealed record StateFigures(List<double> Frames, double CpuPercent, double AppCpuPercent, double DrawnPerSecond);

    private static void Print(string label, StateFigures state)
    {
        var cpu = string.Create(Invariant, $"CPU app+decoders {state.CpuPercent,6:F1} % (app {state.AppCpuPercent,5:F1} %)");
        Console.WriteLine(state.Frames.Count == 0
            ? label + "  no frames drawn  " + cpu
            : string.Create(Invariant,
                $"{label}  frames {state.Frames.Count,5} ({state.DrawnPerSecond,4:F1}/s)  median {Percentiles.Median(state.Frames),7:F3} ms  p95 {Percentiles.Of(state.Frames, 0.95),7:F3} ms  worst {state.Frames.Max(),7:F3} ms  {cpu}"));
    }

    /// <summary>One run of the app in one state: the frames it drew during the measured seconds and the CPU it took.</summary>
    private static async Task<StateFigures> MeasureAsync(string folder, string display, string drops, double seconds, string name)
    {
        var home = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        var statistics = Path.Combine(home, "frames.txt");
        var app = IdleBenchmarks.StartApp(home, display, statistics, new Dictionary<string, string> { [BenchArDrops.Variable] = drops });
        try
        {
            await IdleBenchmarks.FindWindowAsync(display, app);
            // Start-up, the first surface, the drops and the videos' first frames settle before measuring.
            await Task.Delay(TimeSpan.FromSeconds(8));
            var (framesBefore, _) = ReadStatistics(statistics);
            var cpuBefore = TreeCpuSeconds(app.Id);
            var watch = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var cpuAfter = TreeCpuSeconds(app.Id);
            var wall = watch.Elapsed.TotalSeconds;
            var (framesAfter, durations) = ReadStatistics(statistics);
            var drawn = (int)Math.Min(framesAfter - framesBefore, durations.Count);
            var cpu = cpuAfter.Where(p => cpuBefore.ContainsKey(p.Key)).Sum(p => p.Value - cpuBefore[p.Key]);
            var appCpu = cpuAfter.GetValueOrDefault(app.Id) - cpuBefore.GetValueOrDefault(app.Id);
            return new StateFigures(durations.Skip(durations.Count - drawn).ToList(), cpu / wall * 100, appCpu / wall * 100, (framesAfter - framesBefore) / wall);
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
                await app.WaitForExitAsync();
            }
            app.Dispose();
        }
    }

    /// <summary>User plus system seconds of a process and of every process below it (its decoders), by process id.</summary>
    private static Dictionary<int, double> TreeCpuSeconds(int root)
    {
        var seconds = new Dictionary<int, double>();
        var pending = new Stack<int>([root]);
        while (pending.Count > 0)
        {
            var pid = pending.Pop();
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                seconds[pid] = (long.Parse(fields[11], Invariant) + long.Parse(fields[12], Invariant)) / 100.0;
                foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
                {
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        pending.Push(int.Parse(child, Invariant));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ended between listing and reading.
            }
        }
        return seconds;
    }

    /// <summary>The app's count of drawn frames and the durations of the last ones, as it last wrote them.</summary>
    private static (long Frames, List<double> Durations) ReadStatistics(string path)
    {
        long frames = 0;
        var durations = new List<double>();
        if (!File.Exists(path))
        {
            return (frames, durations);
        }
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split('=', 2);
            if (parts.Length != 2)
            {
                continue;
            }
            if (parts[0] == "frames")
            {
                frames = long.Parse(parts[1], Invariant);
            }
        }
        var durationsPath = FrameStatistics.DurationsPath(path);
        if (File.Exists(durationsPath))
        {
            durations.AddRange(File.ReadAllLines(durationsPath).Where(l => l.Length > 0).Select(l => double.Parse(l, Invariant)));
        }
        return (frames, durations);
    }

    private static async Task MakeVideoAsync(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-t", "10", "-pix_fmt", "yuv420p", path })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the test video: " + errors);
        }
    }
}
