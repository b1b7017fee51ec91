/*
 * Runs the real executable as a server and then, in separate processes, its `users` commands
 * against that server. An account is created over HTTP, given claims, disabled and listed, and a
 * sign-in then shows that the server itself refuses it. The output of the server and of the
 * commands is gathered and searched for the admin credential at the end, after the server has been
 * killed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GeoDrops.Desktop.Tests.Window;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.options;

/// <summary>`serve users …`: account management of a running back end with the admin credential from a file.</summary>
public sealed class ServeUsersCommandTests : IDisposable
{
    private const string Credential = "admin-credential-from-a-file-91c2";
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-serve-users-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Set_claims_disable_and_list_act_on_the_running_back_end_and_never_print_the_credential()
    {
        var credentialFile = Path.Combine(_folder, "admin");
        await File.WriteAllTextAsync(credentialFile, Credential + "\n");
        var port = FreePort().ToString(CultureInfo.InvariantCulture);
        // The server and each command get the same settings, so the commands find the port and the
        // credential under the keys that the server was started with.
        string[] settings = [$"--Server:Port={port}", $"--Server:DataDirectory={Path.Combine(_folder, "data")}", $"--Server:AdminCredentialFile={credentialFile}"];
        using var serve = Start(["serve", .. settings]);
        var serveOutput = serve.StandardOutput.ReadToEndAsync();
        var serveErrors = serve.StandardError.ReadToEndAsync();
        var outputs = new StringBuilder();
        try
        {
            var baseUri = new Uri($"http://127.0.0.1:{port}/");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!await EmbeddedServer.IsGeoDropsServerAsync(baseUri))
            {
                // The error text is awaited only once the server has exited. The message is built
                // on each pass, and while the server runs that read would not complete.
                Assert.False(serve.HasExited, "serve ended: " + (serve.HasExited ? await serveErrors : ""));
                Assert.True(DateTime.UtcNow < deadline, "serve did not answer within 60 s");
                await Task.Delay(100);
            }
            using var http = new HttpClient { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
            // The same body is sent again for the sign-in below, so the password is right and the
            // refusal can only come from the account's state.
            const string signUp = """{"email":"pat@example.com","password":"secret-1","returnSecureToken":true}""";
            using (var created = await http.PostAsync("identitytoolkit.googleapis.com/v1/accounts:signUp?key=k", new StringContent(signUp, Encoding.UTF8, "application/json")))
            {
                Assert.Equal(HttpStatusCode.OK, created.StatusCode);
            }

            // The commands run one after another, because the list at the end must show what both
            // the claims and the disabling did.
            var (claimsExit, claimsOutput) = await RunAsync(["serve", "users", "set-claims", "pat@example.com", """{"moderator":true}""", .. settings]);
            var (disableExit, disableOutput) = await RunAsync(["serve", "users", "disable", "pat@example.com", .. settings]);
            // An email without an account must give exit code 1 and a message that names it, so
            // that a script can notice the mistake.
            var (unknownExit, unknownOutput) = await RunAsync(["serve", "users", "disable", "nobody@example.com", .. settings]);
            var (listExit, listOutput) = await RunAsync(["serve", "users", "list", .. settings]);
            outputs.Append(claimsOutput).Append(disableOutput).Append(unknownOutput).Append(listOutput);

            // Written with True and not Equal so that a failure shows what the command printed.
            Assert.True(claimsExit == 0, claimsOutput);
            Assert.True(disableExit == 0, disableOutput);
            Assert.Equal(1, unknownExit);
            Assert.Contains("No account has the email nobody@example.com.", unknownOutput, StringComparison.Ordinal);
            Assert.True(listExit == 0, listOutput);
            Assert.Contains("pat@example.com disabled {\"moderator\":true}", listOutput, StringComparison.Ordinal);
            using var signIn = await http.PostAsync("identitytoolkit.googleapis.com/v1/accounts:signInWithPassword?key=k", new StringContent(signUp, Encoding.UTF8, "application/json"));
            Assert.Contains("USER_DISABLED", await signIn.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            // Ends the server so that its two output reads can complete and its data folder can be
            // deleted.
            serve.Kill(entireProcessTree: true);
            await serve.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);
        }
        // Covers all four commands and both streams of the server, whose text is complete only now
        // that it has ended.
        Assert.DoesNotContain(Credential, outputs.ToString() + await serveOutput + await serveErrors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both streams are redirected, so the caller has to read them, or the process can block on a
    /// full pipe, and has to dispose the process.
    /// </summary>
    private static Process Start(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(ExecutableRun.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ExecutableRun.DllPath);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Reads both streams while the command runs, then returns the standard output followed by the
    /// errors, so the text is not in the order of printing. A command that takes longer than 60
    /// seconds ends the wait with a cancellation exception, which fails the test.
    /// </summary>
    private static async Task<(int ExitCode, string Output)> RunAsync(IEnumerable<string> arguments)
    {
        using var process = Start(arguments);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
        return (process.ExitCode, await output + await errors);
    }

    /// <summary>
    /// Lets the system choose a free port and releases it on return, so that the server can bind
    /// it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
