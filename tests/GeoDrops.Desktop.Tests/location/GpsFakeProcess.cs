using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>
/// gpsfake replaying an NMEA log into its own gpsd on a free loopback port. It runs in a process group of its own
/// (through setsid) so that disposing kills gpsfake and its gpsd together, even when a test fails half-way.
/// </summary>
internal sealed class GpsFakeProcess : IAsyncDisposable
{
    private const int SigTerm = 15;
    private const int SigKill = 9;

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GpsFakeProcess(Process process, int port)
    {
        _process = process;
        Port = port;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Where gpsfake is installed, or null when the Debian package gpsd-clients is missing.</summary>
    public static string? Locate() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "gpsfake"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts a looping replay, one sentence every <paramref name="cycleSeconds"/>.</summary>
    public static GpsFakeProcess Start(string gpsfake, string nmeaLog, double cycleSeconds = 0.2)
    {
        var port = FreePort();
        var start = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { gpsfake, "-q", "-P", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-c", cycleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), nmeaLog })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start gpsfake");
        return new GpsFakeProcess(process, port);
    }

    public async ValueTask DisposeAsync()
    {
        // setsid gives the group gpsfake's own pid; gpsd, started by gpsfake, is in it too.
        var group = -_process.Id;
        _ = Kill(group, SigTerm);
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await _process.WaitForExitAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        // Whatever ignored the polite request, gpsd included, goes now.
        _ = Kill(group, SigKill);
        // gpsfake leaves its control socket behind when it is killed; the name carries its pid.
        File.Delete(Path.Combine(Path.GetTempPath(), $"gpsfake-{_process.Id}.sock"));
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
