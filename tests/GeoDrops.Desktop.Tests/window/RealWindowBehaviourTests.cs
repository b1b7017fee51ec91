using System.Globalization;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The real window on a virtual X server of the test's own, driven through the X server as a user's mouse and
/// session would drive it: clicks, a short wide window, stopping with SIGTERM, a screen left alone.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class RealWindowBehaviourTests(ITestOutputHelper output)
{
    private static readonly string[] StillScreen = ["--scene", "0"];

    [SkippableFact]
    public async Task Every_quick_click_becomes_a_press_and_a_release()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = SeenTutorial();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, StillScreen);
        var window = await Xdotool.WindowAsync(app);
        var (width, height) = await Xdotool.SizeAsync(display.Name, window);

        for (var i = 0; i < 8; i++)
        {
            // xdotool's click sends the press and the release together: both arrive within one frame, and the
            // clicks follow each other as fast as xdotool starts.
            await Xdotool.ClickAsync(display.Name, window, width / 2, height * 9 / 10);
        }
        await app.WaitForAsync(() => app.Statistic("ended") >= 8, "eight releases");

        Assert.Equal(8, app.Statistic("began"));
        Assert.Equal(8, app.Statistic("ended"));
        Assert.Equal(0, await app.StopAsync());
    }

    [SkippableFact]
    public async Task A_still_screen_draws_no_frames_and_its_log_is_on_disk_while_it_runs_and_after_sigterm()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = SeenTutorial();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, StillScreen);
        await Xdotool.WindowAsync(app);
        var log = Path.Combine(run.DataHome, "geodrops", "logs", "geodrops.log");

        // Start-up lines are info lines; they must reach the disk without waiting for a warning or the exit.
        await app.WaitForAsync(() => File.Exists(log) && new FileInfo(log).Length > 0, "a non-empty log file", TimeSpan.FromSeconds(30));
        // Settled: the counts stop moving once the first reads have been drawn.
        long drawn = -1;
        await app.WaitForAsync(async () =>
        {
            var before = app.Statistic("frames");
            await Task.Delay(TimeSpan.FromSeconds(2.5));
            drawn = app.Statistic("frames") - before;
            return drawn == 0;
        }, "two and a half seconds without a drawn frame", TimeSpan.FromSeconds(60));
        var ticks = app.Statistic("ticks");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames run so far {ticks}, drawn {app.Statistic("frames")}"));

        Assert.Equal(0, await app.StopAsync());
        var text = await ReadSharedAsync(log);
        Assert.Contains("The window closed after", text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_short_wide_window_shows_the_list_whole_between_side_margins()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = SeenTutorial();
        using var display = await VirtualDisplay.StartAsync();
        var environment = new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = "1280x400" };
        using var app = RunningApp.Start(run, display, ["--demo"], environment);
        var window = await Xdotool.WindowAsync(app);
        Assert.Equal((1280, 400), await Xdotool.SizeAsync(display.Name, window));

        await app.WaitForAsync(() => MainListRows(app).Count >= 2, "two rows of the main list");

        var rows = MainListRows(app);
        foreach (var row in rows)
        {
            output.WriteLine($"{row.Text}: {row.X},{row.Y} {row.Width}x{row.Height}");
        }
        var first = rows[0];
        // A row is tall enough to read and tap, and the phone-shaped screen sits in the middle with margins.
        Assert.InRange(first.Height, 20, 400);
        Assert.InRange(first.Y, 0, 400 - first.Height);
        Assert.True(first.X > 400 && first.X + first.Width < 880, $"the row is not in the centred viewport: {first}");
        Assert.Equal(0, await app.StopAsync());
    }

    [SkippableFact]
    public async Task A_display_without_the_opengl_it_needs_ends_the_app_with_a_message_not_a_crash()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = new ExecutableRun();
        using var display = await VirtualDisplay.StartAsync();
        var environment = display.Environment();
        // Mesa then offers OpenGL 2.1 at most: the display answers, but the window's 3.3 context cannot be made.
        environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";

        var result = await run.RunAsync([], ["--scene", "0", "--frames", "5"], environment);
        if (result.ExitCode == 0)
        {
            output.WriteLine("this OpenGL is not Mesa's (the version override was ignored): nothing to check");
            return;
        }

        // 139 would be the window library's segmentation fault.
        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("cannot open a window: the display cannot make an OpenGL 3.3 core context", result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_prints_its_listening_line_once()
    {
        using var run = new ExecutableRun();
        var dataFolder = Path.Combine(run.Folder, "server");
        var port = run.ServerPort.ToString(CultureInfo.InvariantCulture);
        using var serve = new System.Diagnostics.Process
        {
            StartInfo = new System.Diagnostics.ProcessStartInfo(ExecutableRun.DotnetHost)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                ArgumentList = { ExecutableRun.DllPath, "serve", "--port", port, "--data-dir", dataFolder },
            },
        };
        var lines = new List<string>();
        serve.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (lines) { lines.Add(e.Data); } } };
        serve.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (lines) { lines.Add(e.Data); } } };
        serve.Start();
        serve.BeginOutputReadLine();
        serve.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!Snapshot(lines).Any(l => l.Contains("data folder", StringComparison.Ordinal)) && DateTime.UtcNow < deadline && !serve.HasExited)
            {
                await Task.Delay(50);
            }
            // Both lines have been written by now; a second listening line would come right after the first.
            await Task.Delay(500);
        }
        finally
        {
            using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", serve.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await serve.WaitForExitAsync(patience.Token);
            serve.WaitForExit();
        }

        var printed = Snapshot(lines);
        Assert.Single(printed, l => l.Contains("listening on", StringComparison.Ordinal));
        Assert.Equal(0, serve.ExitCode);
    }

    private static List<string> Snapshot(List<string> lines)
    {
        lock (lines)
        {
            return [.. lines];
        }
    }

    private static List<ReportedRow> MainListRows(RunningApp app)
        => app.Rows().Where(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 8).ToList();

    /// <summary>A fresh user who has seen the tutorial, so nothing covers the screen.</summary>
    private static ExecutableRun SeenTutorial() => new ExecutableRun().WithTutorialSeen();

    private static async Task<string> ReadSharedAsync(string path)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }
}
