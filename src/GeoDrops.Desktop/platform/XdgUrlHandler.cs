using System.Diagnostics;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Platform;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// Opens links with the desktop's handler (xdg-open). Only web, mail and phone links are handed over: a link
/// from a drop is outside input, and a file: or custom-scheme URL could start a local program.
/// </summary>
public sealed class XdgUrlHandler(Logger log) : IUrlHandler
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "tel"];

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            log.Warning("Not opening link with an unsupported address: " + url);
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(uri.AbsoluteUri);
            var process = Process.Start(start);
            if (process is null)
            {
                log.Error("Could not start xdg-open for " + uri.AbsoluteUri);
                return;
            }
            // Never wait on the main thread; report a missing handler when the process ends.
            _ = process.WaitForExitAsync().ContinueWith(t =>
            {
                if (process.ExitCode != 0)
                {
                    log.Warning($"xdg-open could not open {uri.AbsoluteUri} (exit code {process.ExitCode})");
                }
                process.Dispose();
            }, TaskScheduler.Default);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            log.Error("Opening links needs xdg-open (Debian package xdg-utils): " + ex.Message);
        }
    }
}
