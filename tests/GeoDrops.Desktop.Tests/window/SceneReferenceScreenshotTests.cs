using System.Globalization;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Every scene as a user meets it in the real window, compared with its reference screenshot, at a phone's
/// window, a wide one and the smallest: the discovery list, each scene its buttons open, the creation form's
/// pages and its map, a picture placed in the AR view and that drop's comments. One app run per window shape
/// goes through them all; every screen that does not match is reported, with its capture and difference
/// picture. Re-record with GEODROPS_RECORD_REFERENCES=1 (see the README).
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class SceneReferenceScreenshotTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static TheoryData<int, int> Shapes => new()
    {
        { 412, 893 },
        { 1200, 600 },
        { 320, 480 },
    };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public async Task Every_scene_looks_as_its_reference_screenshot(int width, int height)
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available && ScreenGrab.Available, "Xvfb, xdotool or ffmpeg");
        using var run = new ExecutableRun().WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync("1600x1200x24");
        using var app = RunningApp.Start(run, display, ["--demo"], new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = $"{width}x{height}" });
        var window = await Xdotool.WindowAsync(app);
        var geometry = await ScreenGrab.GeometryAsync(display.Name, window);
        var references = new ReferencePictures();
        var shape = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");

        async Task ShotAsync(string state)
        {
            if (state.StartsWith("scene0", StringComparison.Ordinal))
            {
                // The discovery screen's search notice stands for five seconds after each search, then goes.
                await Task.Delay(TimeSpan.FromSeconds(6));
            }
            // Off the window (the display is larger), so nothing is drawn hovered and the capture shows no pointer.
            await Xdotool.RunAsync(display.Name, "mousemove", "1595", "1195");
            await SettleAsync(app);
            references.Check($"{state}-{shape}", await ScreenGrab.CaptureAsync(display.Name, geometry));
        }

        async Task ClickUntilAsync(string button, Func<bool> shown, string what)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (!shown())
            {
                Assert.True(DateTime.UtcNow < deadline, $"{what} did not show\n{string.Join("\n", app.Rows())}\n{app.Output}");
                if (Button(app, button) is { } b)
                {
                    await Xdotool.ClickAsync(display.Name, window, b.Centre.X, b.Centre.Y);
                }
                await Task.Delay(700);
            }
        }

        async Task TypeIntoAsync(string field, string text)
        {
            var input = app.Rows().First(r => r.List == "input" && r.Name == field);
            await Xdotool.ClickAsync(display.Name, window, input.Centre.X, input.Centre.Y);
            await Task.Delay(300);
            await Xdotool.RunAsync(display.Name, "type", "--delay", "15", text);
            await app.WaitForAsync(() => app.Rows().Any(r => r.List == "input" && r.Name == field && r.Text == text), "the text typed into " + field, Patience);
        }

        async Task BackToListAsync()
        {
            var deadline = DateTime.UtcNow + Patience;
            while (!(ListRows(app).Count >= 2 && Button(app, "BackButton") is null))
            {
                Assert.True(DateTime.UtcNow < deadline, $"the discovery list did not come back\n{string.Join("\n", app.Rows())}");
                // Leaving a filled form asks first; the draft goes, so no later visit offers it back.
                if (Button(app, "LeaveDiscardingDraft") is { } leave)
                {
                    await Xdotool.ClickAsync(display.Name, window, leave.Centre.X, leave.Centre.Y);
                }
                else if (Button(app, "BackButton") is { } back)
                {
                    await Xdotool.ClickAsync(display.Name, window, back.Centre.X, back.Centre.Y);
                }
                else
                {
                    await Xdotool.KeysAsync(display.Name, "Escape");
                }
                await Task.Delay(700);
            }
        }

        await app.WaitForAsync(() => ListRows(app).Count >= 2, "two rows of the main list", Patience);
        await ShotAsync("scene0-list");

        foreach (var scene in Enumerable.Range(1, 7))
        {
            var sceneButton = "Scene" + scene.ToString(CultureInfo.InvariantCulture);
            await ClickUntilAsync(sceneButton, () => Button(app, "BackButton") is not null && Button(app, sceneButton) is null, "scene " + scene);
            await ShotAsync("scene" + scene.ToString(CultureInfo.InvariantCulture));
            if (scene == 1)
            {
                await ClickUntilAsync("ChoosePlaceButton", () => Button(app, "UseThisPlace") is not null, "the creation form's map");
                await app.WaitForAsync(() => app.Rows().Any(r => r.List == "input" && r.Name == "LatitudeInput" && r.Text.Length > 0), "the position in the form's map", Patience);
                await ShotAsync("scene1-map");
                await ClickUntilAsync("UseThisPlace", () => Button(app, "ChoosePlaceButton") is not null, "the form's details again");
                await TypeIntoAsync("titleInput", "Bench by the river");
                await TypeIntoAsync("descriptionInput", "A quiet seat in the shade");
                await ClickUntilAsync("nextPageButton", () => Button(app, "nextPageButton") is null && Button(app, "Confirmbutton") is not null, "the form's media page");
                await ShotAsync("scene1-media");
                await ClickUntilAsync("BackButton", () => Button(app, "LeaveDiscardingDraft") is not null, "the question whether to leave the form");
                await ShotAsync("scene1-leave");
            }
            await BackToListAsync();
        }

        var mural = ListRows(app).First(r => r.Text.Contains("Mural", StringComparison.Ordinal));
        await Xdotool.ClickAsync(display.Name, window, mural.Centre.X, mural.Centre.Y);
        await app.WaitForAsync(() => Button(app, "CommentButton") is not null, "the AR view with the placed picture", Patience);
        await ShotAsync("scene0-ar-placed");
        await ClickUntilAsync("CommentButton", () => Button(app, "EnterCmt") is not null, "the comments");
        await ShotAsync("scene0-comments");
        Assert.Equal(0, await app.StopAsync());

        foreach (var file in references.Recorded)
        {
            output.WriteLine("recorded " + file);
        }
        references.AssertAllMatched();
    }

    /// <summary>
    /// Waits until the window has drawn nothing for a second (pictures arrived, a still screen is not redrawn),
    /// but no longer than a while: a screen that keeps moving is compared as it is then.
    /// </summary>
    private static async Task SettleAsync(RunningApp app)
    {
        await Task.Delay(1000);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        var drawn = app.Statistic("frames");
        var stillSince = DateTime.UtcNow;
        while (DateTime.UtcNow < deadline && DateTime.UtcNow - stillSince < TimeSpan.FromSeconds(1.2))
        {
            await Task.Delay(200);
            var now = app.Statistic("frames");
            if (now != drawn)
            {
                drawn = now;
                stillSince = DateTime.UtcNow;
            }
        }
    }

    private static List<ReportedRow> ListRows(RunningApp app)
        => app.Rows().Where(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 8).ToList();

    private static ReportedRow? Button(RunningApp app, string name)
        => app.Rows().FirstOrDefault(r => r.List == "button" && r.Name == name);
}
