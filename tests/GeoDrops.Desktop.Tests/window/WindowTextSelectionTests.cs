using System.Globalization;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Part of a field's text selected in the real window as on any desktop, through the X server: Shift with the
/// arrows, a double click on a word, a sweep of the held-down mouse; copied, cut and pasted through the system's
/// clipboard, and replaced by what is typed.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowTextSelectionTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [SkippableFact]
    public async Task Shift_arrows_a_double_click_and_a_sweep_select_part_of_a_field_for_the_clipboard()
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available, "Xvfb or xdotool");
        using var run = new ExecutableRun().WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--scene", "1"], new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = "450x800" });
        var window = await Xdotool.WindowAsync(app);
        var title = await ControlAsync(app, "titleInput");
        await Xdotool.ClickAsync(display.Name, window, title.Centre.X, title.Centre.Y);
        await Xdotool.TypeAsync(display.Name, "Bench by the river");
        await app.WaitForAsync(() => Text(app, "titleInput") == "Bench by the river", "the typed title");

        // Shift+Left five times takes the last word; copied, it is pasted into the next field.
        await Xdotool.KeysAsync(display.Name, "shift+Left", "shift+Left", "shift+Left", "shift+Left", "shift+Left", "ctrl+c", "Tab", "ctrl+v");
        await app.WaitForAsync(() => Text(app, "descriptionInput") == "river", "the selected word pasted into the description");

        // A double click on the title's first word selects it; cut, it leaves the rest, and goes to the end.
        await Xdotool.RunAsync(display.Name, "mousemove", "--window", window, (title.X + 20).ToString(CultureInfo.InvariantCulture),
            title.Centre.Y.ToString(CultureInfo.InvariantCulture));
        await Xdotool.RunAsync(display.Name, "click", "1");
        await Task.Delay(300);
        await Xdotool.RunAsync(display.Name, "click", "--repeat", "2", "--delay", "120", "1");
        await Task.Delay(300);
        await Xdotool.KeysAsync(display.Name, "ctrl+x", "End", "ctrl+v");
        await app.WaitForAsync(() => Text(app, "titleInput") == " by the riverBench", "the first word cut and pasted at the end", Limit);

        // A sweep from the field's right end to its left end selects it all; typing replaces it.
        await Xdotool.RunAsync(display.Name, "mousemove", "--window", window, (title.X + title.Width - 4).ToString(CultureInfo.InvariantCulture),
            title.Centre.Y.ToString(CultureInfo.InvariantCulture));
        await Xdotool.RunAsync(display.Name, "mousedown", "1");
        foreach (var x in new[] { title.X + (title.Width / 2), title.X + 2 })
        {
            await Task.Delay(100);
            await Xdotool.RunAsync(display.Name, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), title.Centre.Y.ToString(CultureInfo.InvariantCulture));
        }
        await Task.Delay(100);
        await Xdotool.RunAsync(display.Name, "mouseup", "1");
        await Task.Delay(300);
        await Xdotool.TypeAsync(display.Name, "Seat");
        await app.WaitForAsync(() => Text(app, "titleInput") == "Seat", "the swept text replaced by the typing", Limit);
        Assert.Equal(0, await app.StopAsync());
    }

    private static string? Text(RunningApp app, string name) => app.Rows().FirstOrDefault(r => r.List == "input" && r.Name == name)?.Text;

    private static async Task<ReportedRow> ControlAsync(RunningApp app, string name)
    {
        await app.WaitForAsync(() => app.Rows().Any(r => r.List == "input" && r.Name == name), $"the field {name} to be shown", Limit);
        return app.Rows().First(r => r.List == "input" && r.Name == name);
    }
}
