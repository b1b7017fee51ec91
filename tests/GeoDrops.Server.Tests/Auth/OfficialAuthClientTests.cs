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
        string? node = OfficialClientScripts.FindOnPath("node");
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to run the official web client against the server.");
        string folder = OfficialClientScripts.ClientFolder();
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase")),
            $"The official client is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var server = RunningServer.With(o => o.Auth.PasswordIterations = 1000);
        await server.InitializeAsync();
        var (exitCode, output) = await OfficialClientScripts.RunAsync(node!, folder,
            ["auth-calls.mjs", "127.0.0.1", server.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "geodrops-local.appspot.com"],
            TimeSpan.FromMinutes(2));

        Assert.True(exitCode == 0 && output.Contains("all steps passed", StringComparison.Ordinal), output);
        // The linked account stays; the created one was deleted by the client.
        Assert.Equal(1, server.Server.Auth.Users.Count);
    }
}
