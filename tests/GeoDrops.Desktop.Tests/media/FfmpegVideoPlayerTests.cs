/*
 * Runs FfmpegVideoPlayer on clips that ffmpeg generates into a temporary folder, or serves over a
 * loopback socket, and checks frames, sound, errors and decoder shutdown. A test sets Url, calls
 * Play or Prepare and then lets PumpUntilAsync call Update until a condition holds; the scene
 * tests advance a HeadlessHost instead. Player state changes only become visible through those
 * updates, so assertions follow a wait. FfmpegProcesses.RunningCount is shared by the whole
 * process, which is why the class belongs to the collection defined at the end. Every test returns
 * early when ffmpeg is not on the path.
 */
using System.Diagnostics;
using GeoDrops.Desktop.platform.media;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.Tests.media;

/// <summary>
/// The ffmpeg video player on a real two-second clip made by ffmpeg itself: what preparing learns, that playing
/// shows new frames, and that no decoder is left running once the player or its scene is gone.
/// </summary>
[Collection(FfmpegCollection.Name)]
public sealed class FfmpegVideoPlayerTests : IDisposable
{
    /// <summary>
    /// Bounds real time, not player time, so a hung ffmpeg or a condition that never comes true
    /// fails the test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xunit builds a new instance for each test case, so each case has its own folder and fixed
    /// names such as clip.mp4 cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-video-").FullName;

    public void Dispose()
    {
        // An exception from Dispose would fail a test that had passed, so a folder that cannot be
        // deleted, for example because a file is still open, is left behind.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Returns the path of a 320x240 clip of 2 s at 25 frames a second, so 50 frames, or null when
    /// ffmpeg is not on the path; callers treat null as a reason to return.
    /// </summary>
    private async Task<string?> MakeClipAsync(bool withSound = false)
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return null;
        }
        var path = Path.Combine(_folder, withSound ? "clip-with-sound.mp4" : "clip.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // The tone is a second input. Neither generator ends by itself, so "-t 2" must come after
        // both inputs, where it limits the output and cuts picture and sound to the same length.
        string[] sound = withSound ? ["-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000"] : [];
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25" }.Concat(sound).Concat(["-t", "2", "-pix_fmt", "yuv420p", path]))
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        await process.WaitForExitAsync().WaitAsync(Limit);
        Assert.Equal(0, process.ExitCode);
        return path;
    }

    /// <summary>
    /// Tests the condition before updating, so one that already holds costs no update. Each round
    /// gives the player 0.04 s, one frame at 25 a second, but waits only about 10 ms, so player
    /// time may run faster than real time.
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

    [Fact]
    public async Task A_clip_is_prepared_with_its_size_and_frame_count_plays_new_frames_and_stops_its_decoder()
    {
        if (await MakeClipAsync() is not { } clip)
        {
            return;
        }
        using var player = new FfmpegVideoPlayer { IsLooping = true };
        player.Url = clip;
        player.Prepare();
        // Prepare only begins the work; the size, frame count and rate below are read once updates
        // have brought the player to IsPrepared.
        await PumpUntilAsync(player, () => player.IsPrepared, "preparing");

        Assert.Equal((320, 240), (player.Width, player.Height));
        // 2 s at 25 frames a second gives 50; the rate is a floating-point value, so it is
        // compared to three decimals.
        Assert.Equal(50UL, player.FrameCount);
        Assert.Equal(25, player.FrameRate, 3);

        player.Play();
        // Frame counts from zero, so 2 is the third frame. By then a picture has been shown and
        // Texture can be read without a null check.
        await PumpUntilAsync(player, () => player.Frame >= 2, "the third frame");
        var version = player.Texture!.Version;
        var frame = player.Frame;
        await PumpUntilAsync(player, () => player.Frame > frame + 3, "later frames");
        // The frame number could advance on its own; a higher Version shows that the texture was
        // written again as well.
        Assert.True(player.Texture.Version > version);
        Assert.True(player.IsDecoding);

        player.Pause();
        // Read again after Pause, because the pumping above moved it on. The ten updates below add
        // up to 0.4 s, enough for ten frames if the pause did not hold.
        frame = player.Frame;
        for (var i = 0; i < 10; i++)
        {
            player.Update(0.04);
        }
        Assert.Equal(frame, player.Frame);

        // Disposed here so the process count can be checked afterwards. The using disposes it a
        // second time, so Dispose has to tolerate repetition and IsDecoding has to stay readable
        // after it.
        player.Dispose();
        Assert.False(player.IsDecoding);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
    }

