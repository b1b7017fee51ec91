using System.Globalization;

namespace GeoDrops.Server.Tests.Realtime;

/// <summary>
/// The hosted database's official web client (the pinned npm release in tests/storage-sdk) run by node against the
/// real server over its websocket protocol: get, set, update, push, remove, onValue and the child events, queries the
/// server windows, REST and socket writes reaching each other's readers, increments and transactions from two
/// clients at once, a value over many frames, writes queued offline, and disconnect operations; and, with rules on,
/// the refusals it raises.
/// </summary>
public sealed class OfficialDatabaseClientTests
{
    [SkippableFact]
    public async Task Every_common_call_of_the_official_database_client_works_over_the_socket()
    {
        string? node = OfficialClientScripts.FindOnPath("node");
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to run the official web client against the server.");
        string folder = OfficialClientScripts.ClientFolder();
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase")),
            $"The official client is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var server = new RunningServer();
        await server.InitializeAsync();
        var (exitCode, output) = await OfficialClientScripts.RunAsync(node!, folder,
            ["database-calls.mjs", "127.0.0.1", server.Server.Port.ToString(CultureInfo.InvariantCulture), "geodrops-local"],
            TimeSpan.FromMinutes(2));

        Assert.True(exitCode == 0 && output.Contains("all steps passed", StringComparison.Ordinal), output);
        // Every socket's listens ended with it.
        Assert.Equal(0, server.Server.Realtime.ViewCount);
    }

    [SkippableFact]
    public async Task The_official_database_client_raises_the_rules_refusals()
    {
        string? node = OfficialClientScripts.FindOnPath("node");
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to run the official web client against the server.");
        string folder = OfficialClientScripts.ClientFolder();
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase")),
            $"The official client is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var server = RunningServer.With(options => options.Rules.Enabled = true);
        await server.InitializeAsync();
        string admin = new Auth.AuthClient(server).AdminCredential;
        var (exitCode, output) = await OfficialClientScripts.RunAsync(node!, folder,
            ["database-rules.mjs", "127.0.0.1", server.Server.Port.ToString(CultureInfo.InvariantCulture), "geodrops-local", admin],
            TimeSpan.FromMinutes(2));

        Assert.True(exitCode == 0 && output.Contains("all steps passed", StringComparison.Ordinal), output);
    }
}
