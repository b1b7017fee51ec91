/*
 * Runs the VideoPlayer component inside a headless host and checks its link to the host's media
 * players, its screen image, the log and the redraw requests. Start builds a host with a media
 * scene and an empty one, and returns once the first frame has run. Tests then set a Url, call
 * Play or Prepare and run frames, since preparation and playback move on only as the host does.
 * The last two tests count redraw requests, which decide how often a host has to draw.
 */
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Media;

/// <summary>The video player and audio source components: made from the host's players, updated each frame, ended with their object.</summary>
public sealed class MediaComponentTests
{
    /// <summary>
    /// Keeps a list of the players it hands out, so a test can inspect the one behind a component,
    /// even after that component is destroyed.
    /// </summary>
    private sealed class CountingPlayers : IMediaPlayers
    {
        public List<HeadlessVideoPlayer> Videos { get; } = [];

        public List<HeadlessAudioSource> Sounds { get; } = [];

        public IVideoPlayer CreateVideoPlayer()
        {
            var player = new HeadlessVideoPlayer();
            Videos.Add(player);
            return player;
        }

        public IAudioSource CreateAudioSource()
        {
            var source = new HeadlessAudioSource();
            Sounds.Add(source);
            return source;
        }
    }

    /// <summary>
    /// Starts a host on a scene with one looping video and its screen. Passing null registers no
    /// media service, which leaves the component to its fallback.
    /// </summary>
    private static (HeadlessHost Host, VideoPlayer Video, RawImage Screen) Start(IMediaPlayers? players)
    {
        var host = new HeadlessHost();
        if (players is not null)
        {
            // Registered before the host starts, so the service is in place when the scene creates
            // its video component.
            host.Runtime.Services.Register(players);
        }
        VideoPlayer? video = null;
        RawImage? screen = null;
        host.Runtime.Scenes.Register(0, "Media", ctx =>
        {
            var obj = ctx.Runtime.CreateObject("Screen");
            // The image is added first because the video component takes it as its target.
            screen = obj.AddComponent(new RawImage());
            video = obj.AddComponent(new VideoPlayer { TargetImage = screen, IsLooping = true });
        });
        host.Runtime.Scenes.Register(1, "Empty", _ => { });
        host.Start(0);
        // The scene callback fills in both variables, so they can be returned as non-null only
        // after the scene has loaded.
        host.Frame();
        return (host, video!, screen!);
    }

