using System.Diagnostics;
using System.Globalization;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>Input injected through the X server (XTEST), as a user's mouse would send it.</summary>
internal static class Xdotool
{
    public static bool Available => ExecutableRun.IsOnPath("xdotool");

    public static async Task<(int Code, string Output)> RunAsync(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe that nobody empties would
        // block xdotool and it would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // After 30 seconds the wait is cancelled and throws, so a stuck xdotool fails the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(patience.Token);
        await errors;
        return (process.ExitCode, await output);
    }

    /// <summary>The app's window id, once it is mapped (bounded wait).</summary>
    public static async Task<string> WindowAsync(RunningApp app)
    {
        string? window = null;
        await app.WaitForAsync(async () =>
        {
            var (code, found) = await RunAsync(app.Display, "search", "--onlyvisible", "--name", "GeoDrops$");
            window = code == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
            return window is not null;
        }, "the window to be shown");
        return window!;
    }

    /// <summary>The window's title as the window manager sees it.</summary>
    public static async Task<string> TitleAsync(string display, string window)
        => (await RunAsync(display, "getwindowname", window)).Output.Trim();

    /// <summary>Sends key strokes ("Escape", "ctrl+a", "shift+Tab") to the focused window, one after another.</summary>
    public static async Task KeysAsync(string display, params string[] keys)
    {
        foreach (var key in keys)
        {
            // Each key of a chord held a while: a press and its release within one of the app's input polls
            // would be seen as no press at all, and a modifier let go too soon as none held.
            var chord = key.Split('+');
            foreach (var part in chord)
            {
                await RunAsync(display, "keydown", part);
                await Task.Delay(60);
            }
            foreach (var part in chord.Reverse())
            {
                await RunAsync(display, "keyup", part);
                await Task.Delay(60);
            }
        }
    }

    /// <summary>Types text into the focused window as a keyboard would.</summary>
    public static async Task TypeAsync(string display, string text)
    {
        await RunAsync(display, "type", "--delay", "60", text);
        await Task.Delay(120);
    }

    /// <summary>Moves the pointer to a point of the window and clicks once: press and release sent together.</summary>
    public static async Task ClickAsync(string display, string window, int x, int y)
    {
        await RunAsync(display, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        await RunAsync(display, "click", "1");
    }

    /// <summary>The window's size in pixels.</summary>
    public static async Task<(int Width, int Height)> SizeAsync(string display, string window)
    {
        var (_, geometry) = await RunAsync(display, "getwindowgeometry", "--shell", window);
        // The output has lines such as WIDTH=1280. Lines that do not split into exactly two parts
        // at the equals sign are dropped, and a missing WIDTH or HEIGHT throws below.
        var values = geometry.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1]);
        return (int.Parse(values["WIDTH"], CultureInfo.InvariantCulture), int.Parse(values["HEIGHT"], CultureInfo.InvariantCulture));
    }
}
