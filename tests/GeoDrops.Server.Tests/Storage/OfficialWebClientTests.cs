/*
 * Runs the sdk-calls.mjs script under node as a separate process against a server started by the
 * test, and judges it by its exit code and output. Each test skips when node is missing, fails
 * when the firebase package is not installed, then prepares a server and passes port, bucket and
 * mode as script arguments. The cases are the common calls with and without an access token,
 * refusal of a client that lacks the token, and a 10 MB upload while another client holds as many
 * sessions as it is granted.
 */
namespace GeoDrops.Server.Tests.Storage;

/// <summary>
/// The hosted file store's official web client (a pinned npm release in tests/storage-sdk) run by node against the
/// real server: upload, getBytes, metadata read and update, list, listAll, resumable upload, download URL, delete.
/// </summary>
public sealed class OfficialWebClientTests
{
    private const string Bucket = "geodrops-local.appspot.com";
    /// <summary>
    /// A const because InlineData accepts only compile-time constants.
    /// </summary>
    private const string Secret = "sdk-access-token";

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(Secret)]
    public async Task Every_common_call_of_the_official_client_succeeds(string? accessToken)
    {
        string? node = OfficialClientScripts.FindOnPath("node");
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to run the official web client against the server.");
        string folder = OfficialClientScripts.ClientFolder();
        // Without node the test is skipped, but node without the package is a failure, so a
        // half-finished install does not pass unnoticed.
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase")),
            $"The official client is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var server = RunningServer.With(o => o.AccessToken = accessToken);
        await server.InitializeAsync();
        var arguments = new List<string> { "sdk-calls.mjs", "127.0.0.1", server.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Bucket };
        // The token is an optional fifth argument; in the null case the server has no token set
        // and the script is given none.
        if (accessToken is not null)
        {
            arguments.Add(accessToken);
        }
        var (exitCode, output) = await OfficialClientScripts.RunAsync(node!, folder, arguments, TimeSpan.FromMinutes(2));

        // The exit code alone is not enough: a script that ended early with code 0 would lack the
        // closing line. The full output serves as the failure message.
        Assert.True(exitCode == 0 && output.Contains("all steps passed", StringComparison.Ordinal), output);
    }

    [SkippableFact]
    public async Task Without_the_access_token_every_call_of_the_official_client_is_refused_as_the_hosted_service_refuses()
    {
        string? node = OfficialClientScripts.FindOnPath("node");
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to run the official web client against the server.");
        string folder = OfficialClientScripts.ClientFolder();
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase")),
            $"The official client is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var server = RunningServer.With(o => o.AccessToken = Secret);
        await server.InitializeAsync();
        // Uploaded with the token, so that the object exists and the script's calls on it cannot
        // fail merely because it is missing.
        await StorageUpload.UploadAsync(server.Client, "refused/existing.jpg", "image/jpeg", [1, 2, 3], null, ("Authorization", "Bearer " + Secret));
        // The script is not given the token. The --refused switch and the name of the existing
        // object are passed instead.
        var (exitCode, output) = await OfficialClientScripts.RunAsync(node!, folder,
            ["sdk-calls.mjs", "127.0.0.1", server.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StorageUpload.Bucket, "--refused", "refused/existing.jpg"],
            TimeSpan.FromMinutes(2));

        Assert.True(exitCode == 0 && output.Contains("all steps passed", StringComparison.Ordinal), output);
        // After the refused calls the object must still be there. This read needs the token,
        // because the server would refuse it otherwise.
        using var stillThere = new HttpRequestMessage(HttpMethod.Get, StorageUpload.ObjectUrl("refused/existing.jpg"));
        stillThere.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Secret);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Client.SendAsync(stillThere)).StatusCode);
    }

    [SkippableFact]
    public async Task While_one_client_holds_all_the_resumable_sessions_it_may_another_uploads_10_MB_through_the_official_client()
    {
        string? node = OfficialClientScripts.FindOnPath("node");
        Skip.If(node is null, "node is not installed here; install nodejs and npm (.ci/run does) to run the official web client against the server.");
        string folder = OfficialClientScripts.ClientFolder();
        Assert.True(Directory.Exists(Path.Combine(folder, "node_modules", "firebase")),
            $"The official client is not installed: run 'npm ci' in {folder} (.ci/run does this before the tests).");

        await using var server = new RunningServer();
        await server.InitializeAsync();
        // The hoarder comes from another loopback address and carries no credential, so its share is its address's.
        using var hoarder = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                // Binding before connecting fixes the source address that the server sees; port 0
                // leaves the choice of port to the system.
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // With ownsSocket the socket is closed together with the stream, as nothing else
                // here keeps hold of it.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = server.Server.BaseUri };
        int held = 0;
        // Starts sessions and finishes none until the server answers 429. The 2000 only bounds the
        // loop; it is not the expected share.
        for (int i = 0; i < 2000; i++)
        {
            var start = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name=hoard/{i}")
            {
                Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json"),
            };
            start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
            start.Headers.Add("X-Goog-Upload-Command", "start");
            using var response = await hoarder.SendAsync(start);
            if (response.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
            {
                break;
            }
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            held++;
        }
        // At least one session must be granted, and the loop must have ended by a refusal: had all
        // 2000 been granted, held would be 2000 and out of range.
        Assert.InRange(held, 1, 1999);

        // The hoarder's sessions are still unfinished at this point. The size is passed as text,
        // 10 * 1024 * 1024 = 10485760 bytes.
        var (exitCode, output) = await OfficialClientScripts.RunAsync(node!, folder,
            ["sdk-calls.mjs", "127.0.0.1", server.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Bucket, "--resumable", (10 * 1024 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)],
            TimeSpan.FromMinutes(2));

        Assert.True(exitCode == 0 && output.Contains("all steps passed", StringComparison.Ordinal), $"after another client took {held} sessions: {output}");
    }
}
