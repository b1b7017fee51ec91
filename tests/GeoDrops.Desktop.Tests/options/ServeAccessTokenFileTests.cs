/*
 * Starts the real executable with `serve` and a token file, waits until the server answers, and
 * sends the same request without and with the token. Both output streams are collected from the
 * start and searched for the token once the process has been killed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GeoDrops.Desktop.Tests.Window;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.options;

/// <summary>`serve --access-token-file`: the token is read from the file, required on every request, and shown nowhere.</summary>
public sealed class ServeAccessTokenFileTests : IDisposable
{
    private const string Token = "token-from-a-file-7f3a";
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-serve-token-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Serve_requires_the_token_from_the_file_and_never_prints_it()
    {
        var tokenFile = Path.Combine(_folder, "token");
        // The line end is there on purpose: the request below sends the token without it and must
        // still be accepted.
        await File.WriteAllTextAsync(tokenFile, Token + "\n");
        var port = FreePort();
        var start = new ProcessStartInfo(ExecutableRun.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { ExecutableRun.DllPath, "serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_folder, "data"), "--access-token-file", tokenFile })
        {
            start.ArgumentList.Add(argument);
        }
        using var serve = Process.Start(start)!;
        // Reading starts at once and is not awaited here. It keeps the pipes from filling up and
        // blocking the server, and it completes only when the streams close, after the process has
        // ended.
        var output = serve.StandardOutput.ReadToEndAsync();
        var errors = serve.StandardError.ReadToEndAsync();
        try
        {
            var baseUri = new Uri($"http://127.0.0.1:{port}/");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!await EmbeddedServer.IsGeoDropsServerAsync(baseUri))
            {
                // A server that ended early fails the test at once with its own error text,
                // instead of using up the 60 seconds.
                if (serve.HasExited)
                {
                    Assert.Fail("serve ended: " + await errors);
                }
                Assert.True(DateTime.UtcNow < deadline, "serve did not answer within 60 s");
                await Task.Delay(100);
            }
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };

            // The drops, which the default rules let everyone past the access token read.
            using var without = await http.GetAsync(new Uri(baseUri, "users.json"));
            using var with = await http.GetAsync(new Uri(baseUri, "users.json?auth=" + Token));

            Assert.Equal(HttpStatusCode.Unauthorized, without.StatusCode);
            Assert.Equal(HttpStatusCode.OK, with.StatusCode);
        }
        finally
        {
            // Has to come before the output is awaited, which would otherwise wait without end,
            // and before Dispose deletes the data folder that the server is using.
            serve.Kill(entireProcessTree: true);
            await serve.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(20)).Token);
        }
        Assert.DoesNotContain(Token, await output, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, await errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Port 0 has the system pick a free port. The listener is disposed on return, which leaves the
    /// number for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
