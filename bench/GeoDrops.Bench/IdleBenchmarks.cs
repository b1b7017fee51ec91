/*
 * Runs the app's test host once per listed state and measures processor time, frames and memory
 * over a timed wait. RunAsync makes the test video, lists the states, opens one virtual display
 * that the runs share, and prints the row MeasureAsync returns for each state. A state's Drive
 * step runs before the measurement and its After step once the figures are taken. The static
 * helpers further down start the app process, read its frame counts, find its window, drive
 * xdotool, pick a port and make the video.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.TestHost;
using GeoDrops.Desktop.window;

namespace GeoDrops.Bench;

/// <summary>
/// What the app costs when nothing changes, screen by screen: the real app with the demo drops, each state in a
/// fresh run on a private X server, reached through the app's own flags (--scene, --select) and clicks on the
/// widgets it reports. For each state it prints the CPU time of the app and of its ffmpeg decoders as a share of
/// one core, the frames drawn a second, the ffmpeg decoders left running and the app's resident memory, beside
/// the still scene 0 measured first in the same run.
/// Usage: idle [seconds measured per state, default 10]
/// </summary>
internal static class IdleBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>A state to measure: how the app is started, what is done to it before measuring, and the goal.</summary>
    private sealed record State(string Name, string[] Arguments, string Goal, Func<AppSession, Task>? Drive = null,
        IReadOnlyDictionary<string, string>? Environment = null, Func<AppSession, Task<string>>? After = null);

    public static async Task RunAsync(string[] args)
    {
        // Parsed with the invariant culture, so "2.5" means two and a half seconds on a machine of
        // any locale; text that is no number throws before the temporary folder exists.
        var seconds = args.Length > 0 ? double.Parse(args[0], Invariant) : 10;
        var folder = Directory.CreateTempSubdirectory("geodrops-idle-").FullName;
        try
        {
            var video = Path.Combine(folder, "testsrc-720p.mp4");
            // Encoding finishes before any app starts, so its processor load stays out of the
            // figures, and a failing ffmpeg ends the run here.
            await MakeVideoAsync(video);
            // Keep this state first: the closing line tells the reader to compare each row with
            // the first one.
            var states = new List<State> { new("scene 0 still (baseline)", ["--scene", "0"], "< 2 %") };
            // Scene 4 is left out because it has its own row below, the drops menu.
            foreach (var scene in new[] { 1, 2, 3, 5, 6, 7 })
            {
                states.Add(new($"scene {scene} still", ["--scene", scene.ToString(Invariant)], "< 2 %"));
            }
            // Waiting for the Closecmt row after the click keeps the measurement from starting
            // before the app reports the opened panel.
            states.Add(new("comments panel open (--select Mural, Talk)", ["--select", "Mural"], "< 2 %", async session =>
            {
                await session.ClickAsync("CommentButton");
                await session.WaitForRowAsync("Closecmt");
            }));
            states.Add(new("AR view, still picture (--select Mural)", ["--select", "Mural"], "< 2 %"));
            states.Add(new("drops menu, scene 4, still", ["--scene", "4"], "< 2 %"));
            // The four seconds let the video play before List is clicked, so the decoders column
            // shows whether leaving the drop ended its ffmpeg process.
            states.Add(new("a video drop played, then List", ["--select", "Saint Joseph"], "< 2 %, no decoder", async session =>
            {
                await session.WaitForRowAsync("PlayPauseButton");
                await Task.Delay(TimeSpan.FromSeconds(4));
                await session.ClickAsync("ListButton");
            }));
            states.Add(new("demo video drop playing (480x270)", ["--select", "Saint Joseph"], "<= 30 %"));
            states.Add(new("one 720p video playing in the AR view", [], "<= 30 %",
                Environment: new Dictionary<string, string> { [BenchArDrops.Variable] = "1:1:" + video }));
            // RestoreAsync runs after the figures are read, so the frames that redraw the window
            // do not count against the "no frames" goal.
            states.Add(new("scene 0 minimised", ["--scene", "0"], "< 2 %, no frames", MinimiseAsync, After: RestoreAsync));

            // Declared inside the try, so the display is disposed before the finally block deletes
            // the folder.
            using var display = await VirtualDisplay.StartAsync();
            Console.WriteLine($"idle: the real app with the demo drops on {display.Name}, a fresh run per state, {seconds.ToString(Invariant)} s measured each");
            Console.WriteLine("  state                                      app CPU  ffmpeg CPU  frames/s  decoders  RSS MiB   goal");
            foreach (var state in states)
            {
                Console.WriteLine("  " + await MeasureAsync(folder, display.Name, state, seconds));
            }
            Console.WriteLine("  (CPU as a share of one core; decoders: ffmpeg processes of the app alive at the end; compare each row with the first, measured in the same run)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns one finished table row: start, settle, optional Drive, two readings around the wait,
    /// then the optional After. The session is disposed before the method returns, so one state's
    /// run is over before RunAsync begins the next.
    /// </summary>
    private static async Task<string> MeasureAsync(string folder, string display, State state, double seconds)
    {
        // The hash turns a name with spaces and brackets into plain digits. .NET seeds string
        // hashes per process, so the number for a state differs from one benchmark run to the
        // next.
        var name = "state-" + Math.Abs(state.Name.GetHashCode(StringComparison.Ordinal)).ToString(Invariant);
        var arguments = new List<string> { "--demo" };
        arguments.AddRange(state.Arguments);
        try
        {
            await using var session = await AppSession.StartAsync(folder, name, display, arguments, state.Environment);
            // Start-up (the back end, the demo's seeding, the first reads and pictures) settles before anything is done.
            await Task.Delay(TimeSpan.FromSeconds(6));
            if (state.Drive is not null)
            {
                await state.Drive(session);
                await Task.Delay(TimeSpan.FromSeconds(2));
            }
            var pid = session.Process.Id;
            var before = ProcessMeter.Read(pid);
            var (_, framesBefore) = session.Statistics();
            // The shares are divided by this clock and not by the requested seconds, because a
            // delay can overrun.
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            // This one snapshot gives both the processor time and the ffmpeg count, so the
            // decoders column describes the end of the wait.
            var after = ProcessMeter.Read(pid);
            var wall = clock.Elapsed.TotalSeconds;
            var (_, framesAfter) = session.Statistics();
            var (own, children) = ProcessMeter.Between(before, after);
            var rss = ProcessMeter.ResidentMiB(pid).Total;
            var note = state.After is null ? "" : "; " + await state.After(session);
            // Processor seconds over wall seconds: 0.15 s used in a 10 s wait prints as 1.50 %,
            // and two cores kept busy would print as 200 %. The column widths match the heading
            // RunAsync prints, so change them together.
            return string.Create(Invariant,
                $"{state.Name,-42} {own / wall * 100,6:F2} %  {children / wall * 100,7:F2} %  {(framesAfter - framesBefore) / wall,8:F1}  {ProcessMeter.CountNamed(after, "ffmpeg"),8}  {rss,7:F0}   {state.Goal}{note}");
        }
        catch (Exception ex) when (ex is TimeoutException or InvalidOperationException)
        {
            // A timeout or a failed start becomes this state's row, and the remaining states still
            // run; other exceptions end the whole benchmark.
            return $"{state.Name,-42} not measured: {ex.Message}";
        }
    }

    /// <summary>Unmaps the window, as a window manager does when it is minimised.</summary>
    private static async Task MinimiseAsync(AppSession session)
    {
        await Xdotool(session.Display, "windowunmap", "--sync", session.Window);
        await Task.Delay(TimeSpan.FromSeconds(1));
    }

    /// <summary>Maps the window again: the picture must come back at once.</summary>
    private static async Task<string> RestoreAsync(AppSession session)
    {
        var (_, before) = session.Statistics();
        await Xdotool(session.Display, "windowmap", "--sync", session.Window);
        // Longer than the one second between the app's rewrites of its counts, so the second
        // reading includes the redraw. Counts of 120 before and 123 after report 3 frames.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var (_, after) = session.Statistics();
        return $"shown again: {after - before} frame(s) drawn to restore the picture";
    }

    /// <summary>
    /// Starts the app with its settings and data under the given folder and returns the running
    /// process, which the caller must stop and dispose. A caller that passes the same folder again
    /// reuses the config and data left there.
    /// </summary>
    internal static Process StartApp(string folder, string display, string statistics, IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? arguments = null)
    {
        // The window's frame counts, the rows report and a load of AR drops are hooks of the test host, which
        // runs the app as the shipped program composes it.
        var dll = Path.Combine(AppContext.BaseDirectory, "GeoDrops.Desktop.TestHost.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            // Redirected streams and a changed environment both require this to be false.
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        // The dll must come first: dotnet takes it as the program to run and passes what follows
        // to the app. ArgumentList keeps "Saint Joseph" as one argument.
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments ?? [])
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment["XDG_CONFIG_HOME"] = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName;
        start.Environment["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        start.Environment["GEODROPS_Server__Port"] = FreePort().ToString(Invariant);
        start.Environment[WindowReports.FrameStatisticsVariable] = statistics;
        // Applied last, so a caller's variable replaces one set above when the names are equal.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        // Output is read and dropped, since an unread pipe would fill up and block the app on its
        // next write. Errors are echoed with a prefix; null data marks the end of the stream.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine("app: " + e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The app's own counts; it rewrites them once a second while it runs.</summary>
    internal static (long Ticks, long Frames) ReadStatistics(string path)
    {
        // Lines "ticks=600" and "frames=12" give (600, 12). Other lines are skipped, a missing
        // entry stays zero, and a repeated one takes its last value.
        long ticks = 0, frames = 0;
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

    /// <summary>
    /// Polls up to 240 times with 250 ms between tries, about a minute plus the time xdotool takes,
    /// and returns the first matching window id. Checking for an exit on each try reports a crashed
    /// app at once instead of after the full wait.
    /// </summary>
    internal static async Task<string> FindWindowAsync(string display, Process app)
    {
        for (var i = 0; i < 240; i++)
        {
            if (app.HasExited)
            {
                throw new InvalidOperationException($"the app exited with {app.ExitCode} before its window appeared");
            }
            // The name is a regular expression, so it matches titles that end in GeoDrops. A
            // non-zero exit code counts as "not found yet" and leads to another try.
            var (code, found) = await Xdotool(display, "search", "--onlyvisible", "--name", "GeoDrops$");
            var window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            if (window is not null)
            {
                return window;
            }
            await Task.Delay(250);
        }
        throw new TimeoutException("the window did not appear within a minute");
    }

    /// <summary>
    /// Runs one xdotool command against the given display and hands back its exit code and output.
    /// A non-zero code does not throw; judging it is left to the caller.
    /// </summary>
    internal static async Task<(int Code, string Output)> Xdotool(string display, params string[] arguments)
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

    internal static int FreePort()
    {
        // Port 0 asks the system to choose an unused port. The listener is closed on return, which
        // frees the port for the process about to be started.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Writes 10 seconds of a generated 1280x720 pattern at 30 frames a second, 300 frames in all,
    /// replacing a file already at the path.
    /// </summary>
    internal static async Task MakeVideoAsync(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-t", "10", "-pix_fmt", "yuv420p", path })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        // With "-v error" this stream carries only error messages, so its text can go straight
        // into the exception below.
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the test video: " + errors);
        }
    }
}
