/*
 * Drives the demo app with real mouse clicks, from a drop in the main list to its report button
 * and a reason, then polls the local back end over HTTP until the report is stored. The rows the
 * app reports supply the click positions, and the index found by DemoRow links the clicked row to
 * the key expected in the report.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.moderation;
using GeoDrops.Desktop.demo;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>Reporting a demo drop in the real window: the report reaches the demo's back end, which runs with its default rules.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowModerationTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_drop_reported_from_its_view_lands_in_the_reports_with_its_path_and_reason()
    {
        // Without the tools the test returns early and counts as passed, except where CI is
        // "true": there it fails.
        if (!VirtualDisplay.Available || !Xdotool.Available)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xvfb and xdotool");
            output.WriteLine("SKIPPED: Xvfb or xdotool not installed");
            return;
        }
        // Disposal runs in reverse order: the app goes first, then its display, then the run.
        using var run = new ExecutableRun();
        run.WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--demo"]);
        var window = await Xdotool.WindowAsync(app);
        await app.WaitForAsync(() => DemoRow(app) is not null, "a demo drop in the main list");
        var (row, index) = DemoRow(app)!.Value;

        await Xdotool.ClickAsync(display.Name, window, row.Centre.X, row.Centre.Y);
        await ClickWhenShownAsync(app, display, window, "ReportDropButton");
        await ClickWhenShownAsync(app, display, window, "Reason spam");

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // The credential is escaped because characters such as & or + would change the query's
        // meaning.
        var reports = $"http://127.0.0.1:{run.ServerPort}/{ContentReports.Node}.json?auth={Uri.EscapeDataString(run.DemoAdminCredential())}";
        JsonObject? stored = null;
        // Each poll keeps its answer in stored. A JSON null or any count other than one keeps the
        // wait going, so Single below has exactly one entry.
        await app.WaitForAsync(async () => (stored = JsonNode.Parse(await http.GetStringAsync(reports)) as JsonObject) is { Count: 1 },
            "the report stored", TimeSpan.FromSeconds(30));
        var report = stored!.Single().Value!;
        // Relies on DropKeys and DemoCatalogue.Drops having the same order, as index was found in
        // the latter.
        Assert.Equal(ContentReports.DropPath(DemoSeeder.DropKeys[index]), (string?)report["path"]);
        Assert.Equal("spam", (string?)report["reason"]);
        Assert.False(string.IsNullOrEmpty((string?)report["writerUid"]));
        Assert.Equal(0, await app.StopAsync());
    }

    private static async Task ClickWhenShownAsync(RunningApp app, VirtualDisplay display, string window, string name)
    {
        // A click can only be aimed once the button is reported, since its centre comes from that
        // report.
        await app.WaitForAsync(() => Button(app, name) is not null, "the button " + name, TimeSpan.FromSeconds(30));
        var button = Button(app, name)!;
        await Xdotool.ClickAsync(display.Name, window, button.Centre.X, button.Centre.Y);
    }

    /// <summary>
    /// Gives the first main-list row at least 20 high whose text contains a catalogue title, with
    /// that title's index, or null while none is shown.
    /// </summary>
    private static (ReportedRow Row, int Index)? DemoRow(RunningApp app)
    {
        foreach (var row in app.Rows().Where(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 20))
        {
            // If several titles occur in the text, the earliest in the catalogue wins; -1 means
            // none, and the next row is tried.
            var index = Array.FindIndex(DemoCatalogue.Drops, d => row.Text.Contains(d.Title, StringComparison.Ordinal));
            if (index >= 0)
            {
                return (row, index);
            }
        }
        return null;
    }

    private static ReportedRow? Button(RunningApp app, string name)
        => app.Rows().FirstOrDefault(r => r.List == "button" && r.Name == name);
}
