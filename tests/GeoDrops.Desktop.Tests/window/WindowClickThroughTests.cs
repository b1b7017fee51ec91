using System.Diagnostics;
using System.Globalization;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The whole road in the real window: the demo back end is seeded, the discovery screen lists the drops, a
/// mouse click on the first row where the app reports it (injected through the X server, as a user's click
/// arrives) uncovers the AR view.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowClickThroughTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Clicking_a_listed_demo_drop_uncovers_the_ar_view()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = new ExecutableRun();
        // A user who has seen the tutorial: nothing covers the list.
        run.WithTutorialSeen();
        var shot = Path.Combine(run.Folder, "after-click.png");
        using var display = await VirtualDisplay.StartAsync();
        // Stopped after the click, the app saves the screen as it is then.
        using var app = RunningApp.Start(run, display, ["--demo", "--screenshot", shot]);
        var window = await Xdotool.WindowAsync(app);

        // The first row of the main list, where the app says it is, once it is there.
        await app.WaitForAsync(() => FirstMainListRow(app) is not null, "the first row of the main list");
        var row = FirstMainListRow(app)!;
        output.WriteLine($"clicking '{row.Text}' at {row.Centre}");
        var (x, y) = row.Centre;
        await Xdotool.ClickAsync(display.Name, window, x, y);
        await app.WaitForAsync(() => app.Statistic("ended") >= 1, "the click to reach the app");
        // The list hides behind the AR view: its rows are no longer reported as visible.
        await app.WaitForAsync(() => FirstMainListRow(app) is null, "the main list to give way to the AR view", TimeSpan.FromSeconds(30));
        Assert.Equal(0, await app.StopAsync());

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        // The list and the map covered the middle of the screen in light colours (about 235); the AR view's picture
        // of the place behind them (floor, walls, a placed drop) is far darker.
        var brightness = MeanBrightness(image, image.Width / 4, image.Height * 2 / 5, image.Width / 2, image.Height / 5);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean brightness in the middle after the click: {brightness:F0}"));
        Assert.True(brightness < 180, $"the AR view is not showing after the click (mean brightness {brightness:F0})");
    }

    private static ReportedRow? FirstMainListRow(RunningApp app)
        => app.Rows().FirstOrDefault(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 20);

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
}
