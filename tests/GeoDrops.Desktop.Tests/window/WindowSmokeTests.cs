using System.Globalization;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Opens the real window under a virtual X server, as a user would see it, and checks what was drawn. Also
/// checks that with no display the executable explains itself instead of crashing in the graphics library.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class WindowSmokeTests
{
    private readonly ITestOutputHelper _output;

    public WindowSmokeTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public async Task First_start_draws_scene_0_with_the_tutorial_and_saves_the_last_frame()
    {
        RequiredTools.Require(VirtualDisplay.Available, "Xvfb");
        using var run = new ExecutableRun();
        using var display = await VirtualDisplay.StartAsync();
        // The screenshot folder does not exist yet: the app creates it.
        var firstShot = Path.Combine(run.Folder, "shots", "first", "shot.png");
        var secondShot = Path.Combine(run.Folder, "shots", "second", "shot.png");

        var first = await run.RunAsync([], ["--scene", "0", "--frames", "30", "--screenshot", firstShot], display.Environment());
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}\n{first.Errors}");
        var withTutorial = LoadPng(firstShot);
        Assert.True(withTutorial.Width > 100 && withTutorial.Height > withTutorial.Width,
            $"expected a portrait window, got {withTutorial.Width} x {withTutorial.Height}");
        var colours = DistinctColours(withTutorial, 0, 0, withTutorial.Width, withTutorial.Height);
        Assert.True(colours >= 50, $"the frame looks blank: only {colours} distinct colours");

        // The same user starting again: the tutorial was marked as shown, so the screen behind it is visible.
        var second = await run.RunAsync([], ["--scene", "0", "--frames", "30", "--screenshot", secondShot], display.Environment());
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Output}\n{second.Errors}");
        var withoutTutorial = LoadPng(secondShot);
        Assert.Equal((withTutorial.Width, withTutorial.Height), (withoutTutorial.Width, withoutTutorial.Height));

        // The tutorial dims the whole screen and shows a card with text in the middle of it.
        var whole = MeanDifference(withTutorial, withoutTutorial, 0, 0, withTutorial.Width, withTutorial.Height);
        var (x, y, w, h) = (withTutorial.Width * 3 / 10, withTutorial.Height * 4 / 10, withTutorial.Width * 4 / 10, withTutorial.Height * 2 / 10);
        var card = MeanDifference(withTutorial, withoutTutorial, x, y, w, h);
        var cardColours = DistinctColours(withTutorial, x, y, w, h);
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mean difference per channel: whole frame {whole:F1}, centre {card:F1}; {colours} colours, {cardColours} in the centre"));
        Assert.True(whole > 20, $"the first-start frame looks like the frame without the tutorial (mean difference {whole:F1})");
        Assert.True(card > 5, $"the centre of the tutorial looks like the screen behind it (mean difference {card:F1})");
        Assert.True(cardColours >= 8, $"no text is drawn in the middle of the tutorial ({cardColours} colours)");
    }

    [Theory]
    [InlineData("unset")]
    [InlineData("unreachable")]
    public async Task Without_a_usable_display_it_exits_with_code_2_and_says_why(string display)
    {
        using var run = new ExecutableRun();
        // WAYLAND_DISPLAY is null in both cases, so that a Wayland session on the developer's
        // machine does not offer the app another way to open a window.
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display == "unset" ? null : UnusedDisplayName(),
            ["WAYLAND_DISPLAY"] = null,
        };

        var result = await run.RunAsync([], ["--scene", "0", "--frames", "1"], environment);

        // 139 would be the graphics library's segmentation fault.
        Assert.True(result.ExitCode == 2, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("cannot open a window", result.Errors, StringComparison.Ordinal);
    }


    /// <summary>A display number with no X server behind it (no socket, no lock file).</summary>
    private static string UnusedDisplayName()
    {
        for (var n = 97; n < 400; n++)
        {
            // Both traces must be absent, since either one can mean that a server holds the
            // number.
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return ":" + n.ToString(CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException("no unused display number found");
    }

    private static ImageResult LoadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static int DistinctColours(ImageResult image, int x0, int y0, int width, int height)
    {
        var seen = new HashSet<int>();
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var i = (y * image.Width + x) * 4;
                // Packs the three channels into one integer so that equal colours collide in the
                // set: (255, 128, 0) becomes 0xFF8000. Alpha is left out, so pixels that differ
                // only in alpha count as one colour.
                seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            }
        }
        return seen.Count;
    }

    private static double MeanDifference(ImageResult a, ImageResult b, int x0, int y0, int width, int height)
    {
        long total = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var i = (y * a.Width + x) * 4;
                // Bytes are widened to int before the subtraction, so 10 - 30 gives -20 and then
                // 20, with no wrap-around.
                total += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
            }
        }
        // The average is per channel, hence the 3.0, which also keeps the division from
        // truncating: a total of 1200 over 10 x 20 pixels gives 2.0.
        return total / (3.0 * width * height);
    }
}