    /// <summary>Takes what it is given at once and remembers how loud it was.</summary>
    private sealed class LoudnessOutput : IPcmOutput
    {
        public long Frames { get; private set; }

        public int Peak { get; private set; }

        public bool Playing { get; private set; }

        public bool Disposed { get; private set; }

        /// <summary>
        /// Asks for more whenever it is playing and has no buffer that fills up, so the sound
        /// arrives as fast as the player hands it over rather than at the pace of a device.
        /// </summary>
        public bool NeedsData => Playing;

        public void Write(ReadOnlySpan<byte> chunk)
        {
            Frames += chunk.Length / FfmpegAudioSource.BytesPerFrame;
            // Walks 16-bit samples of both channels alike; the bound i + 1 skips an odd last byte.
            // The cast to int comes before Abs because Math.Abs on the short -32768 throws, while
            // as an int it gives 32768.
            for (var i = 0; i + 1 < chunk.Length; i += 2)
            {
                Peak = Math.Max(Peak, Math.Abs((int)BitConverter.ToInt16(chunk[i..(i + 2)])));
            }
        }

        public void Play() => Playing = true;

        public void Pause() => Playing = false;

        public void Resume() => Playing = true;

        public void Stop() => Playing = false;

        public void Dispose() => Disposed = true;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_videos_own_sound_plays_with_its_pictures_pauses_with_them_and_ends_with_the_player(bool withSound)
    {
        if (await MakeClipAsync(withSound) is not { } clip)
        {
            return;
        }
        // Collects each output the factory makes, so Assert.Single below proves that the player
        // asked for exactly one, also for the clip without sound.
        var outputs = new List<LoudnessOutput>();
        using var player = new FfmpegVideoPlayer(soundOutput: () =>
        {
            var made = new LoudnessOutput();
            outputs.Add(made);
            return made;
        });
        player.Url = clip;
        player.Play();
        await PumpUntilAsync(player, () => player.Frame >= 10, "ten frames");
        var output = Assert.Single(outputs);
        if (withSound)
        {
            // Frames here are sample frames, one per instant of sound, so SampleRate / 2 of them
            // last half a second.
            await PumpUntilAsync(player, () => output.Frames >= FfmpegAudioSource.SampleRate / 2, "half a second of sound");
            // Samples reach 32767 at most; a peak over 1000 tells the 440 Hz tone from silence or
            // faint noise.
            Assert.True(output.Peak > 1000, $"the sound is silent (peak {output.Peak})");
        }
        else
        {
            // No sound in the file: its decoder ends by itself, and the pictures go on.
            await PumpUntilAsync(player, () => !player.IsDecodingSound, "the sound decoder to end");
            Assert.Equal(0, output.Frames);
        }

        // Runs for both cases: the output must follow Pause and Play even when its decoder has
        // already ended for lack of a sound track.
        player.Pause();
        Assert.False(output.Playing);
        player.Play();
        Assert.True(output.Playing);

        player.Dispose();
        Assert.True(output.Disposed);
        Assert.False(player.IsDecodingSound);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
    }

