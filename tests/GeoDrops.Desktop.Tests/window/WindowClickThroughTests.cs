using System.Diagnostics;
using System.Globalization;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The whole road in the real window: the demo back end is seeded, the discovery screen lists the drops, a
/// mouse click on the first row (injected through the X server, as a user's click arrives) uncovers the AR view.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowClickThroughTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Clicking_a_listed_demo_drop_uncovers_the_ar_view()
    {
        if (!ProgramsAvailable("Xvfb", "xdotool"))
        {
            return;
        }
        using var run = new ExecutableRun();
        // A user who has seen the tutorial: nothing covers the list.
        var configFolder = Directory.CreateDirectory(Path.Combine(run.ConfigHome, "geodrops")).FullName;
        await File.WriteAllTextAsync(Path.Combine(configFolder, "preferences.json"), "{\"TutorialShown\": 1}");
        var shot = Path.Combine(run.Folder, "after-click.png");
        using var display = VirtualDisplay.Start();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };

        var app = run.RunAsync([], ["--demo", "--frames", "900", "--screenshot", shot], environment);
        var clicked = await ClickFirstRowAsync(display.Name);
        var result = await app;

        Assert.True(clicked, "the window never appeared");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        // The list and the map covered the middle of the screen in light colours (about 235); the AR view's picture
        // of the place behind them (floor, walls, a placed drop) is far darker.
        var brightness = MeanBrightness(image, image.Width / 4, image.Height * 2 / 5, image.Width / 2, image.Height / 5);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean brightness in the middle after the click: {brightness:F0}"));
        Assert.True(brightness < 180, $"the AR view is not showing after the click (mean brightness {brightness:F0})");
    }

    /// <summary>Waits for the window, gives the list time to fill, then holds a click on the first row for a few frames.</summary>
    private static async Task<bool> ClickFirstRowAsync(string display)
    {
        string? window = null;
        // Generous: the demo is seeded (pictures, sounds, videos) before the window opens, and CI machines are busy.
        for (var i = 0; i < 480 && window is null; i++)
        {
            var (code, found) = await Xdotool(display, "search", "--name", "^GeoDrops$");
            window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            if (window is null)
            {
                await Task.Delay(250);
            }
        }
        if (window is null)
        {
            return false;
        }
        await Task.Delay(TimeSpan.FromSeconds(3));
        var (_, geometry) = await Xdotool(display, "getwindowgeometry", "--shell", window);
        var values = geometry.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        // The first row of the main list: 30.8 % of the way down a portrait window of the reference shape.
        var x = values["WIDTH"] / 2;
        var y = (int)(values["HEIGHT"] * 720.0 / 2340);
        await Xdotool(display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        await Task.Delay(100);
        await Xdotool(display, "mousedown", "1");
        await Task.Delay(150);
        await Xdotool(display, "mouseup", "1");
        return true;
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
        await process.WaitForExitAsync();
        return (process.ExitCode, text);
    }

    private static double MeanBrightness(ImageResult image, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * image.Width + x) * 3;
                sum += (image.Data[i] + image.Data[i + 1] + image.Data[i + 2]) / 3.0;
            }
        }
        return sum / (w * h);
    }

    private bool ProgramsAvailable(params string[] programs)
    {
        var missing = programs.Where(p => !ExecutableRun.IsOnPath(p)).ToArray();
        if (missing.Length == 0)
        {
            return true;
        }
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install " + string.Join(", ", missing));
        output.WriteLine("SKIPPED: " + string.Join(", ", missing) + " not installed");
        return false;
    }

    /// <summary>An X server of the test's own on a free display number, stopped with the test.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _process;

        private VirtualDisplay(string name, Process process)
        {
            Name = name;
            _process = process;
        }

        public string Name { get; }

        public static VirtualDisplay Start()
        {
            for (var n = 140; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }
                var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
                {
                    start.ArgumentList.Add(a);
                }
                var process = Process.Start(start)!;
                for (var i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
                {
                    if (process.HasExited)
                    {
                        break;
                    }
                    Thread.Sleep(100);
                }
                if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new VirtualDisplay(":" + n.ToString(CultureInfo.InvariantCulture), process);
                }
                process.Dispose();
            }
            throw new InvalidOperationException("no free display number for Xvfb");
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
}
