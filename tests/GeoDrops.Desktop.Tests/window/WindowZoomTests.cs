/*
 * Checks that the UI zoom outlives the process by starting the app twice on the same run, and so
 * on the same config folder. The first start notes the back button's width, presses Ctrl+minus and
 * waits for the button to narrow; the second must show it narrower from the outset. The width can
 * stand for the zoom because both starts use the same scene and window size.
 */
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>The UI zoom chosen with Ctrl+minus in one run of the real window is where the next run starts.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowZoomTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public async Task A_zoom_chosen_with_the_keys_is_kept_for_the_next_start()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = new ExecutableRun().WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync("1280x1000x24");
        // A wide window, where the phone column can shrink and grow with the zoom.
        var size = new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = "1000x900" };

        int first;
        // The block ends the first app before its preferences file is read and before the second
        // one starts.
        using (var app = RunningApp.Start(run, display, ["--scene", "4"], size))
        {
            var window = await Xdotool.WindowAsync(app);
            first = (await BackButtonAsync(app)).Width;
            // With no window manager the keys go to the window under the pointer.
            await Xdotool.RunAsync(display.Name, "mousemove", "--window", window, "500", "450");
            await Xdotool.KeysAsync(display.Name, "ctrl+minus");
            await app.WaitForAsync(() => Back(app) is { } b && b.Width < first, "the UI to shrink with Ctrl+minus", Limit);
            Assert.Equal(0, await app.StopAsync());
        }
        var preferences = File.ReadAllText(Path.Combine(run.ConfigHome, "geodrops", "preferences.json"));
        // The Replace puts a space into "UiZoomSteps":-1, so compact and indented JSON both match.
        Assert.Contains("\"UiZoomSteps\": -1", preferences.Replace("\":-1", "\": -1", StringComparison.Ordinal), StringComparison.Ordinal);

        using (var again = RunningApp.Start(run, display, ["--scene", "4"], size))
        {
            _ = await Xdotool.WindowAsync(again);
            var restored = await BackButtonAsync(again);
            output.WriteLine($"the back button: {first} px wide before the zoom, {restored.Width} px at the next start");
            // Only narrower than before the zoom is asked for, not an exact width.
            Assert.True(restored.Width < first, $"the back button is {restored.Width} px wide again, as before the zoom ({first} px)");
            Assert.Equal(0, await again.StopAsync());
        }
    }

    private static ReportedRow? Back(RunningApp app) => app.Rows().FirstOrDefault(r => r is { List: "button", Name: "BackButton" });

    /// <summary>
    /// Waits for the button, then reads the rows afresh for its current size.
    /// </summary>
    private static async Task<ReportedRow> BackButtonAsync(RunningApp app)
    {
        await app.WaitForAsync(() => Back(app) is not null, "the back button", Limit);
        return Back(app)!;
    }
}
