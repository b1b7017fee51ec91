/*
 * Runs the desktop executable in demo mode under a virtual X server, then reads back the
 * screenshot it saved. Pins and the user's dot are recognised only by colour: Count tallies
 * matching pixels in the band between 62 % and 93 % of the image height, and each tally must pass
 * a minimum.
 */
using System.Globalization;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>The discovery map in the real window: the demo's drops as red pins and the user's blue dot.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowMapTests(ITestOutputHelper output)
{
    /// <summary>
    /// With -a, xvfb-run picks a free display number, so a server already running does not clash.
    /// </summary>
    private static readonly string[] VirtualDisplay = ["xvfb-run", "-a", "-s", "-screen 0 1280x800x24"];

    [SkippableFact]
    public async Task The_demo_drops_show_as_pins_around_the_users_dot_on_the_map()
    {
        RequiredTools.Require(ExecutableRun.IsOnPath("xvfb-run"), "xvfb-run");
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        var shot = Path.Combine(run.Folder, "map.png");

        var result = await run.RunAsync(VirtualDisplay, ["--demo", "--frames", "300", "--screenshot", shot]);

        // Checked before the screenshot is read, so a failed start shows the program's output
        // instead of a missing-file error.
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        // The map canvas: from 38 % of the height down to the scene buttons.
        var (y0, y1) = ((int)(image.Height * 0.62), (int)(image.Height * 0.93));
        var pin = Count(image, y0, y1, (r, g, b) => r > 110 && g < 70 && b < 70);
        // Green must lie strictly between 80 and 150: (30, 120, 230) counts, pure blue (0, 0, 255)
        // does not.
        var dot = Count(image, y0, y1, (r, g, b) => b > 170 && r < 70 && g is > 80 and < 150);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pin pixels {pin}, dot pixels {dot}"));
        Assert.True(pin > 300, $"no pins on the map ({pin} pin-red pixels)");
        Assert.True(dot > 20, $"no user dot on the map ({dot} dot-blue pixels)");
        Assert.DoesNotContain("CreateMarker script is not assigned.", result.Output, StringComparison.Ordinal);
    }

    private static int Count(ImageResult image, int y0, int y1, Func<byte, byte, byte, bool> matches)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Three bytes per pixel, matching the RedGreenBlue load; at width 400, pixel (5,
                // 2) starts at (2 * 400 + 5) * 3 = 2415.
                var i = (y * image.Width + x) * 3;
                if (matches(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
