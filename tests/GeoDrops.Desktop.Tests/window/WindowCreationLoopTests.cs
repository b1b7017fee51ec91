/*
 * Drives the app through a virtual X display to make one drop per theory case, with media files
 * generated on the spot by ffmpeg. The test acts only through mouse and keyboard, finding each
 * control in the rows the app reports, and judges progress by those rows, the app's logs, its HTTP
 * back end and a screen capture. The order is fixed: details, place and cover image come first,
 * then the type's own page, then the list and the AR view. Each helper waits for a visible result
 * before the next input is sent, since input sent too early would be lost.
 */
using System.Diagnostics;
using System.Globalization;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// A drop made in the real window as a user makes it, all the way round: the form (typed fields, the type
/// dropdown, the place, the in-app file browser), the uploads to the app's own back end, the list of scene 0 and
/// the AR view. The video is first picked too large for the store, which refuses it, and then replaced.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowCreationLoopTests
{
    /// <summary>
    /// The bound for steps that depend on more than a redraw, such as uploads or the device's
    /// position; ClickUntilAsync falls back to 30 seconds without it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Small enough that the large test video is refused, large enough for every other file.</summary>
    private const int StoreLimitBytes = 200_000;

    /// <summary>
    /// Each case holds the option's position in the type dropdown, its text, the button that picks
    /// its medium, the file to send and, where set, a file to be refused first. The position must
    /// follow the dropdown's order, because the click on an option is computed from it.
    /// </summary>
    public static TheoryData<int, string, string, string, string?> Drops => new()
    {
        { 0, "Image", "selectimagedropbtn", "drop.png", null },
        { 1, "Audio", "Selectaudiodrop", "song.wav", null },
        { 2, "Video", "Selectvideodrop", "clip.mp4", "large.mp4" },
    };

    [SkippableTheory]
    [MemberData(nameof(Drops))]
    public async Task A_drop_made_in_the_window_is_uploaded_listed_and_placed_in_the_AR_view(int typeIndex, string type, string select, string medium, string? refusedFirst)
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available && ExecutableRun.IsOnPath("ffmpeg"), "Xvfb, xdotool or ffmpeg");
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        // The files go where the app is told the user's pictures are, through the environment
        // passed at the start. PickAsync never changes folder, so the file browser has to show
        // them as soon as it opens.
        var home = Directory.CreateDirectory(Path.Combine(run.Folder, "home")).FullName;
        var pictures = Directory.CreateDirectory(Path.Combine(home, "Pictures")).FullName;
        await MakeMediaAsync(pictures);
        // The encoder decides the real file size, so the premise of the refusal is checked before
        // the app is started.
        if (refusedFirst is not null)
        {
            Assert.True(new FileInfo(Path.Combine(pictures, refusedFirst)).Length > StoreLimitBytes, "the large video is not larger than the store's limit");
        }
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--scene", "1", "--Server:MaxMediaObjectBytes=" + StoreLimitBytes.ToString(CultureInfo.InvariantCulture)],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_PICTURES_DIR"] = pictures });
        var window = await Xdotool.WindowAsync(app);
        var title = type + " made in the window";

        await TypeIntoAsync(app, display, window, "titleInput", title);
        await TypeIntoAsync(app, display, window, "descriptionInput", "Round the loop");
        // Index 0 is taken to be chosen already when the form opens; the stored typeOfDrop checked
        // further down would show if it were not.
        if (typeIndex > 0)
        {
            var dropdown = await WaitForAsync(app, "dropdown", "typeDropdown");
            await ClickAsync(display, window, dropdown);
            // The option can be clicked only once the list is open. For Video, index 2, with a
            // dropdown 40 high, the click lands 3 * 40 = 120 below the dropdown's centre.
            await WaitForFramesAsync(app);
            // The open list shows each option one row of the widget's height below it.
            await Xdotool.ClickAsync(display.Name, window, dropdown.Centre.X, dropdown.Centre.Y + (typeIndex + 1) * dropdown.Height);
            await app.WaitForAsync(() => app.Rows().FirstOrDefault(r => r.List == "dropdown" && r.Name == "typeDropdown")?.Text == type, "the type " + type + " to be chosen");
        }

        await ClickUntilAsync(app, display, window, "ChoosePlaceButton", () => Button(app, "UseThisPlace") is not null, "the map view");
        // A field not yet reported gives null, which compares as false, so this waits for both the
        // field and its text before the place is accepted.
        await app.WaitForAsync(() => Input(app, "LatitudeInput")?.Text.Length > 0, "the device's position in the map view", Patience);
        await ClickUntilAsync(app, display, window, "UseThisPlace", () => Button(app, "nextPageButton") is not null, "the details page again");
        await PickAsync(app, display, window, "Previewimagebtn", "cover.png");
        await ClickUntilAsync(app, display, window, "nextPageButton", () => Button(app, select) is not null, "the " + type + " page");

        if (refusedFirst is not null)
        {
            await PickAsync(app, display, window, select, refusedFirst);
            await app.WaitForAsync(() => Log(run).Contains("Failed to upload video: ", StringComparison.Ordinal), "the store to refuse the large video", Patience);
            await AssertFailedBarShownAsync(app, display, window, select);
        }
        // The same button picks the replacement, so a refused upload must leave the page usable.
        await PickAsync(app, display, window, select, medium);
        var saved = () => Log(run).Contains("Data saved successfully! show notification", StringComparison.Ordinal);
        // Send is pressed until the uploads it waits for are there and the record is stored.
        await ClickUntilAsync(app, display, window, "Confirmbutton", saved, "the drop to be saved", Patience);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var users = await http.GetStringAsync($"http://127.0.0.1:{run.ServerPort}/users.json");
        Assert.Contains(title, users, StringComparison.Ordinal);
        // Spaces are stripped so that the match does not depend on how the JSON is laid out. The
        // title is looked for in the untouched text because it contains spaces itself.
        Assert.Contains("\"typeOfDrop\":\"" + type + "\"", users.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);

        await app.WaitForAsync(() => ListRow(app, title) is not null, "the new drop in the list of scene 0", Patience);
        await ClickAsync(display, window, ListRow(app, title)!);
        var template = type switch { "Image" => "ImageDrop", "Audio" => "AudioDrop", _ => "VideoDrop" };
        await app.WaitForAsync(() => Log(run).Contains("SpawnedObject is: " + template, StringComparison.Ordinal), "the drop to be placed in the AR view", Patience);
        if (refusedFirst is not null)
        {
            // Ties the earlier failure to the size limit and not to some other upload error.
            Assert.Contains("Payload too large", Log(run), StringComparison.Ordinal);
        }
        Assert.Equal(0, await app.StopAsync());
    }

    /// <summary>The failed upload's bar is drawn in the failure colour (not the running one) in the band below the page's buttons.</summary>
    private static async Task AssertFailedBarShownAsync(RunningApp app, VirtualDisplay display, string window, string select)
    {
        var button = Button(app, select)!;
        // The page's rows are laid out in canvas units: the select button is 110 high, the bar 260 to 340 below its top.
        var scale = button.Height / 110.0;
        // The band stays 10 units inside the bar at both edges. A button 55 high at Y 100 gives
        // scale 0.5, so rows 235 up to 265 are searched.
        var (top, bottom) = (button.Y + (int)(270 * scale), button.Y + (int)(330 * scale));
        var geometry = await ScreenGrab.GeometryAsync(display.Name, window);
        var failed = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The log line can precede the drawn bar, so captures are repeated until one shows it or
        // 20 seconds pass; at least one is always taken.
        do
        {
            var shot = await ScreenGrab.CaptureAsync(display.Name, geometry);
            // Counted afresh for each capture, so stray pixels cannot add up to the threshold over
            // time.
            failed = 0;
            for (var y = Math.Max(0, top); y < Math.Min(shot.Height, bottom); y++)
            {
                for (var x = Math.Max(0, button.X); x < Math.Min(shot.Width, button.X + button.Width); x++)
                {
                    var i = ((y * shot.Width) + x) * 3;
                    // The failure colour, or its tint over the page: red well above green and blue, which stay close.
                    var (red, green, blue) = (shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
                    // For example, (200, 60, 50) counts, with red ahead by 140 and 150 and the
                    // others 10 apart; an orange (230, 140, 40) does not, as green and blue differ
                    // by 100.
                    if (red - green > 50 && red - blue > 50 && Math.Abs(green - blue) < 20)
                    {
                        failed++;
                    }
                }
            }
        }
        while (failed < 20 && DateTime.UtcNow < deadline);
        Assert.True(failed >= 20, $"no bar in the failure colour below {select} ({failed} pixels)\n{app.Output}");
    }

    private static async Task MakeMediaAsync(string folder)
    {
        // Sizes matter here more than content: 4 Mbit/s for 3 seconds aims at about 1.5 million
        // bytes, far over StoreLimitBytes, while one second at 100 kbit/s or of 8 kHz mono sound
        // stays well under it.
        await FfmpegAsync(folder, "-f", "lavfi", "-i", "color=c=0xC03020:s=96x64", "-frames:v", "1", "cover.png");
        await FfmpegAsync(folder, "-f", "lavfi", "-i", "testsrc=s=128x96:r=10", "-frames:v", "1", "drop.png");
        await FfmpegAsync(folder, "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=8000:duration=1", "-ac", "1", "song.wav");
        await FfmpegAsync(folder, "-f", "lavfi", "-i", "testsrc=s=160x120:r=10", "-t", "1", "-pix_fmt", "yuv420p", "-b:v", "100k", "clip.mp4");
        await FfmpegAsync(folder, "-f", "lavfi", "-i", "testsrc2=s=640x480:r=30", "-t", "3", "-pix_fmt", "yuv420p", "-b:v", "4M", "large.mp4");
    }

    private static async Task FfmpegAsync(string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { WorkingDirectory = folder, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments))
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Reading starts before the wait, so ffmpeg cannot block on a full error pipe.
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, "ffmpeg failed: " + await errors);
    }

    private static async Task TypeIntoAsync(RunningApp app, VirtualDisplay display, string window, string field, string text)
    {
        var input = await WaitForAsync(app, "input", field);
        await ClickAsync(display, window, input);
        // Keys typed before the app has seen the click would go to no field.
        await WaitForFramesAsync(app);
        await Xdotool.RunAsync(display.Name, "type", "--delay", "15", text);
        // The whole text must match, so the field has to be empty beforehand.
        await app.WaitForAsync(() => Input(app, field)?.Text == text, "the text typed into " + field);
    }

    /// <summary>Opens the in-app file browser with the select button and clicks the file's row.</summary>
    private static async Task PickAsync(RunningApp app, VirtualDisplay display, string window, string select, string file)
    {
        await ClickUntilAsync(app, display, window, select, () => Button(app, "Row " + file) is not null, "the file browser showing " + file);
        // The row's disappearance means the browser has closed. It says nothing about the upload,
        // which is why a file that will be refused can be picked this way too.
        await ClickUntilAsync(app, display, window, "Row " + file, () => Button(app, "Row " + file) is null, file + " to be picked");
    }

    private static async Task<ReportedRow> WaitForAsync(RunningApp app, string list, string name)
    {
        // Kept from inside the condition, so the row returned is the very one that ended the wait.
        ReportedRow? found = null;
        await app.WaitForAsync(() => (found = app.Rows().FirstOrDefault(r => r.List == list && r.Name == name)) is not null, name + " on screen", Patience);
        return found!;
    }

    /// <summary>Waits (bounded) until the app reports more frames run than now; it reports once a second.</summary>
    private static async Task WaitForFramesAsync(RunningApp app)
    {
        var start = app.Statistic("ticks");
        await app.WaitForAsync(() => app.Statistic("ticks") > start, "more frames", TimeSpan.FromSeconds(30));
    }

    /// <summary>Clicks the named button where the app reports it, every two seconds, until the outcome shows (bounded).</summary>
    private static async Task ClickUntilAsync(RunningApp app, VirtualDisplay display, string window, string button, Func<bool> outcome, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(30));
        // The outcome is tested before any click, so nothing is pressed if it already holds.
        while (!outcome())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up clicking {button} for {what}\n{app.Output}\n"
                + string.Join("\n", app.Rows().Select(r => $"{r.List} {r.Name} {r.X},{r.Y} {r.Width}x{r.Height} {r.Text}")));
            // A button not on screen yet is no failure; the round just waits and looks again.
            if (Button(app, button) is { } target)
            {
                await ClickAsync(display, window, target);
            }
            // Up to 40 checks of 50 ms make the two seconds. Stopping at the outcome avoids a
            // further click on whatever has replaced the button.
            for (var wait = 0; wait < 40 && !outcome(); wait++)
            {
                Assert.False(app.HasExited, $"the app exited while waiting for {what}\n{app.Output}");
                await Task.Delay(50);
            }
        }
    }

    private static Task ClickAsync(VirtualDisplay display, string window, ReportedRow target)
        => Xdotool.ClickAsync(display.Name, window, target.Centre.X, target.Centre.Y);

    private static ReportedRow? Button(RunningApp app, string name) => app.Rows().FirstOrDefault(r => r.List == "button" && r.Name == name);

    private static ReportedRow? Input(RunningApp app, string name) => app.Rows().FirstOrDefault(r => r.List == "input" && r.Name == name);

    /// <summary>
    /// Rows under 20 high are passed over, and the title need only be part of the row's text.
    /// </summary>
    private static ReportedRow? ListRow(RunningApp app, string title)
        => app.Rows().FirstOrDefault(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 20 && r.Text.Contains(title, StringComparison.Ordinal));

    private static string Log(ExecutableRun run)
    {
        var folder = Path.Combine(run.DataHome, "geodrops", "logs");
        // Before the first log is written the result is empty, so callers that poll simply keep
        // waiting.
        if (!Directory.Exists(folder))
        {
            return "";
        }
        return string.Concat(Directory.GetFiles(folder).Select(f =>
        {
            // The app may still have the log open, so sharing allows it to go on writing, renaming
            // or deleting.
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }));
    }
}
