using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The Account panel in the real window, driven through the X server as a person would: the app has signed in
/// anonymously by itself; the panel makes that account an email account, signs out (a new anonymous account
/// follows) and signs in again as the email account.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowAccountTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task The_account_panel_creates_an_email_account_signs_out_and_signs_in_again()
    {
        if (!VirtualDisplay.Available || !Xdotool.Available)
        {
            output.WriteLine("Xvfb or xdotool is not installed: the real-window test cannot run; skipped.");
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "Xvfb and xdotool are needed on CI");
            return;
        }
        using var run = new ExecutableRun().WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        using var app = RunningApp.Start(run, display, [], new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = "450x800" });
        var window = await Xdotool.WindowAsync(app);

        await app.WaitForAsync(async () => await Xdotool.TitleAsync(display.Name, window) == "Drops near you \u00B7 GeoDrops", "the discovery screen", Limit);
        // A click that came while the window still settled its size lands elsewhere; the button is clicked again where it now is.
        for (var attempt = 0; attempt < 3 && Control(app, "input", "EmailInput") is null; attempt++)
        {
            await ClickAsync(app, window, "AccountButton");
            for (var waited = 0; waited < 50 && Control(app, "input", "EmailInput") is null; waited++)
            {
                await Task.Delay(100);
            }
        }
        // The first start signed in without asking; the kept sign-in is the user's alone.
        await app.WaitForAsync(() => Log(run).Contains("Account: signed in anonymously as ", StringComparison.Ordinal), "the anonymous sign-in", Limit);
        var tokenFile = Assert.Single(Directory.GetFiles(Path.Combine(run.ConfigHome, "geodrops", "accounts")));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        }

        await TypeIntoAsync(app, window, "EmailInput", "dana@example.com");
        await TypeIntoAsync(app, window, "PasswordInput", "correct horse");
        await ClickAsync(app, window, "CreateAccountButton");
        await ControlAsync(app, "button", "SignOutButton");
        // The log is written on a thread of its own: the line may follow the screen by a moment.
        await app.WaitForAsync(() => Log(run).Contains("Account: linked an email to the account as ", StringComparison.Ordinal), "the link logged", Limit);

        await ClickAsync(app, window, "SignOutButton");
        await ControlAsync(app, "button", "SignInButton");
        await app.WaitForAsync(() => Count(Log(run), "Account: signed in anonymously as ") == 2, "a new anonymous account after signing out", Limit);

        await TypeIntoAsync(app, window, "EmailInput", "dana@example.com");
        await TypeIntoAsync(app, window, "PasswordInput", "correct horse");
        await ClickAsync(app, window, "SignInButton");
        await ControlAsync(app, "button", "SignOutButton");
        await app.WaitForAsync(() => Log(run).Contains("Account: signed in with email as ", StringComparison.Ordinal), "the sign-in logged", Limit);
        // Signed in again as the account first made anonymously: the same uid.
        var log = Log(run);
        Assert.Equal(Uid(log, "Account: signed in anonymously as "), Uid(log, "Account: signed in with email as "));
        Assert.Equal(0, await app.StopAsync());
        Assert.DoesNotContain("correct horse", Log(run), StringComparison.Ordinal);
    }

    private static string Log(ExecutableRun run)
    {
        var folder = Path.Combine(run.DataHome, "geodrops", "logs");
        return Directory.Exists(folder)
            ? string.Concat(Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => { using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); using var r = new StreamReader(s); return r.ReadToEnd(); }))
            : "";
    }

    private static int Count(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    private static string Uid(string log, string prefix)
    {
        var start = log.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length;
        return log[start..log.IndexOf('.', start)];
    }

    private static async Task TypeIntoAsync(RunningApp app, string window, string input, string text)
    {
        var field = await ControlAsync(app, "input", input);
        await Xdotool.ClickAsync(app.Display, window, field.Centre.X, field.Centre.Y);
        await Xdotool.KeysAsync(app.Display, "ctrl+a", "BackSpace");
        await Xdotool.TypeAsync(app.Display, text);
        // The password field shows only bullets, one for each character typed.
        var shown = input == "PasswordInput" ? new string('\u2022', text.Length) : text;
        await app.WaitForAsync(() => app.Rows().FirstOrDefault(r => r.List == "input" && r.Name == input)?.Text == shown, $"{text} in {input}", Limit);
    }

    private static async Task ClickAsync(RunningApp app, string window, string button)
    {
        var control = await ControlAsync(app, "button", button);
        await Xdotool.ClickAsync(app.Display, window, control.Centre.X, control.Centre.Y);
    }

    private static ReportedRow? Control(RunningApp app, string kind, string name)
        => app.Rows().FirstOrDefault(r => r.List == kind && r.Name == name);

    private static async Task<ReportedRow> ControlAsync(RunningApp app, string kind, string name)
    {
        await app.WaitForAsync(() => Control(app, kind, name) is not null, $"the {kind} {name} to be shown", Limit);
        return Control(app, kind, name)!;
    }
}