    [Fact]
    public async Task Bytes_that_are_no_video_end_in_an_error_and_the_player_stays_unprepared()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        var path = Path.Combine(_folder, "not-a-video.mp4");
        // The name ends in .mp4 while the content is text, so the failure has to come from reading
        // the bytes and not from the extension.
        await File.WriteAllTextAsync(path, "<html>not a video</html>");
        using var player = new FfmpegVideoPlayer();
        string? error = null;
        // Subscribed before Url and Play, so an error raised early cannot be missed.
        player.ErrorReceived += (_, message) => error = message;
        player.Url = path;
        player.Play();
        await PumpUntilAsync(player, () => error is not null, "the error");

        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public async Task Unloading_the_scene_ends_the_decoder_of_its_video()
    {
        if (await MakeClipAsync() is not { } clip)
        {
            return;
        }
        var host = new HeadlessHost();
        // Registered before Start, so that the component finds the ffmpeg players when it needs
        // one; the cast to FfmpegVideoPlayer below depends on it.
        host.Runtime.Services.Register<IMediaPlayers>(new DesktopMediaPlayers(host.Runtime.Log, ffmpegAvailable: true));
        VideoPlayer? component = null;
        // The callback stores the component when scene 0 is built, so it is null until the host
        // has started and run a frame.
        host.Runtime.Scenes.Register(0, "Video", ctx => component = ctx.Runtime.CreateObject("Screen").AddComponent(new VideoPlayer()));
        host.Runtime.Scenes.Register(1, "Empty", _ => { });
        host.Start(0);
        host.Frame();
        component!.Url = clip;
        component.Play();
        var player = (FfmpegVideoPlayer)component.Player;
        await host.RunUntilAsync(() => player.IsDecoding && player.Frame > 0, "playing", realTimeout: Limit);

        // The teardown gets a single frame: after it the component must be destroyed and its
        // process gone. The player reference was taken earlier, so its state can still be read.
        host.Runtime.Scenes.Load(1);
        host.Frame();

        Assert.True(component.IsDestroyed);
        Assert.False(player.IsDecoding);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
        // Ending a decoder on purpose must not be logged as a failure.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Frame <paramref name="index"/> of a clip as planar YUV (as the player decodes) at the given size, picked by its number (no seeking involved).</summary>
    private static async Task<byte[]> FrameOfAsync(string clip, long index, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The comma inside eq() is escaped because a bare one would separate two filters. Scaling
        // to the player's size makes the byte counts equal: at 320x240, yuv420p takes 320 * 240 *
        // 3 / 2 = 115200 bytes.
        foreach (var a in new[] { "-v", "error", "-i", clip, "-vf", $"select=eq(n\\,{index}),scale={width}:{height}", "-frames:v", "1",
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1" })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        // Started before the pictures are copied, so both pipes are drained together; ffmpeg would
        // block if the error pipe filled while nobody read it.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.BaseStream.CopyToAsync(bytes).WaitAsync(Limit);
        await process.WaitForExitAsync().WaitAsync(Limit);
        Assert.True(process.ExitCode == 0, await errors);
        return bytes.ToArray();
    }

    /// <summary>The mean difference per byte of two pictures; decoding the same frame twice gives (nearly) 0.</summary>
    private static double MeanDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // The loop indexes both spans by the length of the first, so unequal sizes must stop here.
        // They must not be empty either, as zero divided by zero gives NaN.
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            // Bytes are widened to int before subtracting, so 3 - 5 gives -2 and counts as 2
            // instead of wrapping round.
            sum += Math.Abs(a[i] - b[i]);
        }
        return (double)sum / a.Length;
    }

    [Fact]
    public async Task Covered_for_10_s_the_decoder_ends_and_seen_again_it_starts_at_the_same_frame()
    {
        if (await MakeClipAsync() is not { } clip)
        {
            return;
        }
        var host = new HeadlessHost();
        host.Runtime.Services.Register<IMediaPlayers>(new DesktopMediaPlayers(host.Runtime.Log, ffmpegAvailable: true, useSoundDevice: false));
        VideoPlayer? component = null;
        SceneObject? cover = null;
        host.Runtime.Scenes.Register(0, "Video", ctx =>
        {
            var canvas = ctx.Runtime.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            var screen = canvas.CreateChild("Screen");
            screen.Layout.Stretch();
            var picture = screen.AddComponent(new RawImage());
            component = screen.AddComponent(new VideoPlayer { TargetImage = picture, IsLooping = true });
            // The cover is a later sibling of the screen, stretched over the same canvas and
            // opaque (alpha 255), so activating it hides the whole picture. It starts inactive so
            // that the video can play first.
            cover = canvas.CreateChild("Cover");
            cover.Layout.Stretch();
            cover.AddComponent(new Image { Colour = new Colour(0, 0, 0, 255) });
            cover.SetActive(false);
        });
        host.Start(0);
        host.Frame();
        component!.Url = clip;
        component.Play();
        var player = (FfmpegVideoPlayer)component.Player;
        // Waiting for frame 10 keeps the resume point well away from zero, so a decoder that
        // restarted at the beginning could not pass for one that resumed.
        await host.RunUntilAsync(() => player.IsDecoding && player.Frame >= 10, "playing", realTimeout: Limit);

        cover!.SetActive(true);
        host.Frame();
        var kept = player.Frame;
        Assert.False(player.IsPlaying);
        // The two steps straddle the 10 s limit: at 9 s the decoder must still run, at 10.5 s it
        // must be gone. The host's clock is virtual, so neither step waits that long.
        host.AdvanceSeconds(9);
        Assert.True(player.IsDecoding, "a glance away ended the decoder");
        host.AdvanceSeconds(1.5);
        Assert.False(player.IsDecoding);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
        // The frame number has to outlive the decoder, since it is the place the next run starts
        // from.
        Assert.Equal(kept, player.Frame);

        cover.SetActive(false);
        host.Frame();
        Assert.True(player.IsDecoding);
        // The new run's first frame takes a moment to decode; the virtual clock waits for it, so it is the one due.
        var deadline = DateTime.UtcNow + Limit;
        // Real time bounds this loop, because the decoder works in real time while the host's
        // clock moves only with Frame.
        while (player.Frame == kept)
        {
            Assert.True(DateTime.UtcNow < deadline, "no frame came after the view was seen again");
            await Task.Delay(50);
            host.Frame();
        }
        // Number and pixels are taken together, before another host frame can change either, so
        // they describe the same picture.
        var shown = player.Frame;
        var pixels = player.Texture!.Pixels.ToArray();
        // With kept at 10 this allows 11 to 13. Had the 10.5 covered seconds been counted,
        // playback would have moved about 262 frames, which is 12 further on in the 50-frame loop
        // and outside the range.
        Assert.InRange(shown, kept + 1, kept + 3);
        var expected = await FrameOfAsync(clip, shown, player.Width, player.Height);
        // A frame 8 later serves as the yardstick for a wrong picture. It must exist in the clip,
        // so shown may be at most 41 of the frames 0 to 49.
        var other = await FrameOfAsync(clip, shown + 8, player.Width, player.Height);
        var difference = MeanDifference(pixels, expected);
        // The match is relative: the shown picture must be at least four times closer to its own
        // frame than to the other, which leaves room for small decoding differences.
        Assert.True(difference < MeanDifference(pixels, other) / 4, $"frame {shown} differs from its decode by {difference:F2} a byte");

        // Loading an empty scene destroys the video component, which ends the restarted decoder
        // before the final count.
        host.Runtime.Scenes.Register(1, "Empty", _ => { });
        host.Runtime.Scenes.Load(1);
        host.Frame();
        Assert.Equal(0, FfmpegProcesses.RunningCount);
    }

    [Fact]
    public async Task A_clip_of_one_frame_is_shown_once_and_leaves_no_decoder_running()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        var clip = Path.Combine(_folder, "one-frame.mp4");
        await RunFfmpegAsync("-v", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25", "-frames:v", "1", "-pix_fmt", "yuv420p", clip);
        using var player = new FfmpegVideoPlayer { IsLooping = true };
        string? error = null;
        var ended = false;
        player.ErrorReceived += (_, message) => error = message;
        player.EndReached += _ => ended = true;
        player.Url = clip;
        player.Play();
        // Waits for either outcome, so an error shows its own text in the assertion below instead
        // of running into the time limit.
        await PumpUntilAsync(player, () => ended || error is not null, "the end of the clip");

        Assert.Null(error);
        Assert.Equal(1UL, player.FrameCount);
        // Although IsLooping is set, the single frame ends the playback: Frame stays at 0 and no
        // decoder is held to repeat it.
        Assert.Equal(0, player.Frame);
        Assert.False(player.IsPlaying);
        Assert.False(player.HoldsDecoder);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
        Assert.Contains(player.Texture!.Pixels.ToArray(), b => b > 0);
    }

    [Fact]
    public async Task A_stream_that_breaks_off_while_playing_keeps_its_last_frame_says_so_and_leaves_no_decoder()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        // A transport stream can be decoded from its start without an index, so half of the file
        // still plays; an ordinary MP4 may keep its index at the end and would fail at once.
        var clip = Path.Combine(_folder, "river.ts");
        await RunFfmpegAsync("-v", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25", "-t", "4", "-pix_fmt", "yuv420p", clip);
        var bytes = await File.ReadAllBytesAsync(clip);
        // A server that promises the whole file but sends half and then goes away, as a dropped connection does.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is known only after Start, so the
        // address is built afterwards.
        listener.Start();
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/river.ts";
        using var stop = new CancellationTokenSource();
        var serving = Task.Run(async () =>
        {
            for (var served = 0; !stop.IsCancellationRequested; served++)
            {
                // Connections are served one at a time, and the using closes each at the end of
                // its round; that close, halfway through the promised length, is the break.
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                if (served >= 2)
                {
                    // The probe and the decoder had their half; the stream is gone now.
                    continue;
                }
                var stream = client.GetStream();
                var request = new byte[4096];
                _ = await stream.ReadAsync(request, stop.Token);
                // Content-Length names the full size while only half is sent, which lets the
                // reader tell a break from a normal end.
                var head = System.Text.Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: video/mp2t\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), stop.Token);
            }
        });
        try
        {
            using var player = new FfmpegVideoPlayer { IsLooping = true };
            string? error = null;
            player.ErrorReceived += (_, message) => error = message;
            player.Url = url;
            player.Play();
            await PumpUntilAsync(player, () => error is not null, "the break to be reported");

            // Being prepared shows that the probe succeeded, so the error belongs to playback and
            // not to opening the address.
            Assert.True(player.IsPrepared, "the video failed before it played: " + error);
            Assert.Contains("broke off", error, StringComparison.Ordinal);
            Assert.False(player.IsPlaying);
            Assert.False(player.HoldsDecoder);
            Assert.Equal(0, FfmpegProcesses.RunningCount);
            Assert.Contains(player.Texture!.Pixels.ToArray(), b => b > 0);
        }
        finally
        {
            // Cancelling makes the pending accept throw, which is how the serving task is expected
            // to finish. Awaiting it here means it has ended before the listener and token source
            // are disposed.
            await stop.CancelAsync();
            listener.Stop();
            await Assert.ThrowsAnyAsync<Exception>(() => serving);
        }
    }

    /// <summary>
    /// Callers check that ffmpeg is on the path first. Its error output is read while it runs, so
    /// it cannot block on a full pipe, and becomes the assertion message when the exit code is not
    /// 0.
    /// </summary>
    private static async Task RunFfmpegAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(Limit);
        Assert.True(process.ExitCode == 0, await errors);
    }
}

/// <summary>
/// Has no fixture; it only gives the collection its name. VideoAddressTests joins it too, because
/// its comparisons of StartedCount would be upset by a test starting ffmpeg alongside.
/// </summary>
[CollectionDefinition(Name)]
public sealed class FfmpegCollection
{
    /// <summary>The tests count the app's running ffmpeg processes, so they run one at a time.</summary>
    public const string Name = "ffmpeg processes";
}
