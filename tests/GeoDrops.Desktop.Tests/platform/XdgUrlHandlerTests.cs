/*
 * Opens a link through xdg-open with a fake browser that floods both its outputs and then exits
 * with code 3, and waits for the logged warning. The fake is a shell script named in the BROWSER
 * variable, which the child process inherits. That variable belongs to the whole test process, so
 * its earlier value is put back at the end.
 */
using GeoDrops.Desktop.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.Tests.platform;

public sealed class XdgUrlHandlerTests
{
    [Fact]
    public async Task A_browser_that_writes_a_lot_and_fails_is_not_blocked_and_its_failure_is_logged()
    {
        // Without Linux and xdg-open the test passes without checking anything, except on CI,
        // where it fails so that the gap is noticed.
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
            // Each stream gets 300,000 bytes, against a default Linux pipe capacity of 65,536.
            await File.WriteAllTextAsync(browser, "#!/bin/sh\nhead -c 300000 /dev/zero | tr '\\0' o\nhead -c 300000 /dev/zero | tr '\\0' e >&2\necho 'no display for the browser' >&2\nexit 3\n");
            File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("BROWSER", browser);
            var logs = new MemoryLogSink();
            var log = new Logger();
            log.AddSink(logs);

            new XdgUrlHandler(log).OpenUrl("https://example.org/drop?id=1");

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The failure is known only after the browser exits, some time after OpenUrl returns,
            // so the log is polled for up to 30 seconds.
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
}
