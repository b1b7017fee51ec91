/*
 * Runs a dbus-daemon as a child process for a test and offers the address on which clients reach
 * it. StartAsync writes a configuration into a new temporary folder, starts the daemon and waits
 * for it to print its address before handing out an instance. The instance owns both the process
 * and the folder, and Dispose ends the one before deleting the other.
 */
using System.Diagnostics;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>
/// A bus daemon of the test's own, on a socket in a temporary folder: nothing of the machine's buses is touched.
/// Needs dbus-daemon (Debian package dbus-daemon), which the CI script installs.
/// </summary>
internal sealed class PrivateDBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    private PrivateDBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    public static async Task<PrivateDBus> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-dbus-").FullName;
        var config = Path.Combine(folder, "bus.conf");
        // The daemon picks a socket name of its own inside the folder, which is why the address
        // must be read back from it. The policy lets any client own any name, send anywhere and
        // eavesdrop.
        await File.WriteAllTextAsync(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-BUS Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The address goes to standard output (descriptor 1), where it is read below. With
        // --nofork the started process stays the daemon itself, so killing it really ends the bus.
        foreach (var argument in new[] { "--config-file=" + config, "--print-address=1", "--nofork", "--nopidfile" })
        {
            start.ArgumentList.Add(argument);
        }
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // One limit of 20 seconds covers both the wait for the address and the reading of the
        // error text.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var address = await daemon.StandardOutput.ReadLineAsync(timeout.Token);
        // ReadLineAsync gives null when the output ends, as it does if the daemon exits early, for
        // example over its configuration.
        if (string.IsNullOrWhiteSpace(address))
        {
            // Reading the error stream to its end finishes only once the daemon has closed it, so
            // the daemon is killed first.
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + await daemon.StandardError.ReadToEndAsync(timeout.Token));
        }
        return new PrivateDBus(daemon, folder, address.Trim());
    }

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            // Kill only requests the end. The wait, at most 10 seconds, lets the daemon go before
            // the folder with its socket is deleted.
            _daemon.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
