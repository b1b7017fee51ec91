/*
 * Runs Xvfb as a child process that the returned object owns: StartAsync completes only once the
 * server has reported its number, and Dispose ends the server.
 */
using System.Diagnostics;

namespace GeoDrops.Bench;

/// <summary>An Xvfb server of the benchmark's own: it picks a free display number itself and reports it (-displayfd).</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    private VirtualDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    public string Name { get; }

    public static async Task<VirtualDisplay> StartAsync(string screen = "1280x800x24")
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The 1 after -displayfd is the descriptor for standard output, which is where the number
        // is read below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        // Discards the error output but keeps reading it, since a full pipe would block the
        // server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Throws on cancellation if no line arrives within 20 seconds.
        var line = await process.StandardOutput.ReadLineAsync(patience.Token);
        if (string.IsNullOrWhiteSpace(line))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb reported no display number");
        }
        // A reported 99 becomes the display name :99.
        return new VirtualDisplay(process, ":" + line.Trim());
    }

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
