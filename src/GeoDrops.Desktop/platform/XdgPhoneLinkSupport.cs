using System.Diagnostics;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// Whether the desktop names an app for "tel:" links (a softphone, a phone-link companion), as xdg-mime reports it.
/// Asked once in the background at start; until the answer comes, and when xdg-mime is missing, phone links are
/// shown and copied instead of opened.
/// </summary>
public sealed class XdgPhoneLinkSupport : IPhoneLinkSupport
{
    private volatile bool _canOpen;

    private XdgPhoneLinkSupport()
    {
    }

    public bool CanOpenPhoneLinks => _canOpen;

    public static XdgPhoneLinkSupport Start(Logger log)
    {
        var support = new XdgPhoneLinkSupport();
        _ = Task.Run(async () =>
        {
            try
            {
                var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var argument in new[] { "query", "default", "x-scheme-handler/tel" })
                {
                    start.ArgumentList.Add(argument);
                }
                using var process = Process.Start(start);
                if (process is null)
                {
                    return;
                }
                var error = process.StandardError.ReadToEndAsync();
                var output = (await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false)).Trim();
                await error.ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
                support._canOpen = process.ExitCode == 0 && output.Length > 0;
                log.Info(support._canOpen ? "Phone links open with " + output : "No app for phone links: numbers are shown and copied.");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                log.Info("xdg-mime is not installed: phone numbers are shown and copied.");
            }
        });
        return support;
    }
}
