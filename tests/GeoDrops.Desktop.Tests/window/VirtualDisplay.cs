/*
 * Starts an Xvfb process, learns its display number from its standard output, and ends the process
 * on disposal. StartAsync is the only way to get an instance, so Name is known from the start. The
 * owner should dispose it after the apps that use the display, since they lose their X server with
 * it.
 */
using System.Diagnostics;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// An Xvfb server of the test's own. Xvfb picks a free display number itself and reports it (-displayfd), so
/// tests and test runs started at the same time never meet on one display.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process _process;

    private VirtualDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    public static bool Available => ExecutableRun.IsOnPath("Xvfb");

    public static async Task<VirtualDisplay> StartAsync(string screen = "1280x800x24")
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Descriptor 1 is standard output, which is redirected, so the number arrives as the first
        // line read below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        // Discards the messages but keeps the pipe drained; a full one would stall Xvfb.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var patience = new CancellationTokenSource(StartLimit);
        string? line;
        try
        {
            line = await process.StandardOutput.ReadLineAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            line = null;
        }
        // The line is null after the time limit and also when Xvfb closes its output without a
        // number; both end here.
        if (string.IsNullOrWhiteSpace(line))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException($"Xvfb reported no display number within {StartLimit}");
        }
        return new VirtualDisplay(process, ":" + line.Trim());
    }

    /// <summary>
    /// Null tells RunningApp to remove the variable, so the app cannot inherit a Wayland session
    /// and open its window there.
    /// </summary>
    public Dictionary<string, string?> Environment() => new() { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null };

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
