/*
 * Finds a window's rectangle with xdotool, then has ffmpeg grab that part of the screen and
 * decodes the PNG it prints. The tuple from GeometryAsync is what CaptureAsync takes as its area,
 * and one measurement can serve many captures while the window stays put. Nothing is written to
 * disk: the picture travels through ffmpeg's standard output.
 */
using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Takes pictures of a window as the X server shows it (ffmpeg's X11 capture), at whatever moment a test
/// needs, while the app goes on running.
/// </summary>
internal static class ScreenGrab
{
    public static bool Available => ExecutableRun.IsOnPath("ffmpeg");

    /// <summary>The window's place on the screen.</summary>
    public static async Task<(int X, int Y, int Width, int Height)> GeometryAsync(string display, string window)
    {
        var (_, geometry) = await Xdotool.RunAsync(display, "getwindowgeometry", "--shell", window);
        // With --shell, xdotool prints lines such as X=415, which split into a key and a whole
        // number.
        var values = geometry.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>One frame of the screen's rectangle, as RGB.</summary>
    public static async Task<ImageResult> CaptureAsync(string display, (int X, int Y, int Width, int Height) area)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // An area of 450 by 800 at (415, 0) on display :5 becomes the size 450x800 and the input
        // :5+415,0.
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-f", "x11grab",
            "-video_size", string.Create(CultureInfo.InvariantCulture, $"{area.Width}x{area.Height}"),
            "-i", string.Create(CultureInfo.InvariantCulture, $"{display}+{area.X},{area.Y}"),
            "-frames:v", "1", "-f", "image2", "-c:v", "png", "pipe:1",
        })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        using var png = new MemoryStream();
        // Both pipes are read before waiting for the exit; ffmpeg would block on a full pipe and
        // never end.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(png);
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(patience.Token);
        // The process can exit before its last bytes are copied, so the stream is complete only
        // after this.
        await copy;
        Assert.True(process.ExitCode == 0, "ffmpeg could not capture the screen: " + await errors);
        // Three bytes per pixel, whatever the PNG holds; callers index the data with that stride.
        return ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlue);
    }
}
