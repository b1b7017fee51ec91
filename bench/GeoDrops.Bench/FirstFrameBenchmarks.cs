using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.TestHost;
using GeoDrops.Desktop.window;

namespace GeoDrops.Bench;

/// <summary>
/// From starting the built app with <c>--demo</c> to its window's first drawn frame, and to the first drawn frame
/// whose main list shows demo rows, on an X server of its own (needs <c>xvfb</c>). The first run seeds the demo's
/// back end (its own data folders) and is shown apart; the measured runs find the drops there, as every later
/// start does. Each run also prints the frames drawn by a second after the rows, and the worst of them. Goals: rows within 2 s, the window
/// within 1 s.
/// The app is the test host (the shipped program's composition with the window's reports of rows and frames).
/// Usage: first-frame [measured runs, default 3] [the app to start: GeoDrops.Desktop.TestHost.dll or a published
/// GeoDrops.Desktop.TestHost, default the one built beside this benchmark]
/// </summary>
internal static class FirstFrameBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private static readonly TimeSpan RowsGoal = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan WindowGoal = TimeSpan.FromSeconds(1);

    private sealed record Run(TimeSpan Window, TimeSpan Rows, double WorstFrameMs, int FramesDrawn);

    public static async Task RunAsync(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], Invariant) : 3;
        var app = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "GeoDrops.Desktop.TestHost.dll");
        var folder = Directory.CreateTempSubdirectory("geodrops-first-frame-").FullName;
        try
        {
            using var display = await VirtualDisplay.StartAsync();
            // The same data folders and ports for every run: the demo is seeded by the first and found by the rest.
            var environment = new Dictionary<string, string>
            {
                ["XDG_CONFIG_HOME"] = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName,
                ["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName,
                ["GEODROPS_Server__Port"] = FreePort().ToString(Invariant),
                ["GEODROPS_Demo__Port"] = FreePort().ToString(Invariant),
            };
            Console.WriteLine($"first-frame: {app} --demo on {display.Name}");
            var seeding = await MeasureAsync(app, display.Name, folder, environment);
            Print("seeding run", seeding);
            var measured = new List<Run>();
            for (var i = 1; i <= runs; i++)
            {
                measured.Add(await MeasureAsync(app, display.Name, folder, environment));
                Print(string.Create(Invariant, $"run {i}"), measured[^1]);
            }
            var rows = Percentiles.Median(measured.Select(r => r.Rows.TotalSeconds).ToList());
            var window = Percentiles.Median(measured.Select(r => r.Window.TotalSeconds).ToList());
            Console.WriteLine(string.Create(Invariant,
                $"median of {runs}: window {window:F2} s (goal <= {WindowGoal.TotalSeconds:F0} s: {(window <= WindowGoal.TotalSeconds ? "met" : "missed")}), " +
                $"rows {rows:F2} s (goal <= {RowsGoal.TotalSeconds:F0} s: {(rows <= RowsGoal.TotalSeconds ? "met" : "missed")}); worst frame {measured.Max(r => r.WorstFrameMs):F1} ms"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(string label, Run run) => Console.WriteLine(string.Create(Invariant,
        $"  {label,-12} window {run.Window.TotalSeconds,5:F2} s   rows {run.Rows.TotalSeconds,5:F2} s   {run.FramesDrawn} frames drawn by a second later, worst {run.WorstFrameMs:F1} ms"));

    private static async Task<Run> MeasureAsync(string app, string display, string folder, IReadOnlyDictionary<string, string> environment)
    {
        var rowsReport = Path.Combine(folder, "rows.txt");
        var statistics = Path.Combine(folder, "frames.txt");
        foreach (var stale in new[] { rowsReport, statistics, FrameStatistics.DurationsPath(statistics) })
        {
            File.Delete(stale);
        }
        var start = new ProcessStartInfo(app.EndsWith(".dll", StringComparison.Ordinal) ? DotnetHost() : app)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        if (app.EndsWith(".dll", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(app);
        }
        start.ArgumentList.Add("--demo");
        start.Environment["DISPLAY"] = display;
        start.Environment[WindowReports.RowsVariable] = rowsReport;
        start.Environment[WindowReports.FrameStatisticsVariable] = statistics;
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine("app: " + e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            TimeSpan? window = null;
            while (clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"the app exited with {process.ExitCode} before its rows were drawn");
                }
                // The window writes its report after each drawn frame, so the file's first appearance is the first frame.
                var report = ReadShared(rowsReport);
                if (report is not null)
                {
                    window ??= clock.Elapsed;
                    if (ShowsDemoRows(report))
                    {
                        var rows = clock.Elapsed;
                        // Statistics are written once a second: wait for the write that covers the rows' frame.
                        await Task.Delay(TimeSpan.FromSeconds(1.2));
                        var durations = ReadShared(FrameStatistics.DurationsPath(statistics)) ?? "";
                        var frames = durations.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(d => double.Parse(d, Invariant)).ToList();
                        return new Run(window.Value, rows, frames.Count > 0 ? frames.Max() : double.NaN, frames.Count);
                    }
                }
                await Task.Delay(5);
            }
            throw new TimeoutException("no demo rows were drawn within three minutes");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
    }

    /// <summary>Whether a rows report holds a row of the discovery screen's main list with a drop's title.</summary>
    private static bool ShowsDemoRows(string report) => report.Split('\n').Any(line =>
    {
        var fields = line.Split('\t');
        return fields.Length >= 4 && fields[0].EndsWith("/container", StringComparison.Ordinal) && fields[3].Length > 0
            && !fields[3].StartsWith(GeoDrops.App.discovery.ModelLoader.NoDataText, StringComparison.Ordinal);
    });

    private static string? ReadShared(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
