using System.Diagnostics;

namespace GeoDrops.Server.Tests.Auth;

/// <summary>
/// The hosted auth service's official web client (the same pinned npm release as the file store's, in
/// tests/storage-sdk) run by node against the real server: anonymous sign-in, linking, account creation and its
/// errors, sign-in and its errors, profile update, forced refresh, password change, then its ID token reading the
/// database and uploading to the store, deletion and sign-out.
/// </summary>
public sealed class OfficialAuthClientTests
{
    [SkippableFact]
    public async Task Every_common_call_of_the_official_auth_client_succeeds_and_its_token_reaches_the_data()
    {
        string? node = FindOnPath("node");
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to run the official web client against the server.");
        string folder = ClientFolder();
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase")),
            $"The official client is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var server = RunningServer.With(o => o.Auth.PasswordIterations = 1000);
        await server.InitializeAsync();
        var (exitCode, output) = await RunAsync(node!, folder,
            ["auth-calls.mjs", "127.0.0.1", server.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "geodrops-local.appspot.com"],
            TimeSpan.FromMinutes(2));

        Assert.True(exitCode == 0 && output.Contains("all steps passed", StringComparison.Ordinal), output);
        // The linked account stays; the created one was deleted by the client.
        Assert.Equal(1, server.Server.Auth.Users.Count);
    }

    private static string ClientFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "storage-sdk");
            if (File.Exists(Path.Combine(candidate, "package.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/storage-sdk not found above " + AppContext.BaseDirectory);
    }

    private static string? FindOnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    private static async Task<(int ExitCode, string Output)> RunAsync(string program, string folder, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"timed out after {timeout}\n{await stdout}\n{await stderr}");
        }
        return (process.ExitCode, await stdout + await stderr);
    }
}
