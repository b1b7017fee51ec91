/*
 * Checks which addresses XdgUrlHandler passes to xdg-open and what it logs when opening fails. The
 * tests that launch something point the BROWSER variable at a failing program, then poll an
 * in-memory log for the warning. Refused addresses launch nothing and are checked straight after
 * the call.
 */
using GeoDrops.Desktop.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.Tests.platform;

/// <summary>
/// BROWSER belongs to the whole process. xUnit runs the tests of one class one after another, so
/// these do not overwrite each other's value, and each restores it in a finally block.
/// </summary>
public sealed class XdgUrlHandlerTests
{
    [Fact]
    public async Task A_browser_that_writes_a_lot_and_fails_is_not_blocked_and_its_failure_is_logged()
    {
        // Without xdg-open the test ends early and counts as passed, except where CI is "true":
        // there it fails, so the gap cannot go unnoticed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdg-open"))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xdg-utils");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("geodrops-browser-");
        var previous = Environment.GetEnvironmentVariable("BROWSER");
        try
        {
            // More than a pipe holds, on both outputs, before it exits: unread pipes would stop it for ever.
            var browser = Path.Combine(folder.FullName, "browser.sh");
            // Writes 300000 letters to each output, against the 64 KiB a Linux pipe holds by
            // default, then exits with 3 so that the opening counts as failed.
            await File.WriteAllTextAsync(browser, "#!/bin/sh\nhead -c 300000 /dev/zero | tr '\\0' o\nhead -c 300000 /dev/zero | tr '\\0' e >&2\necho 'no display for the browser' >&2\nexit 3\n");
            File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("BROWSER", browser);
            var logs = new MemoryLogSink();
            var log = new Logger();
            log.AddSink(logs);

            new XdgUrlHandler(log).OpenUrl("https://example.org/drop?id=1");

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The warning can come only after the browser has exited, so it is polled for. If the
            // deadline passes, the loop just ends and Assert.Single reports the missing warning.
            while (logs.MessagesAt(LogLevel.Warning).Count == 0 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
            var warning = Assert.Single(logs.MessagesAt(LogLevel.Warning));
            Assert.Contains("could not open https://example.org/drop?id=1", warning, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BROWSER", previous);
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// These cover slashes or a space in a phone address, leading spaces before a web address, a
    /// file address and a semicolon after a number.
    /// </summary>
    [Theory]
    [InlineData("tel://0123 456")]
    [InlineData("tel:0123 456")]
    [InlineData("  https://example.org/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("tel:+1;evil")]
    public void An_address_the_app_would_not_open_is_refused_at_once(string url)
    {
        var logs = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(logs);

        new XdgUrlHandler(log).OpenUrl(url);

        // There is no waiting and no platform check here: the refusal must be logged before
        // OpenUrl returns, as the only warning and with the address unaltered.
        Assert.Equal(["Not opening link with an unsupported address: " + url], logs.MessagesAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData("0123 456", "tel:0123456")]
    [InlineData("+15550100", "tel:+15550100")]
    [InlineData("+1 555 0100", "tel:+15550100")]
    public async Task The_phone_address_the_app_builds_reaches_xdg_open_unchanged(string number, string address)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdg-open"))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must install xdg-utils");
            return;
        }
        // The address comes from the app's own builder, which drops spaces and keeps a leading
        // plus. This ties the two together: "0123 456" must become "tel:0123456", since the
        // handler refuses the form with a space.
        Assert.True(GeoDrops.App.platform.SafeWebLinks.TryPhoneAddress(number, out var built, out _));
        Assert.Equal(address, built);
        var previous = Environment.GetEnvironmentVariable("BROWSER");
        try
        {
            // No dialler and a browser that fails: xdg-open is reached and its failure names the address it got.
            Environment.SetEnvironmentVariable("BROWSER", "/bin/false");
            var logs = new MemoryLogSink();
            var log = new Logger();
            log.AddSink(logs);

            new XdgUrlHandler(log).OpenUrl(built);

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (logs.MessagesAt(LogLevel.Warning).Count == 0 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
            var warning = Assert.Single(logs.MessagesAt(LogLevel.Warning));
            // The space after the address makes the match end there, so a longer address such as
            // "tel:01234567" would not pass for "tel:0123456".
            Assert.StartsWith("xdg-open could not open " + address + " ", warning, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BROWSER", previous);
        }
    }
}
