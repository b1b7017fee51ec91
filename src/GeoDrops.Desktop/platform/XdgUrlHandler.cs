using System.Diagnostics;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Platform;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// Opens links with the desktop's handler (xdg-open). Only what the app's link rule allows is handed over (web
/// and phone addresses, <see cref="SafeWebLinks"/>): a link from a drop is outside input, and a file: or
/// custom-scheme URL could start a local program.
/// </summary>
public sealed class XdgUrlHandler(Logger log) : IUrlHandler
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The process is disposed when it ends (by the continuation that reports its exit code), or at once when it does not start.")]
    public void OpenUrl(string url)
    {
        if (!SafeWebLinks.MayOpen(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            log.Warning("Not opening link with an unsupported address: " + url);
            return;
        }
        // Both outputs are read to the end: xdg-open may run the browser itself, and a browser whose output
        // fills a pipe nobody reads stops, with xdg-open waiting on it.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        try
        {
            string? lastError = null;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    lastError = e.Data;
                }
            };
            if (!process.Start())
            {
                log.Error("Could not start xdg-open for " + uri.AbsoluteUri);
                process.Dispose();
                return;
            }
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Never wait on the main thread; report a missing handler when the process ends.
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                if (process.ExitCode != 0)
                {
                    log.Warning($"xdg-open could not open {uri.AbsoluteUri} (exit code {process.ExitCode}){(lastError is null ? "" : ": " + lastError)}");
                }
                process.Dispose();
            }, TaskScheduler.Default);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            process.Dispose();
            log.Error("Opening links needs xdg-open (Debian package xdg-utils): " + ex.Message);
        }
    }
}
