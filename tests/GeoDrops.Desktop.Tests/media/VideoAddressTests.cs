/*
 * Checks which video addresses the player accepts, and that refusal happens before a process
 * starts. Tests build a MediaAddressGuard from a list of allowed base addresses and a resolver
 * with fixed answers, hand it to a player and pump Update until a problem, error or frame appears.
 * FfmpegProcesses.StartedCount, read before and after, shows whether ffmpeg or ffprobe was
 * launched. The playing and redirect tests use LoopbackFileServer, which serves a generated clip
 * and counts connections to a second port that must stay untouched.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GeoDrops.Desktop.platform.media;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;

namespace GeoDrops.Desktop.Tests.media;

/// <summary>
/// ffmpeg fetches a video's address itself, so the address is held to the media guard before any ffmpeg or
/// ffprobe process starts: a name resolving into this computer or its network is refused in words, a configured
/// service on loopback plays. Names are resolved by a stand-in and refused addresses are never dialled: no test
/// here sends traffic off loopback.
/// </summary>
[Collection(FfmpegCollection.Name)]
public sealed class VideoAddressTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-video-address-").FullName;

    public void Dispose()
    {
        // Ends any decoder a failed test left behind, before the folder is deleted, so it neither
        // holds files open nor shows up in another test's process count. It hits the whole
        // process, which works because the collection runs one test at a time.
        FfmpegProcesses.KillAll();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class StandInResolver : IHostResolver
    {
        /// <summary>
        /// Host names ignore case, so the lookup does too. Each answer lies in a different refused
        /// range: private, link-local and loopback.
        /// </summary>
        public Dictionary<string, IPAddress[]> Answers { get; } = new(StringComparer.OrdinalIgnoreCase)
        {
            ["intranet.test"] = [IPAddress.Parse("10.0.0.1")],
            ["metadata.test"] = [IPAddress.Parse("169.254.169.254")],
            ["this-computer.test"] = [IPAddress.Parse("127.0.0.1")],
        };

        /// <summary>
        /// An unlisted name fails with HostNotFound, as a real lookup does. The method is not
        /// async, so the exception leaves the call itself and not a returned task.
        /// </summary>
        public Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancellationToken)
            => Answers.TryGetValue(host, out var addresses) ? Task.FromResult(addresses) : throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>
    /// Update carries results from the player's background work to its events and properties, so
    /// waiting without calling it would not do. The condition is tested first, and real time sets
    /// the limit.
    /// </summary>
    private static async Task PumpUntilAsync(IVideoPlayer player, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen within " + Limit.TotalSeconds + " s");
            player.Update(0.04);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The first three cases need name resolution, the fourth gives the address literally, and the
    /// rest use other schemes. In the concat and subfile cases an http address sits inside the
    /// string, yet the whole is refused by its outer form. The second argument is the reason
    /// expected in the log.
    /// </summary>
    [Theory]
    [InlineData("http://intranet.test/clip.mp4", "10.0.0.1 is a private address")]
    [InlineData("https://metadata.test/latest/meta-data/", "169.254.169.254 is a link-local address")]
    [InlineData("http://this-computer.test:8080/clip.mp4", "127.0.0.1 is a loopback address")]
    [InlineData("http://169.254.169.254/latest/meta-data/", "169.254.169.254 is a link-local address")]
    [InlineData("tcp://10.0.0.1:80", "only http and https addresses and files on this computer")]
    [InlineData("concat:http://intranet.test/a.ts|http://intranet.test/b.ts", "only http and https addresses and files on this computer")]
    [InlineData("subfile,,start,0,end,0,,:http://169.254.169.254/", "only http and https addresses and files on this computer")]
    public async Task A_video_whose_address_reaches_into_the_network_is_refused_in_words_before_any_ffmpeg_starts(string url, string logged)
    {
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);
        var guard = new MediaAddressGuard(["http://127.0.0.1:5080/"], new StandInResolver());
        using var player = new DesktopMediaPlayers(log, ffmpegAvailable: true, useSoundDevice: false, guard: guard).CreateVideoPlayer();
        // The count only grows and is shared by all tests, so it is compared with its value
        // beforehand. Unlike a count of running processes, it also reveals one that started and
        // has already ended.
        var started = FfmpegProcesses.StartedCount;
        // A list rather than the last message, so that a second report of the same refusal would
        // be noticed.
        var errors = new List<string>();
        player.ErrorReceived += (_, message) => errors.Add(message);

        player.Url = url;
        player.Play();
        await PumpUntilAsync(player, () => errors.Count > 0, "the refusal");
        // Pressing Play again fetches nothing and says nothing new.
        for (var i = 0; i < 5; i++)
        {
            player.Play();
            player.Update(0.04);
        }

        // The player and its event carry only the general words; the address and the reason are
        // checked in the log line below.
        Assert.Equal(FfmpegErrorWords.AddressNotAllowed, player.Problem);
        Assert.Equal([FfmpegErrorWords.AddressNotAllowed], errors);
        Assert.False(player.IsPrepared);
        Assert.Equal(started, FfmpegProcesses.StartedCount);
        // Single also proves that the five further calls to Play added no second line.
        var line = Assert.Single(sink.Messages, m => m.Contains("cannot be played", StringComparison.Ordinal));
        Assert.Contains(logged, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_name_that_does_not_resolve_is_said_to_be_unreachable_without_starting_ffmpeg()
    {
        var guard = new MediaAddressGuard([], new StandInResolver());
        using var player = new FfmpegVideoPlayer(guard: guard) { Url = "https://nowhere.test/clip.mp4" };
        var started = FfmpegProcesses.StartedCount;
        // Prepare alone has to trigger the address check; Play is not needed.
        player.Prepare();
        await PumpUntilAsync(player, () => player.Problem is not null, "the failure");

        // A failed lookup is reported differently from a refusal: the address was not judged, it
        // could not be found.
        Assert.Equal(FfmpegErrorWords.Unreachable, player.Problem);
        Assert.Equal(started, FfmpegProcesses.StartedCount);
    }

    /// <summary>
    /// A bare name or path without a scheme counts as local, as does a file URL. The last case
    /// wraps a local path in an ffmpeg protocol and must be false, so the text is judged as a whole
    /// and not by the path at its end.
    /// </summary>
    [Theory]
    [InlineData("/home/someone/Videos/clip.mp4", true)]
    [InlineData("file:///home/someone/Videos/clip.mp4", true)]
    [InlineData("clip.mp4", true)]
    [InlineData("rtsp://10.0.0.1/stream", false)]
    [InlineData("async:http://10.0.0.1/", false)]
    [InlineData("subfile,,start,0,end,0,,:/etc/passwd", false)]
    public void Only_paths_and_file_urls_are_taken_for_the_users_own_files(string source, bool local)
        => Assert.Equal(local, VideoSourceCheck.IsLocalFile(source));

    /// <summary>
    /// Serves one file on loopback, whole, as a plain file server does: at /clip.mp4; /moved.mp4 redirects there,
    /// /moved-inside.mp4 to <see cref="Trap"/>;
    /// /sly.mp4 answers the app's own request with the file (as a part, so ffprobe reads it itself) but
    /// redirects ffmpeg's and ffprobe's (told apart by their user agent) to <see cref="Trap"/>.
    /// </summary>
    private sealed class LoopbackFileServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _file;
        /// <summary>
        /// A plain socket listener, so that a bare connection counts even if no HTTP request
        /// follows.
        /// </summary>
        private readonly TcpListener _trap = new(IPAddress.Loopback, 0);
        private int _trapped;

        public LoopbackFileServer(byte[] file)
        {
            _file = file;
            // HttpListener needs a definite port in its prefix, so a short-lived socket asks the
            // system for a free one and releases it just before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Base);
            _listener.Start();
            _trap.Start();
            Trap = $"http://127.0.0.1:{((IPEndPoint)_trap.LocalEndpoint).Port}/inside";
            // Neither loop is awaited. Both catch the exceptions that closing their listeners
            // causes, so Dispose is what ends them.
            _ = Task.Run(ServeAsync);
            _ = Task.Run(CountTrappedAsync);
        }

        public string Base { get; }

        /// <summary>Stands for an address inside the network: a loopback port the guard does not trust.</summary>
        public string Trap { get; }

        /// <summary>
        /// The accept loop writes the counter on another thread, hence the interlocked increment
        /// there and the volatile read here.
        /// </summary>
        public int Trapped => Volatile.Read(ref _trapped);

        private async Task CountTrappedAsync()
        {
            try
            {
                while (true)
                {
                    // The connection is counted and closed at once; nothing is read or answered.
                    using var client = await _trap.AcceptTcpClientAsync();
                    Interlocked.Increment(ref _trapped);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopped.
            }
        }

        private async Task ServeAsync()
        {
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                // Each request is answered on its own task, so a reader that takes the file slowly
                // or stops halfway does not hold up the next one.
                _ = Task.Run(() => AnswerAsync(context));
            }
        }

        private async Task AnswerAsync(HttpListenerContext context)
        {
            var response = context.Response;
            try
            {
                var path = context.Request.Url!.AbsolutePath;
                // ffmpeg's HTTP client names itself with the prefix Lavf. A request without a user
                // agent gives null here, which compares as false and so counts as the app's own.
                var byFfmpeg = context.Request.UserAgent?.StartsWith("Lavf", StringComparison.Ordinal) == true;
                // The two moved addresses redirect whoever asks, while /sly.mp4 redirects only
                // ffmpeg and ffprobe. Of the three, only /moved.mp4 leads back to the clip; the
                // others lead to the trap.
                if (path is "/moved.mp4" or "/moved-inside.mp4" || (path == "/sly.mp4" && byFfmpeg))
                {
                    response.StatusCode = 302;
                    response.RedirectLocation = path == "/moved.mp4" ? Base + "clip.mp4" : Trap;
                    response.Close();
                    return;
                }
                response.ContentType = "video/mp4";
                if (path == "/sly.mp4")
                {
                    response.StatusCode = 206;
                    // The range covers the whole file and its last position is inclusive: a file
                    // of 1000 bytes gives "bytes 0-999/1000".
                    response.AddHeader("Content-Range", $"bytes 0-{_file.Length - 1}/{_file.Length}");
                }
                response.ContentLength64 = _file.Length;
                await response.OutputStream.WriteAsync(_file);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The reader had enough and went away.
            }
        }

        /// <summary>
        /// Closing both listeners makes the pending accepts throw, which lets the two background
        /// loops return.
        /// </summary>
        public void Dispose()
        {
            _listener.Close();
            _trap.Stop();
        }
    }

    /// <summary>
    /// Callers make sure ffmpeg exists. The faststart flag puts the MP4 index at the front, which
    /// matters because the server ignores range requests and sends the file from its first byte.
    /// </summary>
    private async Task<byte[]> MakeClipAsync()
    {
        var clip = Path.Combine(_folder, "clip.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25", "-t", "2", "-pix_fmt", "yuv420p", "-movflags", "+faststart", clip })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        await process.WaitForExitAsync().WaitAsync(Limit);
        Assert.Equal(0, process.ExitCode);
        return await File.ReadAllBytesAsync(clip);
    }

    [Fact]
    public async Task The_configured_back_end_on_loopback_still_plays_and_any_other_loopback_port_is_refused()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        using var server = new LoopbackFileServer(await MakeClipAsync());
        var url = server.Base + "clip.mp4";

        var backEnd = new MediaAddressGuard([server.Base], new StandInResolver());
        using (var player = new FfmpegVideoPlayer(guard: backEnd) { Url = url })
        {
            string? error = null;
            player.ErrorReceived += (_, message) => error = message;
            player.Play();
            // An error also ends the wait, so that the assertion below shows its text at once
            // instead of a timeout.
            await PumpUntilAsync(player, () => player.Frame >= 3 || error is not null, "three frames");
            Assert.Null(error);
            Assert.Equal((320, 240), (player.SourceWidth, player.SourceHeight));
        }

        // The same host is allowed but on port 1, so the unchanged address is refused on its port
        // alone.
        var elsewhere = new MediaAddressGuard(["http://127.0.0.1:1/"], new StandInResolver());
        using (var player = new FfmpegVideoPlayer(guard: elsewhere) { Url = url })
        {
            // Taken after the first player has run, so the processes it started are not held
            // against this one.
            var started = FfmpegProcesses.StartedCount;
            player.Play();
            await PumpUntilAsync(player, () => player.Problem is not null, "the refusal");
            Assert.Equal(FfmpegErrorWords.AddressNotAllowed, player.Problem);
            Assert.Equal(started, FfmpegProcesses.StartedCount);
        }
    }

    [Fact]
    public async Task Ffmpeg_follows_no_redirect_itself_it_reads_where_the_apps_guarded_request_was_sent()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        using var server = new LoopbackFileServer(await MakeClipAsync());
        var backEnd = new MediaAddressGuard([server.Base], new StandInResolver());

        // A redirect the app followed itself (to an allowed address) is where ffmpeg reads from.
        using (var player = new FfmpegVideoPlayer(guard: backEnd) { Url = server.Base + "moved.mp4" })
        {
            string? error = null;
            player.ErrorReceived += (_, message) => error = message;
            player.Play();
            // The server answers /moved.mp4 with a redirect whoever asks, so three frames mean
            // that ffmpeg was given the final address and not this one.
            await PumpUntilAsync(player, () => player.Frame >= 3 || error is not null, "three frames");
            Assert.Null(error);
        }

        // A server that shows the app the file but sends ffmpeg elsewhere: ffmpeg does not go there.
        using (var player = new FfmpegVideoPlayer(guard: backEnd) { Url = server.Base + "sly.mp4" })
        {
            string? error = null;
            player.ErrorReceived += (_, message) => error = message;
            player.Play();
            // Three frames end the wait as well, so a video that wrongly played would fail on the
            // missing error and not after the full time limit.
            await PumpUntilAsync(player, () => player.Frame >= 3 || error is not null, "the outcome");
            Assert.NotNull(error);
            Assert.False(player.IsPlaying);
        }
        // A redirect into the network is refused on the app's own request, in the same words as an address that names it.
        using (var player = new FfmpegVideoPlayer(guard: backEnd) { Url = server.Base + "moved-inside.mp4" })
        {
            // The count is unchanged at the end because the app's own request meets the redirect
            // first and refuses its target before ffprobe or ffmpeg is launched.
            var started = FfmpegProcesses.StartedCount;
            player.Play();
            await PumpUntilAsync(player, () => player.Problem is not null, "the refusal");
            Assert.Equal(FfmpegErrorWords.AddressNotAllowed, player.Problem);
            Assert.Equal(started, FfmpegProcesses.StartedCount);
        }
        // Connections are counted on another task, so a late one gets a moment to arrive before
        // the counter is read. The zero covers all three players above.
        await Task.Delay(200);
        Assert.Equal(0, server.Trapped);
    }
}
