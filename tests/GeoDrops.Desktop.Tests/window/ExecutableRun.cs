using System.Diagnostics;
using System.Text;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>Runs the desktop executable (built next to the tests) as a child process in a fresh user's folders.</summary>
internal sealed class ExecutableRun : IDisposable
{
    /// <summary>Only guards against a hung window; a healthy run takes a few seconds.</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(3);

    public ExecutableRun()
    {
        Folder = Directory.CreateTempSubdirectory("geodrops-window-").FullName;
        ConfigHome = Directory.CreateDirectory(Path.Combine(Folder, "config")).FullName;
        DataHome = Directory.CreateDirectory(Path.Combine(Folder, "data")).FullName;
        ServerPort = FreeLoopbackPort();
    }

    /// <summary>The back end's port (the demo's too) for this fresh user, so that runs never meet a developer's own app on 9400 or 9401.</summary>
    public int ServerPort { get; }

    private static int FreeLoopbackPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    public string Folder { get; }

    public string ConfigHome { get; }

    public string DataHome { get; }

    /// <summary>
    /// The administrator's credential of the demo's back end (made on its first start in its data folder): the
    /// back end runs with its rules on, so a test that plants data where users may not write plants it as the administrator.
    /// </summary>
    public string DemoAdminCredential()
        => File.ReadAllText(Path.Combine(DataHome, "geodrops", "demo-server", "auth", "admin-credential")).Trim();

    /// <summary>Makes this fresh user one who has seen the tutorial, so nothing covers the screen.</summary>
    public ExecutableRun WithTutorialSeen()
    {
        var configFolder = Directory.CreateDirectory(Path.Combine(ConfigHome, "geodrops")).FullName;
        File.WriteAllText(Path.Combine(configFolder, "preferences.json"), "{\"TutorialShown\": 1}");
        return this;
    }

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "geodrops.dll");

    /// <summary>The same app run by the test host, whose hooks (the link recorder) the environment switches on.</summary>
    public static string TestHostDllPath => Path.Combine(AppContext.BaseDirectory, "GeoDrops.Desktop.TestHost.dll");

    /// <summary>The dotnet host running these tests, so that the child uses the same runtime.</summary>
    public static string DotnetHost
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static bool IsOnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <param name="prefix">Programs and arguments placed before the dotnet host (a display wrapper).</param>
    /// <param name="environmentChanges">Variables to set; a null value removes the variable.</param>
    /// <param name="dll">The app to run: the shipped program unless a test names the test host.</param>
    public async Task<(int ExitCode, string Output, string Errors)> RunAsync(IEnumerable<string> prefix, IEnumerable<string> appArguments,
        IReadOnlyDictionary<string, string?>? environmentChanges = null, string? dll = null)
    {
        dll ??= DllPath;
        Assert.True(File.Exists(dll), $"the desktop executable was not built next to the tests ({dll})");
        var command = prefix.Concat([DotnetHost, dll]).Concat(appArguments).ToList();
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var argument in command.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["GEODROPS_Server__Port"] = ServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["GEODROPS_Demo__Port"] = ServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The default provider picks whatever the machine offers (GeoClue2, a gpsd); a test run must not depend on that.
        start.Environment["GEODROPS_Location__Provider"] = "fixed";
        foreach (var (name, value) in environmentChanges ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (output) { output.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (errors) { errors.AppendLine(e.Data); } } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var hang = new CancellationTokenSource(HangLimit);
        try
        {
            await process.WaitForExitAsync(hang.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{string.Join(' ', command)}' did not exit within {HangLimit}; output so far:\n{output}\n{errors}");
        }
        // The no-argument wait also drains the redirected streams.
        process.WaitForExit();
        return (process.ExitCode, output.ToString(), errors.ToString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
