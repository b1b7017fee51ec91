/*
 * Renders the demo's green-screen clip, has ffmpeg decode its first frame to raw pixels and counts
 * green against other pixels. Where clips cannot be made the test returns early, except that it
 * fails when the CI variable is "true".
 */
using System.Diagnostics;
using GeoDrops.Desktop.demo;

namespace GeoDrops.Desktop.Tests.demo;

public sealed class DemoVideosTests
{
    [Fact]
    public async Task The_green_screen_clip_has_a_subject_in_front_of_the_green()
    {
        if (!DemoVideos.IsAvailable())
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install ffmpeg");
            return;
        }
        var clip = await DemoVideos.MakeAsync(DemoVideos.GreenScreenGraph, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(clip);

        var frame = await FirstFrameRgbAsync(clip);
        int green = 0, other = 0;
        // Each pixel is three bytes in the order red, green, blue; the bound ignores an incomplete
        // last triple.
        for (var i = 0; i + 2 < frame.Length; i += 3)
        {
            // For example (0, 177, 64) counts as green, while white (255, 255, 255) fails on its
            // red value.
            var isKeyGreen = frame[i] < 40 && frame[i + 1] > 140 && frame[i + 2] < 100;
            if (isKeyGreen)
            {
                green++;
            }
            else
            {
                other++;
            }
        }
        // The studio green fills most of the picture; the card in front of it is what stays after keying.
        Assert.True(green > other, $"green {green}, other {other}");
        // Length / 3 is the pixel count, so more than a tenth must be non-green: 30,000 bytes are
        // 10,000 pixels and need over 1,000.
        Assert.True(other > frame.Length / 3 / 10, $"only {other} pixels are not green: there is no subject");
    }

    private static async Task<byte[]> FirstFrameRgbAsync(byte[] clip)
    {
        var file = Path.Combine(Path.GetTempPath(), "geodrops-green-" + Guid.NewGuid().ToString("N") + ".mp4");
        await File.WriteAllBytesAsync(file, clip);
        try
        {
            // The final "-" sends the frame to standard output, and rawvideo adds no header, so
            // the bytes are pixels only.
            var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "-hide_banner", "-loglevel", "error", "-i", file, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            using var output = new MemoryStream();
            // Reading errors starts before the output is copied; otherwise a full error pipe could
            // block ffmpeg and stall both sides.
            var errors = process.StandardError.ReadToEndAsync();
            await process.StandardOutput.BaseStream.CopyToAsync(output).WaitAsync(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(process.ExitCode == 0, await errors);
            return output.ToArray();
        }
        finally
        {
            File.Delete(file);
        }
    }
}
