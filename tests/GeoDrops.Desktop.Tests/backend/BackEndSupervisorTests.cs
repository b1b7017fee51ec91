/*
 * Checks which supervisor comes to own the embedded server, which ones share it, and how a sharer
 * takes over once the owner is disposed. xUnit builds a new instance of the class for each test,
 * so a test gets a temporary folder and a port of its own, and StartAsync hands both to the
 * supervisors it makes. The take-over tests start an owner and then a sharer, dispose the owner,
 * and follow requests or the role until the sharer owns the back end. Further tests cover a
 * simultaneous start, refused starts and browser origins.
 */
using System.Net;
using System.Net.Sockets;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.backend;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.backend;

/// <summary>Two windows' supervisors in one process, on one port and folder, with real embedded servers.</summary>
public sealed class BackEndSupervisorTests : IDisposable
{
    /// <summary>
    /// Caps the waits in these tests, so a hang ends in a failure after 30 s. It is also the
    /// supervisors' start wait unless a test passes a shorter one.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-supervisor-").FullName;
    private readonly int _port = FreePort();

    /// <summary>
    /// Runs after the test method, whose await using locals have by then stopped their servers, so
    /// the folder can go.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Two_started_together_both_start_one_owning_and_one_sharing_the_back_end()
    {
        var (log, sink) = NewLog();
        // Neither start is awaited before the other, so the two compete for the port and folder.
        // Which one wins is open, hence the roles are sorted before they are compared.
        var both = await Task.WhenAll(StartAsync(log), StartAsync(log)).WaitAsync(Bound);
        await using var first = both[0];
        await using var second = both[1];

        Assert.Equal([BackEndRole.Own, BackEndRole.Shared], both.Select(s => s.Role).Order());
        Assert.All(both, s => Assert.Equal(new Uri($"http://127.0.0.1:{_port}/"), s.BaseUri));
        // Both supervisors write to the one log, so its sink must hold a line for each role.
        Assert.Contains(sink.Messages, m => m.Contains("(shared;", StringComparison.Ordinal));
        Assert.Contains(sink.Messages, m => m.Contains("(own)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task When_the_owner_stops_the_sharer_takes_over_on_the_same_port_and_folder_and_its_requests_go_on()
    {
        var (log, sink) = NewLog();
        // Awaited before the sharer starts, which settles who owns the back end. It has no await
        // using because the test disposes it halfway.
        var owner = await StartAsync(log).WaitAsync(Bound);
        await using var sharer = await StartAsync(log).WaitAsync(Bound);
        Assert.Equal(BackEndRole.Own, owner.Role);
        Assert.Equal(BackEndRole.Shared, sharer.Role);
        // The retry handler is what lets a request outlive the gap: it is given the sharer to wait
        // on, and Bound as its limit.
        using var http = new HttpClient(new BackEndRetryHandler(sharer, Bound, new SocketsHttpHandler()));
        var database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = sharer.BaseUri.ToString(), AccessToken = AdminCredential() }, http);
        // Written through the first owner, so reading it back later shows that the new owner
        // serves the same data folder.
        await database.GetReference("window/one").SetValueAsync("written before");

        await owner.DisposeAsync();
        // Sent while nobody answers: it waits for the take-over instead of failing.
        var readDuringTakeOver = database.GetReference("window/one").GetValueAsync();
        var written = database.GetReference("window/two").SetValueAsync("written during");

        Assert.Equal("written before", (await readDuringTakeOver.WaitAsync(Bound)).GetValueText());
        await written.WaitAsync(Bound);
        // Both requests have been answered by now, which takes a running back end, and the only
        // supervisor left to provide one is the sharer.
        Assert.Equal(BackEndRole.Own, sharer.Role);
        Assert.Equal("written during", (await database.GetReference("window/two").GetValueAsync().WaitAsync(Bound)).GetValueText());
        Assert.Contains(sink.Messages, m => m.Contains("stopped answering", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_picture_download_sent_while_the_owner_stops_waits_for_the_take_over_and_arrives()
    {
        var (log, _) = NewLog();
        var owner = await StartAsync(log).WaitAsync(Bound);
        await using var sharer = await StartAsync(log).WaitAsync(Bound);
        using var http = new HttpClient();
        var settings = new CloudSettings { DatabaseUrl = sharer.BaseUri.ToString(), StorageApiBase = sharer.BaseUri.ToString(), StorageBucket = "gs://pictures", AccessToken = AdminCredential() };
        var picture = new RestFileStore(settings, http).RootReference.Child("images/dot.png");
        // Two by two pixels at four bytes each make the 16 bytes, all 200. The width of 2 is
        // checked again after the download.
        await picture.PutBytesAsync(TextureCodec.EncodePng(new Texture2D(2, 2, [.. Enumerable.Repeat((byte)200, 16)])), "image/png");
        // Fetched while the owner still runs. The address stays usable after the take-over because
        // the new back end listens on the same port.
        var url = (await picture.GetDownloadUrlAsync()).AbsoluteUri;
        // The guard is given the back end's own loopback address, the one the picture is
        // downloaded from.
        using var client = BackEnd.CreateMediaClient(sharer, new MediaAddressGuard([sharer.BaseUri.ToString()]));
        using var requests = new WebRequests(client);

        await owner.DisposeAsync();
        // Sent while nobody answers: it waits for the take-over instead of failing.
        using var download = requests.GetTexture(url, DownloadCaps.Picture).Send();
        var deadline = DateTime.UtcNow + Bound;
        // The download is polled through IsDone rather than awaited. If the deadline passes first,
        // the loop just ends and the check of Result below fails the test.
        while (!download.IsDone && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Equal(WebRequestResult.Success, download.Result);
        Assert.Equal(2, download.DownloadedTexture!.Width);
        Assert.Equal(BackEndRole.Own, sharer.Role);
    }

    [Fact]
    public async Task A_sharer_whose_back_end_goes_away_takes_over_without_any_request_and_a_later_window_shares_it()
    {
        var (log, _) = NewLog();
        var owner = await StartAsync(log).WaitAsync(Bound);
        await using var sharer = await StartAsync(log).WaitAsync(Bound);
        var roles = new List<BackEndRole>();
        // Subscribed before the owner stops so that the passing TakingOver role is not missed. The
        // list is locked because the event may be raised on another thread than the one reading
        // it.
        sharer.RoleChanged += role => { lock (roles) { roles.Add(role); } };

        await owner.DisposeAsync();
        // No request is sent here, so it is the supervisor's own polling that has to notice the
        // loss. Answering and owning are waited for separately.
        Assert.True(await sharer.WaitUntilAnsweringAsync(Bound, CancellationToken.None) && await WaitForAsync(() => sharer.Role == BackEndRole.Own));
        await using var third = await StartAsync(log).WaitAsync(Bound);

        Assert.Equal(BackEndRole.Shared, third.Role);
        Assert.True(await EmbeddedServer.IsGeoDropsServerAsync(sharer.BaseUri));
        // Polled too, so the check does not depend on the handler having already run when the role
        // reads Own.
        Assert.True(await WaitForAsync(() => { lock (roles) { return roles.Contains(BackEndRole.TakingOver) && roles.Contains(BackEndRole.Own); } }));
    }

    [Fact]
    public async Task A_port_held_by_another_program_is_refused_at_once_with_a_clear_message()
    {
        // Accepts connections at the socket level but never replies to one, so whoever probes the
        // port finds it taken and gets no GeoDrops answer.
        using var other = new TcpListener(IPAddress.Loopback, _port);
        other.Start();
        var (log, _) = NewLog();

        // ThrowsAsync wants this exact exception type, so a start that hung until Bound would fail
        // the test with a TimeoutException instead.
        var error = await Assert.ThrowsAsync<BackEndUnavailableException>(() => StartAsync(log).WaitAsync(Bound));

        Assert.Contains("another program", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_folder_held_by_a_back_end_that_never_answers_on_the_port_ends_the_wait_with_a_clear_message()
    {
        // A back end in the same folder but on another port: the folder is taken, and nothing answers on ours.
        await using var elsewhere = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = _folder });
        var (log, _) = NewLog();

        // The one-second start wait keeps the test short and is the figure the message must quote
        // as "within 1 s".
        var error = await Assert.ThrowsAsync<BackEndUnavailableException>(() => StartAsync(log, startWait: TimeSpan.FromSeconds(1)).WaitAsync(Bound));

        Assert.Contains("within 1 s", error.Message, StringComparison.Ordinal);
        Assert.Contains("already used by another GeoDrops back end", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_configured_browser_origin_is_answered_and_any_other_refused()
    {
        var (log, _) = NewLog();
        await using var owner = await StartAsync(log, allowedOrigins: ["https://app.example"]).WaitAsync(Bound);
        using var http = new HttpClient { Timeout = Bound };

        // The two calls differ in nothing but the Origin header, so a difference in status comes
        // from the origin check.
        async Task<HttpStatusCode> ReadFrom(string origin)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(owner.BaseUri, "users.json"));
            request.Headers.Add("Origin", origin);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await ReadFrom("https://app.example"));
        Assert.Equal(HttpStatusCode.Forbidden, await ReadFrom("http://evil.example"));
    }

    /// <summary>
    /// Port and folder are the same for every supervisor of a test, which is what makes them meet.
    /// The 200 ms poll lets a sharer notice a stopped owner quickly.
    /// </summary>
    private Task<BackEndSupervisor> StartAsync(Logger log, TimeSpan? startWait = null, IReadOnlyList<string>? allowedOrigins = null)
        => BackEndSupervisor.StartAsync(new BackEndSupervisorOptions
        {
            Port = _port,
            DataDirectory = _folder,
            AllowedOrigins = allowedOrigins ?? [],
            PollInterval = TimeSpan.FromMilliseconds(200),
            StartWait = startWait ?? Bound,
            ConfigureServerLogging = _ => { },
        }, log, CancellationToken.None);

    // The back end runs with its rules on; these tests write where only the administrator may.
    private string AdminCredential() => File.ReadAllText(Path.Combine(_folder, "auth", "admin-credential")).Trim();

    /// <summary>
    /// Tests the condition at once and then every 50 ms. It returns false after Bound instead of
    /// throwing, so callers must assert the result.
    /// </summary>
    private static async Task<bool> WaitForAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            await Task.Delay(50);
        }
        return true;
    }

    private static (Logger Log, MemoryLogSink Sink) NewLog()
    {
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, and the listener is closed on return so that a back
    /// end can bind it. Static because a field initializer calls it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
