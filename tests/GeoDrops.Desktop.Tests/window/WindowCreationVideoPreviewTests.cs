using System.Diagnostics;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The creation form's video preview in the real window: a user fills the details, picks "Video", goes on and
/// picks a clip (through a stand-in desktop file chooser), and the preview shows the clip moving, frame after
/// frame, with nothing else happening on the screen.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowCreationVideoPreviewTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public async Task A_picked_video_plays_in_the_preview_with_moving_frames()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available && ScreenGrab.Available, "Xvfb, xdotool or ffmpeg");
        using var run = new ExecutableRun();
        var clip = Path.Combine(run.Folder, "river.mp4");
        await MakeClipAsync(clip);
        // The desktop chooser, stood in for by a script that chooses the clip.
        var bin = Directory.CreateDirectory(Path.Combine(run.Folder, "bin")).FullName;
        var chooser = Path.Combine(bin, "zenity");
        await File.WriteAllTextAsync(chooser, $"#!/bin/sh\nprintf '%s\\n' '{clip}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(chooser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--scene", "1"], new Dictionary<string, string?>
        {
            ["GEODROPS_WINDOW_SIZE"] = "450x800",
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        });
        var window = await Xdotool.WindowAsync(app);
        var geometry = await ScreenGrab.GeometryAsync(display.Name, window);

        await ClickAsync(app, window, "input", "titleInput");
        await Xdotool.RunAsync(display.Name, "type", "River");
        await ClickAsync(app, window, "input", "descriptionInput");
        await Xdotool.RunAsync(display.Name, "type", "Flowing");
        var type = await ControlAsync(app, "dropdown", "typeDropdown");
        await Xdotool.ClickAsync(display.Name, window, type.Centre.X, type.Centre.Y);
        // The open list's options lie below it, one of its height each; "video" is the third.
        await Xdotool.ClickAsync(display.Name, window, type.Centre.X, type.Centre.Y + (3 * type.Height));
        await app.WaitForAsync(() => Control(app, "dropdown", "typeDropdown")?.Text == "Video", "the type to be video");
        await ClickAsync(app, window, "button", "nextPageButton");
        var pick = await ControlAsync(app, "button", "Selectvideodrop");
        await Xdotool.ClickAsync(display.Name, window, pick.Centre.X, pick.Centre.Y);
        // Once the video is picked its button stays, to replace it, and the preview plays beside it.
        await app.WaitForAsync(() => Control(app, "button", "Selectvideodrop")?.Text == "Replace the video", "the pick button to offer a replacement", Limit);

        // The preview stands where the page's first row begins, left of the pick button.
        var preview = (X: geometry.X + 15, Y: geometry.Y + pick.Y, Width: pick.X - 25, Height: 120);
        var pictures = new List<byte[]>();
        for (var i = 0; i < 4; i++)
        {
            await Task.Delay(TimeSpan.FromSeconds(0.7));
            pictures.Add((await ScreenGrab.CaptureAsync(display.Name, preview)).Data);
        }

        var spread = pictures.Select(Spread).ToList();
        output.WriteLine("colour spread of each picture: " + string.Join(", ", spread.Select(s => s.ToString("F0", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All(spread, s => Assert.True(s > 40, $"the preview is blank (colour spread {s:F0})"));
        for (var i = 1; i < pictures.Count; i++)
        {
            Assert.False(pictures[i].AsSpan().SequenceEqual(pictures[i - 1]), $"the preview stood still between pictures {i} and {i + 1}");
        }
        Assert.Equal(0, await app.StopAsync());
    }

    private static async Task MakeClipAsync(string path)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25", "-t", "30", "-pix_fmt", "yuv420p", path })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        await process.WaitForExitAsync().WaitAsync(Limit);
        Assert.Equal(0, process.ExitCode);
    }

    private static ReportedRow? Control(RunningApp app, string kind, string name)
        => app.Rows().FirstOrDefault(r => r.List == kind && r.Name == name);

    private static async Task<ReportedRow> ControlAsync(RunningApp app, string kind, string name)
    {
        await app.WaitForAsync(() => Control(app, kind, name) is not null, $"the {kind} {name} to be shown", Limit);
        return Control(app, kind, name)!;
    }

    private static async Task ClickAsync(RunningApp app, string window, string kind, string name)
    {
        var control = await ControlAsync(app, kind, name);
        await Xdotool.ClickAsync(app.Display, window, control.Centre.X, control.Centre.Y);
    }

    /// <summary>How far the brightest and darkest pixels lie apart: a blank or single-colour area has none.</summary>
    private static double Spread(byte[] rgb)
    {
        int min = 255 * 3, max = 0;
        for (var i = 0; i + 2 < rgb.Length; i += 3)
        {
            var sum = rgb[i] + rgb[i + 1] + rgb[i + 2];
            min = Math.Min(min, sum);
            max = Math.Max(max, sum);
        }
        return (max - min) / 3.0;
    }
}
