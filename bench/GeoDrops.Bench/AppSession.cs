using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.TestHost;

namespace GeoDrops.Bench;

/// <summary>
/// The real app in a window on a benchmark's X server, as a fresh user who has seen the tutorial: started with its
/// own command-line flags, driven by clicks on the widgets it reports, measured through its frame counts and /proc.
/// </summary>
internal sealed class AppSession : IAsyncDisposable
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private AppSession(Process process, string display, string window, string home)
    {
        Process = process;
        Display = display;
        Window = window;
        Home = home;
    }

    public Process Process { get; }

    public string Display { get; }

    public string Window { get; }

    public string Home { get; }

    public string StatisticsPath => Path.Combine(Home, "frames.txt");

    public string RowsPath => Path.Combine(Home, "rows.txt");

    /// <summary>Starts the app in a fresh home under <paramref name="folder"/> and waits for its window.</summary>
    public static async Task<AppSession> StartAsync(string folder, string name, string display, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var home = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        var preferences = Directory.CreateDirectory(Path.Combine(home, "config", "geodrops")).FullName;
        File.WriteAllText(Path.Combine(preferences, "preferences.json"), "{\"TutorialShown\": 1}");
        var variables = new Dictionary<string, string>(environment ?? new Dictionary<string, string>())
        {
            [WindowReports.RowsVariable] = Path.Combine(home, "rows.txt"),
            // The demo's own back end gets a port of its own too, so runs never meet one another or a developer's app.
            ["GEODROPS_Demo__Port"] = IdleBenchmarks.FreePort().ToString(Invariant),
        };
        var process = IdleBenchmarks.StartApp(home, display, Path.Combine(home, "frames.txt"), variables, arguments);
        try
        {
            var window = await IdleBenchmarks.FindWindowAsync(display, process);
            return new AppSession(process, display, window, home);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Frames run and frames drawn so far, as the app last wrote them (once a second).</summary>
    public (long Ticks, long Frames) Statistics() => IdleBenchmarks.ReadStatistics(StatisticsPath);

    public IReadOnlyList<WindowRow> Rows() => WindowRow.Read(RowsPath);

    /// <summary>Waits until the app reports a widget named <paramref name="name"/>, then clicks its centre.</summary>
    public async Task ClickAsync(string name)
    {
        var row = await WaitForRowAsync(name);
        var (x, y) = row.Centre;
        await IdleBenchmarks.Xdotool(Display, "mousemove", "--window", Window, x.ToString(Invariant), y.ToString(Invariant));
        await IdleBenchmarks.Xdotool(Display, "click", "1");
    }

    public async Task<WindowRow> WaitForRowAsync(string name, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Process.HasExited)
            {
                throw new InvalidOperationException($"the app exited with {Process.ExitCode} while waiting for '{name}'");
            }
            if (WindowRow.Find(Rows(), name) is { } row)
            {
                return row;
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"the app did not show '{name}' within {seconds} s");
    }

    /// <summary>Waits until the widget named <paramref name="name"/> is no longer reported (its screen has gone).</summary>
    public async Task WaitForGoneAsync(string name, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (WindowRow.Find(Rows(), name) is not null)
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"'{name}' was still shown after {seconds} s");
            }
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            await Process.WaitForExitAsync();
        }
        Process.Dispose();
    }
}
