using System.Diagnostics;
using System.Globalization;
using System.Text;
using GeoDrops.Desktop.TestHost;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The desktop app running in the background on a virtual display, reporting its visible list rows and its
/// frame counts through files, so a test can act once the screen is there and stop the app like a user would.
/// </summary>
internal sealed class RunningApp : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private RunningApp(Process process, string rowsFile, string statisticsFile, string display)
    {
        _process = process;
        RowsFile = rowsFile;
        StatisticsFile = statisticsFile;
        Display = display;
    }

    public string RowsFile { get; }

    public string StatisticsFile { get; }

    public string Display { get; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    /// <param name="dll">The app to run: the test host (the shipped program's composition with the window's reports
    /// of rows and frames, and the hooks the environment switches on) unless a test names another.</param>
    public static RunningApp Start(ExecutableRun run, VirtualDisplay display, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null,
        string? dll = null)
    {
        var rows = Path.Combine(run.Folder, "rows.txt");
        var statistics = Path.Combine(run.Folder, "frames.txt");
        // A second app in the same run must not be read through the reports the first one left.
        File.Delete(rows);
        File.Delete(statistics);
        var start = new ProcessStartInfo(ExecutableRun.DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = run.Folder,
        };
        start.ArgumentList.Add(dll ?? ExecutableRun.TestHostDllPath);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_CONFIG_HOME"] = run.ConfigHome;
        start.Environment["XDG_DATA_HOME"] = run.DataHome;
        start.Environment["GEODROPS_Server__Port"] = run.ServerPort.ToString(CultureInfo.InvariantCulture);
        // The demo's back end on this run's own port too: on the default one, apps of different tests (or a
        // developer's own demo) would share one back end and take it over from each other.
        start.Environment["GEODROPS_Demo__Port"] = run.ServerPort.ToString(CultureInfo.InvariantCulture);
        start.Environment["GEODROPS_Location__Provider"] = "fixed";
        start.Environment[WindowReports.RowsVariable] = rows;
        start.Environment[WindowReports.FrameStatisticsVariable] = statistics;
        foreach (var (name, value) in display.Environment().Concat(environment ?? new Dictionary<string, string?>()))
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        var app = new RunningApp(process, rows, statistics, display.Name);
        process.OutputDataReceived += (_, e) => app.Append(e.Data);
        process.ErrorDataReceived += (_, e) => app.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    /// <summary>Waits (bounded) until a condition on the app holds; fails with what the app printed if it never does.</summary>
    public Task WaitForAsync(Func<bool> condition, string what, TimeSpan? limit = null)
        => WaitForAsync(() => Task.FromResult(condition()), what, limit);

    public async Task WaitForAsync(Func<Task<bool>> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? Patience);
        while (!await condition())
        {
            if (_process.HasExited)
            {
                Assert.Fail($"the app exited ({_process.ExitCode}) while waiting for {what}\n{Output}");
            }
            if (DateTime.UtcNow >= deadline)
            {
                Assert.Fail($"gave up waiting for {what} after {limit ?? Patience}\n{Output}");
            }
            await Task.Delay(50);
        }
    }

    /// <summary>The visible rows the app reported last.</summary>
    public IReadOnlyList<ReportedRow> Rows()
    {
        try
        {
            return File.Exists(RowsFile) ? File.ReadAllLines(RowsFile).Select(ReportedRow.Parse).OfType<ReportedRow>().ToList() : [];
        }
        catch (IOException)
        {
            return [];
        }
    }

    /// <summary>The app's frame and touch counts, as it last wrote them (once a second, and at exit).</summary>
    public IReadOnlyDictionary<string, long> Statistics()
    {
        try
        {
            if (!File.Exists(StatisticsFile))
            {
                return new Dictionary<string, long>();
            }
            return File.ReadAllLines(StatisticsFile).Select(l => l.Split('=')).Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
        }
        catch (IOException)
        {
            return new Dictionary<string, long>();
        }
    }

    public long Statistic(string name) => Statistics().TryGetValue(name, out var value) ? value : 0;

    /// <summary>Asks the app to stop the way Ctrl+C or a session's end does (SIGTERM), and waits for its exit code.</summary>
    public async Task<int> StopAsync()
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
        }
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(patience.Token);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

/// <summary>A list row as the app reported it: where it is in the window, in pixels.</summary>
internal sealed record ReportedRow(string List, string Name, int X, int Y, int Width, int Height, string Text)
{
    public static ReportedRow? Parse(string line)
    {
        var parts = line.Split('\t');
        if (parts.Length < 3)
        {
            return null;
        }
        var numbers = parts[2].Split(' ');
        if (numbers.Length != 4)
        {
            return null;
        }
        var n = numbers.Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new ReportedRow(parts[0], parts[1], n[0], n[1], n[2], n[3], parts.Length > 3 ? parts[3] : "");
    }

    public (int X, int Y) Centre => (X + (Width / 2), Y + (Height / 2));
}
