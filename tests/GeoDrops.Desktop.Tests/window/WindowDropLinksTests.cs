using System.Globalization;
using GeoDrops.App.records;
using GeoDrops.Desktop.demo;
using GeoDrops.Desktop.TestHost;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The chosen drop's action row in the real window: a click on a demo drop's row, then on its website button,
/// opens that drop's website (recorded instead of opened), and a comment typed into its panel reaches the back end.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowDropLinksTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task The_website_button_of_a_chosen_demo_drop_opens_its_website_and_a_typed_comment_is_stored()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        var links = Path.Combine(run.Folder, "links.txt");
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--demo"], new Dictionary<string, string?>
        {
            [RecordingUrlHandler.Variable] = links,
        }, ExecutableRun.TestHostDllPath);
        var window = await Xdotool.WindowAsync(app);

        await app.WaitForAsync(() => DemoDropRow(app) is not null, "a demo drop with a website in the main list");
        var (row, index) = DemoDropRow(app)!.Value;
        var drop = DemoCatalogue.Drops[index];
        output.WriteLine($"choosing '{row.Text}' at {row.Centre}");
        await ClickAsync(display, window, row);

        await app.WaitForAsync(() => Button(app, "WebsiteButton") is not null, "the website button of the chosen drop", TimeSpan.FromSeconds(30));
        // The drop view takes its input once it has come in front of the list; a click before that is not its.
        await ClickUntilAsync(app, display, window, "WebsiteButton", () => Recorded(links).Count > 0, "a link to be opened");
        Assert.All(Recorded(links), url => Assert.Equal(drop.Website, url));

        await ClickUntilAsync(app, display, window, "CommentButton", () => Button(app, "EnterCmt") is not null, "the comment panel");
        var send = Button(app, "EnterCmt")!;
        // The comment field fills the panel's bottom line left of the send button.
        await Xdotool.ClickAsync(display.Name, window, send.X - 200, send.Centre.Y);
        // Keys typed before the app has seen the click would go to no field.
        await WaitForFramesAsync(app);
        var comment = "Typed in the window " + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        await Xdotool.RunAsync(display.Name, "type", "--delay", "15", comment);
        await WaitForFramesAsync(app);
        await ClickAsync(display, window, send);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var commentsUrl = $"http://127.0.0.1:{run.ServerPort}/{DatabasePaths.Users}/{DemoSeeder.DropKeys[index]}/{DatabasePaths.Comments}.json";
        var stored = "";
        await app.WaitForAsync(async () => (stored = await http.GetStringAsync(commentsUrl)).Contains(comment, StringComparison.Ordinal),
            $"the typed comment to reach the back end (stored: {stored})", TimeSpan.FromSeconds(30));
        Assert.Equal(0, await app.StopAsync());
    }

    /// <summary>
    /// Waits (bounded) until the app reports more frames run than now; it reports once a second, so input sent
    /// before the call has been read by then.
    /// </summary>
    private static async Task WaitForFramesAsync(RunningApp app)
    {
        var start = app.Statistic("ticks");
        await app.WaitForAsync(() => app.Statistic("ticks") > start, "more frames", TimeSpan.FromSeconds(30));
    }

    /// <summary>Clicks the named button where the app reports it, every two seconds, until the outcome shows (bounded).</summary>
    private static async Task ClickUntilAsync(RunningApp app, VirtualDisplay display, string window, string button, Func<bool> outcome, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!outcome())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up clicking {button} for {what}\n{app.Output}");
            if (Button(app, button) is { } target)
            {
                await ClickAsync(display, window, target);
            }
            for (var wait = 0; wait < 40 && !outcome(); wait++)
            {
                Assert.False(app.HasExited, $"the app exited while waiting for {what}\n{app.Output}");
                await Task.Delay(50);
            }
        }
    }

    private static Task ClickAsync(VirtualDisplay display, string window, ReportedRow target)
        => Xdotool.ClickAsync(display.Name, window, target.Centre.X, target.Centre.Y);

    /// <summary>A visible row of the main list showing a demo drop that has a website, with the drop's catalogue index.</summary>
    private static (ReportedRow Row, int Index)? DemoDropRow(RunningApp app)
    {
        foreach (var row in app.Rows().Where(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 20))
        {
            var index = Array.FindIndex(DemoCatalogue.Drops, d => d.Website.Length > 0 && row.Text.Contains(d.Title, StringComparison.Ordinal));
            if (index >= 0)
            {
                return (row, index);
            }
        }
        return null;
    }

    private static ReportedRow? Button(RunningApp app, string name)
        => app.Rows().FirstOrDefault(r => r.List == "button" && r.Name == name);

    private static List<string> Recorded(string path)
    {
        try
        {
            return File.Exists(path) ? [.. File.ReadAllLines(path).Where(l => l.Length > 0)] : [];
        }
        catch (IOException)
        {
            return [];
        }
    }
}
