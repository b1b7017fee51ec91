using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The desktop's keys in the real window, sent through the X server as a keyboard would: Tab and Shift+Tab between
/// fields, Ctrl+A/X/V through the system's clipboard, Escape to end an edit and then to go back a screen, and the
/// title naming the screen.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowKeysTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task Tab_clipboard_and_escape_work_the_creation_form_and_the_title_follows_the_screen()
    {
        if (!VirtualDisplay.Available || !Xdotool.Available)
        {
            output.WriteLine("Xvfb or xdotool is not installed: the real-window test cannot run; skipped.");
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "Xvfb and xdotool are needed on CI");
            return;
        }
        using var run = new ExecutableRun().WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, ["--scene", "1"], new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = "450x800" });
        var window = await Xdotool.WindowAsync(app);
        await app.WaitForAsync(async () => await Xdotool.TitleAsync(display.Name, window) == "Leave a drop \u00B7 GeoDrops", "the title to name the creation screen", Limit);

        var title = await ControlAsync(app, "input", "titleInput");
        await Xdotool.ClickAsync(display.Name, window, title.Centre.X, title.Centre.Y);
        await Xdotool.TypeAsync(display.Name, "Bench");
        // Tab goes on to the description, which then takes the typing.
        await Xdotool.KeysAsync(display.Name, "Tab");
        await Xdotool.TypeAsync(display.Name, "River");
        await app.WaitForAsync(() => Text(app, "titleInput") == "Bench" && Text(app, "descriptionInput") == "River", "Bench in the title and River in the description");

        // Select all and cut the description, go back to the title and paste it at its end.
        await Xdotool.KeysAsync(display.Name, "ctrl+a", "ctrl+x", "shift+Tab", "End", "ctrl+v");
        await app.WaitForAsync(() => Text(app, "titleInput") == "BenchRiver" && Text(app, "descriptionInput") == "", "the description cut and pasted after the title");

        // Escape first only ends the edit; the next is Home, which asks first about a filled form; the third
        // takes the answer that changes nothing and closes the question.
        await Xdotool.KeysAsync(display.Name, "Escape");
        await Task.Delay(500);
        Assert.Null(Control(app, "button", "KeepEditing"));
        await Xdotool.KeysAsync(display.Name, "Escape");
        await ControlAsync(app, "button", "LeaveKeepingDraft");
        await Xdotool.KeysAsync(display.Name, "Escape");
        await app.WaitForAsync(() => Control(app, "button", "LeaveKeepingDraft") is null, "the question to close");
        Assert.Equal("Leave a drop \u00B7 GeoDrops", await Xdotool.TitleAsync(display.Name, window));

        // Leave, then another screen, from which Escape goes back to discovery; the title names each.
        await ClickAsync(app, window, "BackButton");
        await ClickAsync(app, window, "LeaveKeepingDraft");
        await app.WaitForAsync(async () => await Xdotool.TitleAsync(display.Name, window) == "Drops near you \u00B7 GeoDrops", "the title to name discovery", Limit);
        await ClickAsync(app, window, "Scene4");
        await app.WaitForAsync(async () => await Xdotool.TitleAsync(display.Name, window) == "All drops \u00B7 GeoDrops", "the title to name the drops menu", Limit);
        await ControlAsync(app, "button", "BackButton");
        await Xdotool.KeysAsync(display.Name, "Escape");
        await app.WaitForAsync(async () => await Xdotool.TitleAsync(display.Name, window) == "Drops near you \u00B7 GeoDrops", "the title to name discovery after Escape", Limit);
        Assert.Equal(0, await app.StopAsync());
    }

    private static async Task ClickAsync(RunningApp app, string window, string button)
    {
        var control = await ControlAsync(app, "button", button);
        await Xdotool.ClickAsync(app.Display, window, control.Centre.X, control.Centre.Y);
    }

    private static string? Text(RunningApp app, string name) => Control(app, "input", name)?.Text;

    private static ReportedRow? Control(RunningApp app, string kind, string name)
        => app.Rows().FirstOrDefault(r => r.List == kind && r.Name == name);

    private static async Task<ReportedRow> ControlAsync(RunningApp app, string kind, string name)
    {
        await app.WaitForAsync(() => Control(app, kind, name) is not null, $"the {kind} {name} to be shown", Limit);
        return Control(app, kind, name)!;
    }
}