    [Fact]
    public void A_video_plays_through_the_hosts_player_onto_its_screen_and_ends_with_the_scene()
    {
        var players = new CountingPlayers();
        var (host, video, screen) = Start(players);
        video.Url = "https://videos.invalid/a.mp4";
        video.Play();
        host.RunFrames(10);

        // Exactly one player was made, although Url, Play and ten frames all touched the
        // component.
        var player = Assert.Single(players.Videos);
        Assert.True(player.IsLooping);
        Assert.True(video.IsPlaying);
        Assert.True(video.Frame > 0);
        Assert.Same(player.Texture, screen.Texture);

        // Loading the empty scene destroys the video's object, and the next frame carries that
        // out. The player underneath must be released too, or it would go on without an owner.
        host.Runtime.Scenes.Load(1);
        host.Frame();
        Assert.True(video.IsDestroyed);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Without_host_players_the_scripted_ones_are_used()
    {
        var (host, video, _) = Start(null);
        video.Url = "https://videos.invalid/a.mp4";
        video.Play();
        host.RunFrames(3);

        Assert.IsType<HeadlessVideoPlayer>(video.Player);
        Assert.True(video.IsPlaying);
    }

    [Fact]
    public void A_video_that_cannot_be_opened_says_why_in_the_log()
    {
        var players = new HeadlessMediaPlayers();
        players.Catalog.RegisterFailing("https://videos.invalid/bad.mp4", "not a video");
        var (host, video, _) = Start(players);
        video.Url = "https://videos.invalid/bad.mp4";
        video.Prepare();
        host.RunFrames(3);

        Assert.False(video.IsPrepared);
        Assert.True(host.Logs.Contains(GeoDrops.Engine.Logging.LogLevel.Warning, "not a video"));
    }

    [Fact]
    public void A_playing_video_is_drawn_at_its_own_rate_sleeps_between_its_pictures_and_a_paused_one_lets_the_screen_rest()
    {
        var (host, video, _) = Start(new CountingPlayers());
        video.Url = "https://videos.invalid/a.mp4";
        video.Play();
        host.RunFrames(5);
        Assert.True(video.IsPlaying);

        // The display runs at 60 frames a second; the 30 fps video asks for every other one to be drawn.
        var drawn = 0;
        for (var i = 0; i < 60; i++)
        {
            // Clears any request left from before, so a request seen after Frame was made by that
            // frame.
            host.Runtime.TakeRedrawRequest();
            host.Frame();
            if (host.Runtime.RedrawRequested)
            {
                drawn++;
                Assert.False(host.Runtime.AnimationRequested, "a video's picture must not bring frames at the display's rate");
                host.Runtime.TakeRedrawRequest();
                // Asked after the request has been taken, as a host would once it has drawn. The
                // answer must be above zero, or the host would spin, and at most one picture of
                // 1/30 s; the 1e-9 allows for rounding.
                var due = host.Runtime.SecondsUntilNextFrame();
                Assert.True(due is > 0 and <= (1.0 / 30) + 1e-9, $"the host should sleep until the next picture, not {due}");
            }
        }
        // 60 frames at 60 a second are one second, hence 30 pictures; one either way allows for
        // where the count begins.
        Assert.InRange(drawn, 29, 31);

        video.Pause();
        // Lets any redraw still due from the pause pass before the quiet frame is measured.
        host.RunFrames(2);
        host.Runtime.TakeRedrawRequest();
        host.Frame();
        Assert.False(host.Runtime.RedrawRequested);
    }

    [Fact]
    public void Videos_started_at_different_moments_share_one_clock_so_four_bring_as_many_drawn_frames_as_one()
    {
        // A fast display (240 frames a second) shows what unsynchronised clocks would cost: 4 x 30 redraws.
        var host = new HeadlessHost(new HeadlessOptions { FrameStep = 1.0 / 240 });
        var videos = new List<VideoPlayer>();
        host.Runtime.Scenes.Register(0, "Media", ctx =>
        {
            for (var i = 0; i < 4; i++)
            {
                var obj = ctx.Runtime.CreateObject("Screen" + i);
                videos.Add(obj.AddComponent(new VideoPlayer { TargetImage = obj.AddComponent(new RawImage()), IsLooping = true }));
            }
        });
        host.Start(0);
        host.Frame();
        for (var i = 0; i < videos.Count; i++)
        {
            videos[i].Url = "https://videos.invalid/" + i + ".mp4";
            videos[i].Play();
            // At 240 frames a second one 30 fps picture lasts 8 display frames. The videos start
            // at frames 0, 3, 7 and 12, which fall at 0, 3, 7 and 4 within those 8, so separate
            // clocks would ask for redraws at four different moments.
            host.RunFrames(3 + i);
        }
        // Gives the last video time to prepare and all four time to settle before counting.
        host.RunFrames(30);
        Assert.All(videos, v => Assert.True(v.IsPlaying));
        var frames = videos.Select(v => v.Frame).ToList();

        var drawn = 0;
        for (var i = 0; i < 240; i++)
        {
            host.Runtime.TakeRedrawRequest();
            host.Frame();
            drawn += host.Runtime.RedrawRequested ? 1 : 0;
        }

        // 240 frames are one second, so a shared clock gives about 30 redraws where separate ones
        // would give about 120.
        Assert.InRange(drawn, 29, 31);
        // Each still advanced a second's worth of its own pictures.
        for (var i = 0; i < videos.Count; i++)
        {
            // The plain difference is enough even though the videos loop: they are still well
            // short of the 300 frames after which the number would wrap.
            Assert.InRange(videos[i].Frame - frames[i], 29, 31);
        }
    }
}
