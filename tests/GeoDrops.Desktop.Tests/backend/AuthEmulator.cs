using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace GeoDrops.Desktop.Tests.backend;

/// <summary>
/// The hosted platform's own auth emulator (from its command-line tools, pinned in tests/auth-emulator), run by node
/// on a free loopback port until disposed.
/// </summary>
internal sealed class AuthEmulator : IAsyncDisposable
{
    public const string ProjectId = "demo-geodrops";

    private readonly Process _process;

    private AuthEmulator(Process process, int port)
    {
        _process = process;
        BaseUri = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseUri { get; }

    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "auth-emulator");
            if (File.Exists(Path.Combine(candidate, "package.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/auth-emulator not found above " + AppContext.BaseDirectory);
    }

    public static string? Node()
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "node"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts it and waits for its "READY" line (it takes several seconds to load).</summary>
    public static async Task<AuthEmulator> StartAsync(string node, string folder, TimeSpan limit)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo(node)
        {
            WorkingDirectory = folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("emulator.mjs");
        start.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(ProjectId);
        var process = Process.Start(start)!;
        var emulator = new AuthEmulator(process, port);
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
            {
                if (line.StartsWith("READY", StringComparison.Ordinal))
                {
                    // The rest of its output is not needed, but must be read so that it never blocks on a full pipe.
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    return emulator;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Reported below.
        }
        await emulator.DisposeAsync();
        throw new InvalidOperationException("The auth emulator did not start within " + limit + ": " + await errors);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Closing its input is its signal to stop; it is ended for good if it does not.
            _process.StandardInput.Close();
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _process.WaitForExitAsync(grace.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or InvalidOperationException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
