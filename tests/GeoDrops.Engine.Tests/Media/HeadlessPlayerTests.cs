/*
 * Pins down the scripted video and audio players, which have no clock of their own and move only
 * when Update is given a number of seconds. Video tests set a Url, call Prepare or Play, then step
 * Update and compare frame numbers, events and pixels. What a Url stands for comes from a
 * HeadlessVideoCatalog, and an unregistered one still plays with default properties. Audio tests
 * do the same with a Clip and the Time property. Because time is passed in, results are exact and
 * need no waiting.
 */
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Tests.Media;

public sealed class HeadlessPlayerTests
{
    private const double Step = 1.0 / 60;

    [Fact]
    public void A_video_prepares_on_the_next_update_and_reports_no_frames_before()
    {
        using var player = new HeadlessVideoPlayer();
        var prepared = 0;
        player.Prepared += _ => prepared++;
        player.Url = "http://127.0.0.1/drop.mp4";

        player.Prepare();
        Assert.False(player.IsPrepared);
        Assert.Equal(0ul, player.FrameCount);
        // Zero divided by zero is NaN in floating point, so this also shows that Frame is 0 before
        // preparation. Code that computes progress this way must expect NaN until the video is
        // ready.
        Assert.True(float.IsNaN(player.Frame / (float)player.FrameCount));
        Assert.Null(player.Texture);

        player.Update(Step);

        Assert.True(player.IsPrepared);
        Assert.Equal(1, prepared);
        // The Url was not registered in a catalog, so these are the defaults: 300 frames at 30 a
        // second, 320 x 180.
        Assert.Equal((300ul, 30.0, 320, 180), (player.FrameCount, player.FrameRate, player.Width, player.Height));
        Assert.Equal(0, player.Frame);
        Assert.Equal((320, 180), (player.Texture!.Width, player.Texture.Height));
        AssertShowsFrame(player, 0);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Playing_before_preparing_starts_once_ready_and_advances_by_frame_rate()
    {
        var catalog = new HeadlessVideoCatalog();
        catalog.Register("file.mp4", new HeadlessVideoInfo(100, 25, 16, 8));
        using var player = new HeadlessVideoPlayer(catalog, prepareUpdates: 3) { Url = "file.mp4" };

        // Play on an unprepared player starts preparation and is remembered. With prepareUpdates
        // at 3, the first two updates leave it waiting and the third both prepares and starts it.
        player.Play();
        player.Update(Step);
        player.Update(Step);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        player.Update(Step);
        Assert.True(player.IsPlaying);

        for (var i = 0; i < 120; i++)
        {
            player.Update(Step); // 2 s at 25 fps
        }
        // 120 steps of 1/60 s make 2 s, and 2 x 25 gives frame 50.
        Assert.Equal(50, player.Frame);
        AssertShowsFrame(player, 50);

        player.Pause();
        // A full second would be 25 more frames if the paused player still counted time.
        player.Update(1.0);
        Assert.Equal(50, player.Frame);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_video_stops_on_its_last_frame_or_wraps_when_looping()
    {
        var catalog = new HeadlessVideoCatalog();
        catalog.Register("short", new HeadlessVideoInfo(10, 10, 4, 4));
        // With prepareUpdates at 0 the video is ready as soon as Play is called, so the whole of
        // the next update counts as playing time.
        using var once = new HeadlessVideoPlayer(catalog, prepareUpdates: 0) { Url = "short" };
        using var loop = new HeadlessVideoPlayer(catalog, prepareUpdates: 0) { Url = "short", IsLooping = true };
        var ends = 0;
        once.EndReached += _ => ends++;
        once.Play();
        loop.Play();

        // 1.25 s at 10 frames a second is 12.5 frames, past the end of a 10-frame video. The plain
        // player holds its last frame, 9, and raises EndReached once; the looping one wraps to 12
        // - 10 = 2.
        once.Update(1.25);
        loop.Update(1.25);

        Assert.Equal((9L, false, 1), (once.Frame, once.IsPlaying, ends));
        Assert.Equal((2L, true), (loop.Frame, loop.IsPlaying));

        once.Play(); // from the end: again from the start
        Assert.Equal(0, once.Frame);
        Assert.True(once.IsPlaying);
    }

    [Fact]
    public void Two_players_given_the_same_updates_show_the_same_pictures()
    {
        using var a = new HeadlessVideoPlayer { Url = "v" };
        using var b = new HeadlessVideoPlayer { Url = "v" };
        a.Play();
        b.Play();
        // Uneven steps, so that agreement does not depend on a steady frame rate. The first step
        // also completes preparation, which is why Texture can be read inside the loop.
        var steps = new[] { Step, 0.5, Step, 0.033, 0.2 };
        foreach (var dt in steps)
        {
            a.Update(dt);
            b.Update(dt);
            Assert.Equal(a.Frame, b.Frame);
            Assert.Equal(a.Texture!.Pixels.ToArray(), b.Texture!.Pixels.ToArray());
        }
        // Guards against a hollow pass in which both players agree because neither moved.
        Assert.True(a.Frame > 0);
    }

    [Theory]
    [InlineData("broken.mp4", "codec not supported")]
    [InlineData("", "No video source is set")]
    public void A_failing_source_raises_an_error_and_never_prepares(string url, string message)
    {
        var catalog = new HeadlessVideoCatalog();
        catalog.RegisterFailing("broken.mp4", "codec not supported");
        using var player = new HeadlessVideoPlayer(catalog) { Url = url };
        var errors = new List<string>();
        // Subscribed before Play so that an error raised during that call would be caught as well.
        player.ErrorReceived += (_, e) => errors.Add(e);

        player.Play();
        for (var i = 0; i < 5; i++)
        {
            player.Update(Step);
        }

        // One error in total, although five updates follow: a failed source is not tried again on
        // each update.
        Assert.Equal([message], errors);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(0ul, player.FrameCount);
    }

    [Fact]
    public void Changing_the_source_unprepares_the_player()
    {
        using var player = new HeadlessVideoPlayer(prepareUpdates: 0) { Url = "one" };
        player.Play();
        // Moves the player off frame 0 first, so the reset below has something to clear.
        player.Update(1);

        player.Url = "two";

        Assert.Equal((false, false, 0L, 0ul), (player.IsPrepared, player.IsPlaying, player.Frame, player.FrameCount));
        Assert.Null(player.Texture);
    }

    [Fact]
    public void The_audio_clock_runs_while_playing_and_stops_at_the_end_of_the_clip()
    {
        using var source = new HeadlessAudioSource();
        source.Play();
        Assert.False(source.IsPlaying); // no clip yet

        source.Clip = Clip(seconds: 2.0);
        source.Play();
        source.Update(0.5);
        Assert.Equal(0.5, source.Time, 9);

        source.Pause();
        source.Update(0.5);
        Assert.Equal(0.5, source.Time, 9);

        source.Play();
        source.Update(1.0);
        // The clock stands at 1.5 s here, so a further second would reach 2.5; it is held at the
        // clip's 2 s and playing ends.
        source.Update(1.0);
        Assert.Equal(2.0, source.Time, 9);
        Assert.False(source.IsPlaying);

        source.Play(); // after the end: from the start
        Assert.Equal(0, source.Time);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Looping_audio_wraps_and_stopping_or_a_new_clip_rewinds()
    {
        using var source = new HeadlessAudioSource { Clip = Clip(seconds: 1.0), IsLooping = true };
        source.Play();
        // 2.25 s into a 1 s clip is two full rounds and 0.25 s of the third.
        source.Update(2.25);
        Assert.Equal(0.25, source.Time, 9);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.Equal((0.0, false), (source.Time, source.IsPlaying));

        source.Play();
        source.Update(0.5);
        // Assigning a clip during playback stops the source as well as rewinding it, so Play must
        // be called again to hear the new one.
        source.Clip = Clip(seconds: 3.0);
        Assert.Equal((0.0, false), (source.Time, source.IsPlaying));
    }

    [Fact]
    public void Players_from_one_factory_share_the_catalog()
    {
        var players = new HeadlessMediaPlayers(prepareUpdates: 0);
        players.Catalog.Register("known", new HeadlessVideoInfo(5, 5, 2, 2));

        using var video = players.CreateVideoPlayer();
        video.Url = "known";
        video.Prepare();

        // 5 frames rather than the default 300 shows that the player looked its Url up in the
        // factory's catalog. No update was needed, since prepareUpdates is 0.
        Assert.Equal(5ul, video.FrameCount);
        Assert.IsType<HeadlessAudioSource>(players.CreateAudioSource());
    }

    private static AudioClip Clip(double seconds)
    {
        var wav = TestAudio.Wav(8000, 1, seconds);
        Assert.True(AudioClip.TryCreate("tone.wav", wav, out var clip, out _));
        return clip!;
    }

    /// <summary>
    /// Compares three pixels with the test pattern for that frame: two opposite corners and one in
    /// row 1 whose column moves with the frame number. For frame 50 on a 16-pixel-wide texture that
    /// column is 50 % 16 = 2. The player must be prepared and its texture at least two rows high.
    /// </summary>
    private static void AssertShowsFrame(IVideoPlayer player, long frame)
    {
        var texture = player.Texture!;
        foreach (var (x, y) in new[] { (0, 0), (texture.Width - 1, texture.Height - 1), ((int)(frame % texture.Width), 1) })
        {
            var (r, g, b) = HeadlessTestPattern.ColourAt(texture.Width, x, y, frame);
            Assert.Equal((r, g, b, (byte)255), TestImages.PixelAt(texture, x, y));
        }
    }
}
