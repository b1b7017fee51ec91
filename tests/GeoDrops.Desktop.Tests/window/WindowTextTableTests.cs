/*
 * Drives the app in its real window on a virtual X display and checks how comments in many scripts
 * are stored, drawn and typed. Each test starts the app with --demo, finds a demo drop among the
 * rows the app reports, and uses that drop's index to build the address of its comments on the
 * local server. Two tests put comments there over HTTP before opening the panel with clicks; the
 * third types one and reads it back from the server. The helpers at the end turn reported rows
 * into click targets and wait conditions, and measure a row's pixels in a screenshot.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using GeoDrops.App.records;
using GeoDrops.Desktop.demo;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Comments in every script the window must draw, stored through the back end and shown in a drop's comment
/// panel in the real window: each comes back intact, and each is drawn as ink within its row (colour for emoji),
/// not as a blank row.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowTextTableTests(ITestOutputHelper output)
{
    /// <summary>The string table; the emoji line is the only one expected to draw in colour.</summary>
    private static readonly string[] Table =
    [
        "Crème brûlée à la façade",
        "مرحبا بالعالم 123 שלום",
        "שלום עולם",
        "你好，世界",
        "こんにちは世界",
        "नमस्ते दुनिया",
        "สวัสดีชาวโลก",
        "👍🏽 👨‍👩‍👧‍👦 ☕ 😀",
        "e\u0301a\u0308o\u0323\u0302 Zalgo e" + new string('\u0301', 200),
    ];

    [Fact]
    public async Task Comments_in_every_script_round_trip_and_are_drawn_in_their_rows()
    {
        // Without the tools the test passes with a note on a developer's machine, but where CI is
        // "true" the same lack fails it, so CI cannot pass without having drawn anything.
        if (!VirtualDisplay.Available || !Xdotool.Available || !ScreenGrab.Available)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb, xdotool and ffmpeg");
            output.WriteLine("SKIPPED: Xvfb, xdotool or ffmpeg not installed");
            return;
        }
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync("1280x1000x24");
        using var app = RunningApp.Start(run, display, ["--demo"], new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = "412x893" });
        var window = await Xdotool.WindowAsync(app);

        await app.WaitForAsync(() => DemoRow(app) is not null, "a demo drop in the main list");
        // The index comes from DemoCatalogue.Drops and is used below on DemoSeeder.DropKeys, so
        // both must keep the same order; otherwise the comments would go to another drop than the
        // one clicked.
        var (row, index) = DemoRow(app)!.Value;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var comments = $"http://127.0.0.1:{run.ServerPort}/{DatabasePaths.Users}/{DemoSeeder.DropKeys[index]}/{DatabasePaths.Comments}";
        for (var i = 0; i < Table.Length; i++)
        {
            // Padding to six digits makes the ids sort as text in table order: i = 3 gives
            // 202701010000000003.
            var id = string.Create(CultureInfo.InvariantCulture, $"202701010000{i:D6}");
            using var body = new StringContent(JsonSerializer.Serialize(Table[i]), Encoding.UTF8, "application/json");
            (await http.PutAsync($"{comments}/{id}.json?auth={Uri.EscapeDataString(run.DemoAdminCredential())}", body)).EnsureSuccessStatusCode();
        }
        var stored = await http.GetStringAsync($"{comments}.json");
        var storedTexts = JsonSerializer.Deserialize<Dictionary<string, string>>(stored)!.Values.ToList();
        // Looks for each text among the stored ones instead of comparing the lists, so other
        // comments under the same drop do no harm.
        Assert.All(Table, t => Assert.Contains(t, storedTexts));

        await Xdotool.ClickAsync(display.Name, window, row.Centre.X, row.Centre.Y);
        await app.WaitForAsync(() => Button(app, "CommentButton") is not null, "the comment button", TimeSpan.FromSeconds(30));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The click is repeated about once a second until three rows are reported, so one that had
        // no effect does not end the test. If the button is no longer reported, the loop just
        // waits.
        while (CommentRows(app).Count < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the comment rows did not show\n" + string.Join("\n", app.Rows()));
            if (Button(app, "CommentButton") is { } button)
            {
                await Xdotool.ClickAsync(display.Name, window, button.Centre.X, button.Centre.Y);
            }
            await Task.Delay(1000);
        }
        // The panel shows a few comments at a time: look at the rows in view, then scroll up for the rest.
        var geometry = await ScreenGrab.GeometryAsync(display.Name, window);
        // Keyed by the row's text, so a comment seen on two pages counts once and keeps its latest
        // measurement.
        var drawn = new Dictionary<string, (int Ink, int Colourful)>();
        for (var page = 0; page < 6 && drawn.Count < Table.Length; page++)
        {
            // The list must be at rest here: the rows are read before the screenshot, and a list
            // still scrolling between the two would have Ink measure the wrong place.
            await Task.Delay(1500);
            // At the least height of 40 px, Ink skips the top 16 px and still has 24 px of comment
            // to look at.
            var rows = CommentRows(app).Where(r => r.Height >= 40).ToList();
            var shot = await ScreenGrab.CaptureAsync(display.Name, geometry);
            foreach (var r in rows)
            {
                var ink = Ink(shot, r);
                output.WriteLine($"{r.Name} {r.X},{r.Y} {r.Width}x{r.Height}: {ink.Ink} ink, {ink.Colourful} colour pixels; '{r.Text}'");
                drawn[r.Text] = ink;
            }
            if (rows.Count > 0)
            {
                // The wheel acts on what lies under the pointer, so the pointer goes over a
                // comment row first. With no rows there is nothing to aim at, and the next page
                // tries again.
                await Xdotool.RunAsync(display.Name, "mousemove", "--window", window, rows[0].Centre.X.ToString(CultureInfo.InvariantCulture),
                    rows[0].Centre.Y.ToString(CultureInfo.InvariantCulture));
                // Button 4 is the wheel turned upwards in X; this sends three notches.
                await Xdotool.RunAsync(display.Name, "click", "--repeat", "3", "--delay", "50", "4");
            }
        }

        Assert.True(drawn.Count >= Table.Length, $"only {drawn.Count} of {Table.Length} comments were seen");
        Assert.All(drawn, d => Assert.True(d.Value.Ink >= 30, $"the comment of {d.Key} looks blank: {d.Value.Ink} ink pixels"));
        // The emoji comment, and only it, is drawn in colour (text is dark on a light row).
        Assert.Single(drawn.Values, d => d.Colourful >= 60);
        Assert.Equal(0, await app.StopAsync());
    }

    /// <summary>Comments no one should write, as a back end may still hold them.</summary>
    private static readonly string[] BadInput =
    [
        string.Concat(Enumerable.Repeat("long text ", 10_000)),
        "broken \uD800 halves \uDC00 here",
        "a" + new string('\u0301', 200),
        "\u202Eoverride that never ends 123",
        "\u200B\u200C\u200D\u2060\uFEFF",
        string.Concat(Enumerable.Repeat("\u202B\u2067", 300)) + "deep",
    ];

    /// <summary>
    /// Checks no pixels: a comment passes if its row stays low and the process is still running
    /// after each scroll.
    /// </summary>
    [Fact]
    public async Task Hostile_comments_are_drawn_within_their_rows_and_the_window_goes_on()
    {
        if (!VirtualDisplay.Available || !Xdotool.Available || !ScreenGrab.Available)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb, xdotool and ffmpeg");
            output.WriteLine("SKIPPED: Xvfb, xdotool or ffmpeg not installed");
            return;
        }
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--demo"]);
        var window = await Xdotool.WindowAsync(app);
        await app.WaitForAsync(() => DemoRow(app) is not null, "a demo drop in the main list");
        var (row, index) = DemoRow(app)!.Value;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var comments = $"http://127.0.0.1:{run.ServerPort}/{DatabasePaths.Users}/{DemoSeeder.DropKeys[index]}/{DatabasePaths.Comments}";
        for (var i = 0; i < BadInput.Length; i++)
        {
            var id = string.Create(CultureInfo.InvariantCulture, $"202701010000{i:D6}");
            using var body = new StringContent(JsonSerializer.Serialize(BadInput[i]), Encoding.UTF8, "application/json");
            (await http.PutAsync($"{comments}/{id}.json?auth={Uri.EscapeDataString(run.DemoAdminCredential())}", body)).EnsureSuccessStatusCode();
        }

        await Xdotool.ClickAsync(display.Name, window, row.Centre.X, row.Centre.Y);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Unlike the test above, nothing waits for the comment button first, so these 30 seconds
        // cover both the drop opening and the rows appearing.
        while (CommentRows(app).Count < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the comment rows did not show\n" + app.Output);
            if (Button(app, "CommentButton") is { } button)
            {
                await Xdotool.ClickAsync(display.Name, window, button.Centre.X, button.Centre.Y);
            }
            await Task.Delay(1000);
        }
        // Its place is read once and serves as a fixed point to aim the wheel from, whatever
        // heights the hostile rows take.
        var send = Button(app, "EnterCmt")!;
        for (var page = 0; page < 4; page++)
        {
            await Task.Delay(1000);
            var rows = CommentRows(app);
            // Every comment keeps to its row: at most a few lines tall, never a row the size of its text.
            Assert.All(rows, r => Assert.True(r.Height < 200, $"the row of {r.Text} is {r.Height} px tall"));
            Assert.False(app.HasExited, "the window closed while drawing hostile comments\n" + app.Output);
            // A point 100 px above the send button's top edge, where the wheel should reach the
            // comments.
            await Xdotool.RunAsync(display.Name, "mousemove", "--window", window, send.Centre.X.ToString(CultureInfo.InvariantCulture),
                (send.Y - 100).ToString(CultureInfo.InvariantCulture));
            await Xdotool.RunAsync(display.Name, "click", "--repeat", "3", "--delay", "50", "4");
        }
        Assert.Equal(0, await app.StopAsync());
    }

    [Fact]
    public async Task Characters_typed_in_any_script_reach_the_stored_comment_intact()
    {
        // This test reads reported rows and the server only, never a screenshot, so ffmpeg is not
        // asked for.
        if (!VirtualDisplay.Available || !Xdotool.Available)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb and xdotool");
            output.WriteLine("SKIPPED: Xvfb or xdotool not installed");
            return;
        }
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--demo"]);
        var window = await Xdotool.WindowAsync(app);
        await app.WaitForAsync(() => DemoRow(app) is not null, "a demo drop in the main list");
        var (row, index) = DemoRow(app)!.Value;
        await Xdotool.ClickAsync(display.Name, window, row.Centre.X, row.Centre.Y);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Button(app, "EnterCmt") is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the comment panel did not open\n" + app.Output);
            if (Button(app, "CommentButton") is { } button)
            {
                await Xdotool.ClickAsync(display.Name, window, button.Centre.X, button.Centre.Y);
            }
            await Task.Delay(1000);
        }
        var send = Button(app, "EnterCmt")!;
        // Clicks 150 px left of the send button's left edge to focus the text field; the keys
        // typed below go nowhere useful without that.
        await Xdotool.ClickAsync(display.Name, window, send.X - 150, send.Centre.Y);
        await Task.Delay(1500);

        // Characters outside the keyboard map are typed by remapping a spare key for each; a slow pace lets the
        // window read each one before the next remapping (see the platform notes on xdotool).
        const string typed = "مرحبا 123 שלום 你好 é 😀☕👍";
        // About 23 characters at 250 ms each take some six seconds. Xdotool.RunAsync gives up
        // after 30, so a much longer text would need to be typed in parts.
        await Xdotool.RunAsync(display.Name, "type", "--delay", "250", typed);
        // Waits for the whole text, as sending earlier would store only its beginning.
        await app.WaitForAsync(() => app.Rows().Any(r => r.List == "input" && r.Text == typed), "the typed text in the field", TimeSpan.FromSeconds(30));
        await Xdotool.ClickAsync(display.Name, window, send.Centre.X, send.Centre.Y);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var comments = $"http://127.0.0.1:{run.ServerPort}/{DatabasePaths.Users}/{DemoSeeder.DropKeys[index]}/{DatabasePaths.Comments}.json";
        var stored = "";
        // Polls because the click returns before the comment has to be on the server.
        // ContainsValue compares ordinally, so a single changed code unit keeps the wait going
        // until it times out.
        await app.WaitForAsync(async () => (stored = await http.GetStringAsync(comments)).Length > 0
                && JsonSerializer.Deserialize<Dictionary<string, string>>(stored)!.ContainsValue(typed),
            $"the typed comment stored intact (stored: {stored})", TimeSpan.FromSeconds(30));
        Assert.Equal(0, await app.StopAsync());
    }

    /// <summary>
    /// Rows lower than 10 px are left out, so the callers' wait for three rows counts only those
    /// with some height in view.
    /// </summary>
    private static List<ReportedRow> CommentRows(RunningApp app)
        => app.Rows().Where(r => r.List.Contains("Comment", StringComparison.OrdinalIgnoreCase) && r.List != "button" && r.Height >= 10).ToList();

    /// <summary>
    /// In the comment's own lines (below the author's name, which takes the top third of the row): pixels far from
    /// the row's background colour (its corner), and those of them with strong colour.
    /// </summary>
    private static (int Ink, int Colourful) Ink(ImageResult image, ReportedRow row)
    {
        // Three bytes per pixel, row after row: in an image 412 px wide, channel 0 of pixel (2, 1)
        // is at (412 + 2) * 3 = 1242.
        int At(int x, int y, int c) => image.Data[((y * image.Width) + x) * 3 + c];
        // Taken one pixel inside the corner and clamped to the image, so a row partly out of view
        // still gives a valid index.
        var (bx, by) = (Math.Clamp(row.X + 1, 0, image.Width - 1), Math.Clamp(row.Y + 1, 0, image.Height - 1));
        int ink = 0, colourful = 0;
        // A row at Y 100 that is 50 px high is scanned from 120 to 149. Both loops are cut to the
        // image, so a row wholly outside it gives zero ink.
        for (var y = Math.Max(0, row.Y + (row.Height * 2 / 5)); y < Math.Min(image.Height, row.Y + row.Height); y++)
        {
            for (var x = Math.Max(0, row.X); x < Math.Min(image.Width, row.X + row.Width); x++)
            {
                // The sum of the three channel differences, 0 to 765. On a background of 240, 240,
                // 240 a pixel of 200, 200, 200 scores 120 and counts as ink; 201, 201, 201 scores
                // 117 and does not.
                var distance = Math.Abs(At(x, y, 0) - At(bx, by, 0)) + Math.Abs(At(x, y, 1) - At(bx, by, 1)) + Math.Abs(At(x, y, 2) - At(bx, by, 2));
                if (distance < 120)
                {
                    continue;
                }
                ink++;
                var max = Math.Max(At(x, y, 0), Math.Max(At(x, y, 1), At(x, y, 2)));
                var min = Math.Min(At(x, y, 0), Math.Min(At(x, y, 1), At(x, y, 2)));
                // Grey has equal channels and a spread of 0, whatever its darkness; 255, 200, 50
                // has a spread of 205 and counts as colour.
                if (max - min > 100)
                {
                    colourful++;
                }
            }
        }
        return (ink, colourful);
    }

    /// <summary>
    /// Null until a row of the main list shows a demo drop's title, which is what the tests wait on
    /// before using the value.
    /// </summary>
    private static (ReportedRow Row, int Index)? DemoRow(RunningApp app)
    {
        foreach (var row in app.Rows().Where(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 20))
        {
            // The first title contained in the row's text wins, so no title in the catalogue
            // should be part of a later one.
            var index = Array.FindIndex(DemoCatalogue.Drops, d => row.Text.Contains(d.Title, StringComparison.Ordinal));
            if (index >= 0)
            {
                return (row, index);
            }
        }
        return null;
    }

    /// <summary>
    /// Null while no button of exactly this name is reported, which the callers take as not shown
    /// yet.
    /// </summary>
    private static ReportedRow? Button(RunningApp app, string name)
        => app.Rows().FirstOrDefault(r => r.List == "button" && r.Name == name);
}
