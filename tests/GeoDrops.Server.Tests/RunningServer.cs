/*
 * Starts an embedded server for a test and gives it an HTTP client and a data folder of its own.
 * With() takes changes to the options, which InitializeAsync applies just before the start. Server
 * and Client are null until InitializeAsync has finished, and DisposeAsync needs both, so call it
 * only after a successful start. Disposing also deletes the data folder.
 */
using System.Net.Http.Headers;
using System.Text;

namespace GeoDrops.Server.Tests;

/// <summary>A real back end on a free loopback port with its own temporary data folder.</summary>
public sealed class RunningServer : IAsyncLifetime
{
    private readonly Action<ServerOptions>? configure;

    public RunningServer()
        : this(null)
    {
    }

    private RunningServer(Action<ServerOptions>? configure)
    {
        this.configure = configure;
        // The random name keeps servers that run at the same time out of each other's folders.
        DataDirectory = Path.Combine(Path.GetTempPath(), "geodrops-server-tests", Guid.NewGuid().ToString("N"));
    }

    public static RunningServer With(Action<ServerOptions> configure) => new(configure);

    public string DataDirectory { get; }

    public EmbeddedServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The protocol tests write anywhere as nobody, so they run with rules off (a single-user machine's back
        // end); the rules tests turn them on with With().
        var options = new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = DataDirectory, ConfigureLogging = _ => { } };
        // Comes after the defaults, so a test can replace any of them, such as the port; port 0
        // lets the system pick a free one.
        configure?.Invoke(options);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        Server = await EmbeddedServer.StartAsync(options, timeout.Token);
        Client = new HttpClient { BaseAddress = Server.BaseUri, Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder is deleted, as it keeps files there while
        // running. A failed delete is ignored if it is an IOException, which includes the folder
        // already being gone on a second call.
        Client.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string url, string? body = null, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(method, url);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            // Replaces the text/plain type that StringContent sets by default.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        return Client.SendAsync(request);
    }

    public async Task<string> GetTextAsync(string url)
    {
        using var response = await Client.GetAsync(url);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
