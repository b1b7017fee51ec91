/*
 * Finds the folder of the client scripts and the program to run them with, then runs that program
 * as a child process and hands back its exit code and output. A caller looks up both paths first
 * and passes them to RunAsync, which reports a timeout as a result instead of throwing.
 */
using System.Diagnostics;

namespace GeoDrops.Server.Tests;

/// <summary>Runs the official web clients' scripts (tests/storage-sdk) under node against a server of a test's.</summary>
internal static class OfficialClientScripts
{
    /// <summary>
    /// Climbs from the test binaries towards the root until a parent holds tests/storage-sdk with a
    /// package.json, so it does not depend on the current directory or the depth of the build
    /// output.
    /// </summary>
    internal static string ClientFolder()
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

    /// <summary>
    /// Takes the first PATH entry that holds a file of exactly this name, or returns null, which
    /// lets the caller skip its test.
    /// </summary>
    internal static string? FindOnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    internal static async Task<(int ExitCode, string Output)> RunAsync(string program, string folder, IEnumerable<string> arguments, TimeSpan timeout)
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
        // Both reads start before the wait; a child that fills an undrained pipe would block on
        // writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // Children of the program may hold the same pipes open, so the whole tree is ended;
            // otherwise the two reads awaited below might not finish.
            process.Kill(entireProcessTree: true);
            return (-1, $"timed out after {timeout}\n{await stdout}\n{await stderr}");
        }
        return (process.ExitCode, await stdout + await stderr);
    }
}
