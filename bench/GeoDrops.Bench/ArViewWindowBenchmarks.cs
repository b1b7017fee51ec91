using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.TestHost;
using GeoDrops.Desktop.window;

namespace GeoDrops.Bench;

/// <summary>
/// The AR view's frame time in the real window: the app on a private X server with scene 0's camera picture shown
/// (the device's sway asks for a picture every frame it runs), first empty, then with 20 drops placed in front of
/// the device of which 4 play a 720p video. The app times its own drawn frames (running the frame and issuing its
/// drawing, without the buffer swap and the frame-rate wait). Goal: the loaded view at most 1.5 times the empty
/// one, median and worst.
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
            var full = await MeasureAsync(folder, display.Name, "20:4:" + video, seconds, "full");
            Print("empty AR view          ", empty);
            Print("20 drops, 4 videos 720p", full);
            // Further loads named on the command line ("drops:videos") split the cost between pictures and videos.
            foreach (var extra in args.Skip(1))
            {
                var counts = extra.Split(':');
                var load = counts.Length > 1 && int.Parse(counts[1], Invariant) > 0 ? extra + ":" + video : extra;
                Print((counts[0] + " drops, " + (counts.Length > 1 ? counts[1] : "0") + " videos").PadRight(23),
                    await MeasureAsync(folder, display.Name, load, seconds, "load-" + extra.Replace(':', '-')));
            }
            if (empty.Count > 0 && full.Count > 0)
            {
                var median = Percentiles.Median(full) / Percentiles.Median(empty);
                var worst = full.Max() / empty.Max();
                Console.WriteLine(string.Create(Invariant,
                    $"ratio: median {median:F2}x, worst {worst:F2}x (goal <= 1.5x: {(median <= 1.5 && worst <= 1.5 ? "met" : "missed")})"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(string label, List<double> frames) => Console.WriteLine(frames.Count == 0
        ? label + "  no frames drawn"
        : string.Create(Invariant,
            $"{label}  frames {frames.Count,5}  median {Percentiles.Median(frames),7:F3} ms  p95 {Percentiles.Of(frames, 0.95),7:F3} ms  worst {frames.Max(),7:F3} ms"));

    /// <summary>One run of the app in one state: the durations of the frames it drew during the measured seconds.</summary>
    private static async Task<List<double>> MeasureAsync(string folder, string display, string drops, double seconds, string name)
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
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var (framesAfter, durations) = ReadStatistics(statistics);
            var drawn = (int)Math.Min(framesAfter - framesBefore, durations.Count);
            return durations.Skip(durations.Count - drawn).ToList();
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
