/*
 * Feeds the ffmpeg video player input that it cannot play as it is, and checks the words the
 * viewer gets, the lines that are logged and how much is read. The clips are made by ffmpeg in a
 * temporary folder, or come from a loopback server that keeps sending. Each playing test then
 * calls Update in a loop through PumpAsync until an error, readiness or a new picture shows up.
 * Those tests return early, and so pass, when ffmpeg is not on the path; the table of decode sizes
 * runs without it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GeoDrops.Desktop.platform.media;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.Tests.media;

/// <summary>
/// Videos that cannot be played as they are: a server that ignores ranges and never stops sending, a damaged
/// file, a 4K clip at 240 frames a second. The viewer is told in words, ffmpeg's own line goes to the log, what
/// is read stays bounded, and a clip too large or too fast is shown smaller and slower rather than refused.
/// </summary>
[Collection(FfmpegCollection.Name)]
public sealed class VideoBadInputTests : IDisposable
{
    /// <summary>
    /// Bounds each PumpAsync wait, and in MakeAsync the wait for ffmpeg to exit once its error
    /// output has closed.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-bad-video-").FullName;

    public void Dispose()
    {
        // The processes go before the folder: an ffmpeg still running may hold a clip open, and on
        // Windows that blocks the deletion.
        FfmpegProcesses.KillAll();
        try
        {
            // A folder that cannot be deleted yet is left behind rather than failing a test that
            // has already given its result.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Answers every request with 200 and a body that never ends, whatever range was asked for: an MP4 file
    /// type box and then one 64 KB "free" box after another, which a reader of MP4 skips on through looking
    /// for the index. Counts the requests and the bytes it got out.
    /// </summary>
    private sealed class EndlessVideoServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Written by the sending tasks and read by the test thread, hence the Interlocked calls.
        /// It counts the "free" boxes alone, not the 24-byte file type box.
        /// </summary>
        private long _bytesSent;
        private int _requests;

        public EndlessVideoServer()
        {
            // HttpListener needs a prefix with a definite port, so a socket bound to port 0 lets
            // the system pick one, and is closed before the listener takes the number over.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public string Url { get; }

        public long BytesSent => Interlocked.Read(ref _bytesSent);

        public int Requests => Volatile.Read(ref _requests);

        private async Task ServeAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                try
                {
                    // This call takes no cancellation token. Closing the listener in Dispose makes
                    // it throw, and that ends the loop.
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                Interlocked.Increment(ref _requests);
                // Each answer runs on its own task, because it goes on until the reader leaves;
                // awaiting it here would keep a second request from being accepted and counted.
                _ = Task.Run(() => SendForeverAsync(context));
            }
        }

        private async Task SendForeverAsync(HttpListenerContext context)
        {
            var response = context.Response;
            response.StatusCode = 200;
            response.ContentType = "video/mp4";
            // The L suffix makes the product 64-bit: 10,737,418,240 does not fit in an int.
            response.ContentLength64 = 10L * 1024 * 1024 * 1024;
            // An MP4 box starts with its own size, big-endian and header included, and then a
            // four-letter type. The 24 bytes are size (4), "ftyp" (4), main brand "isom" (4),
            // minor version 512 (4) and two compatible brands (8).
            var fileType = new byte[24];
            BinaryPrimitives.WriteInt32BigEndian(fileType, 24);
            "ftypisom"u8.CopyTo(fileType.AsSpan(4));
            BinaryPrimitives.WriteInt32BigEndian(fileType.AsSpan(12), 512);
            "isomiso2"u8.CopyTo(fileType.AsSpan(16));
            // The size written into the box is the whole 65,536 bytes, header included, so the
            // next box starts just where the next write does and one buffer can be sent over and
            // over.
            var free = new byte[64 * 1024];
            BinaryPrimitives.WriteInt32BigEndian(free, free.Length);
            "free"u8.CopyTo(free.AsSpan(4));
            try
            {
                await response.OutputStream.WriteAsync(fileType, _stop.Token);
                while (!_stop.IsCancellationRequested)
                {
                    await response.OutputStream.WriteAsync(free, _stop.Token);
                    // Added after the write returns, so a failed write counts nothing, while bytes
                    // still waiting in socket buffers do count.
                    Interlocked.Add(ref _bytesSent, free.Length);
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                // The reader went away: what it read is counted.
            }
            finally
            {
                // The declared length has not been sent in full, so the connection is dropped
                // instead of the response being finished.
                response.Abort();
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Close();
            _stop.Dispose();
        }
    }

    /// <summary>
    /// Stands in for the frame loop. The condition is tested before the first Update, and each pass
    /// tells the player that 1/30 s went by while waiting only about 10 ms, so player time does not
    /// follow the clock. The deadline does follow it, and "what" completes the failure message.
    /// </summary>
    private static async Task PumpAsync(IVideoPlayer player, Func<bool> until, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen within " + Limit.TotalSeconds + " s");
            player.Update(1.0 / 30);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_server_that_ignores_ranges_and_never_stops_is_read_only_to_a_bound_once_and_the_viewer_is_told()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        using var server = new EndlessVideoServer();
        var logged = new List<string>();
        using var player = new FfmpegVideoPlayer(log: logged.Add) { Url = server.Url + "ten-gigabytes.mp4" };
        string? error = null;
        player.ErrorReceived += (_, message) => error = message;

        player.Play();
        await PumpAsync(player, () => error is not null, "the refusal");

        Assert.Equal(FfmpegProbe.CannotStream, error);
        Assert.Equal(FfmpegProbe.CannotStream, player.Problem);
        Assert.False(player.IsPrepared);
        // The read cap plus what the sockets buffer on the way, far from the 10 GB the server offers.
        Assert.InRange(server.BytesSent, 0, FfmpegProbe.ReadLimitBytes + (8 * 1024 * 1024));
        Assert.Contains(logged, line => line.Contains("ignores ranges", StringComparison.Ordinal));

        // Play again, as a viewer pressing the button would: the failed source is not fetched again.
        var requests = server.Requests;
        // Both counts are taken after the refusal, as the base for what follows. Requests must
        // then stay exactly equal, while the bytes may still grow by 8 MiB for data already on its
        // way.
        var sent = server.BytesSent;
        for (var i = 0; i < 5; i++)
        {
            player.Play();
            player.Update(1.0 / 30);
        }
        // Gives a request started by mistake time to reach the server before the counts are
        // compared.
        await Task.Delay(500);
        Assert.Equal(requests, server.Requests);
        Assert.InRange(server.BytesSent, sent, sent + (8 * 1024 * 1024));
        Assert.False(player.IsDecoding);
        // The count is static, so another test's ffmpeg would show up in it; xUnit does not run
        // classes of one collection in parallel.
        Assert.Equal(0, FfmpegProcesses.RunningCount);
    }

    /// <summary>
    /// Runs ffmpeg with the given arguments and the output path last, and returns that path. With
    /// "-v error" the error stream holds only real errors, fit for the assertion message, and "-y"
    /// keeps ffmpeg from asking before it overwrites.
    /// </summary>
    private async Task<string> MakeAsync(string name, params string[] arguments)
    {
        var path = Path.Combine(_folder, name);
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(arguments).Append(path))
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Read to the end before waiting for the exit: a full pipe would block ffmpeg, which would
        // then never exit.
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(Limit);
        Assert.True(process.ExitCode == 0, errors);
        return path;
    }

    [Fact]
    public async Task A_damaged_file_is_said_to_be_damaged_in_words_and_ffmpegs_line_goes_to_the_log()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        // Without faststart the index comes last: cut the file short and the index is gone.
        var whole = await MakeAsync("whole.mp4", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25", "-t", "2", "-pix_fmt", "yuv420p");
        var bytes = await File.ReadAllBytesAsync(whole);
        var cut = Path.Combine(_folder, "cut.mp4");
        await File.WriteAllBytesAsync(cut, bytes[..(bytes.Length / 2)]);
        var logged = new List<string>();
        using var player = new FfmpegVideoPlayer(log: logged.Add) { Url = cut };
        string? error = null;
        player.ErrorReceived += (_, message) => error = message;

        player.Prepare();
        await PumpAsync(player, () => error is not null, "the error");

        Assert.Equal(FfmpegErrorWords.Damaged, error);
        // ffmpeg starts its own lines with a component name and an address, as in "[mov @ 0x...]",
        // so this shows that no raw line reached the viewer.
        Assert.DoesNotContain("@ 0x", error, StringComparison.Ordinal);
        Assert.Contains(logged, line => line.Contains("moov atom not found", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_4k_clip_at_240_frames_a_second_is_decoded_small_and_shown_at_30_frames_a_second()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        var clip = await MakeAsync("4k240.mp4", "-f", "lavfi", "-i", "testsrc2=size=3840x2160:rate=240", "-t", "1",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p");
        using var player = new FfmpegVideoPlayer { Url = clip, IsLooping = true };
        player.Play();
        await PumpAsync(player, () => player.IsPrepared, "preparing");

        Assert.Equal((3840, 2160), (player.SourceWidth, player.SourceHeight));
        Assert.Equal(VideoPlayer.MaxShownFrameRate, player.FrameRate, 3);
        // One second at the shown rate of 30 gives 30 frames, so the count is of pictures shown
        // and not of the 240 in the file.
        Assert.Equal(30UL, player.FrameCount);
        Assert.Equal((FfmpegVideoPlayer.FirstDecodeWidth, 360), (player.Width, player.Height));
        Assert.Equal(TextureLayout.Yuv420, player.Texture!.Layout);

        // Waits for at least four newer pictures, which shows that decoding goes on after the
        // first. Looping keeps them coming once the one-second clip has ended.
        var version = player.Texture.Version;
        await PumpAsync(player, () => player.Texture!.Version > version + 3, "new pictures");
        Assert.Equal(Texture2D.YuvBytes(640, 360), player.Texture!.Pixels.Length);
    }

    /// <summary>
    /// Drawn width 0 gives the first decode width, 640. Widths of 200 and 700 give 256 and 704, the
    /// next multiples of 64, and the height follows the source: 704 × 1080 / 1920 = 396. A drawn
    /// width above the source stops at the source size, and the odd 101 × 51 becomes the even 100 ×
    /// 50, as 4:2:0 colour halves both sides.
    /// </summary>
    [Theory]
    [InlineData(3840, 2160, 0, 640, 360)]
    [InlineData(3840, 2160, 200, 256, 144)]
    [InlineData(1280, 720, 3000, 1280, 720)]
    [InlineData(320, 240, 1000, 320, 240)]
    [InlineData(1920, 1080, 700, 704, 396)]
    [InlineData(101, 51, 0, 100, 50)]
    public void The_decoded_size_follows_the_drawn_width_within_the_source_and_the_cap(int sourceWidth, int sourceHeight, float drawn, int width, int height)
        => Assert.Equal((width, height), FfmpegVideoPlayer.DecodeSize(sourceWidth, sourceHeight, drawn));
}
