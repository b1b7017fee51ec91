/*
 * Runs the media components inside a headless host, from scene start to scene change. Start builds
 * a scene with a looping video player that draws onto a RawImage, plus an empty scene to switch
 * to. Tests then set a URL, run frames and compare the component with the host's underlying
 * player, its log or its redraw flag. Which players the component gets depends on what was
 * registered as a service before the scene started.
 */
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Media;

/// <summary>The video player and audio source components: made from the host's players, updated each frame, ended with their object.</summary>
public sealed class MediaComponentTests
{
    /// <summary>
    /// Keeps each player it hands out, so a test can inspect the one behind a component, even after
    /// that component is destroyed.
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
    /// Passing null registers no media service, which leaves the component to find its own player.
    /// </summary>
    private static (HeadlessHost Host, VideoPlayer Video, RawImage Screen) Start(IMediaPlayers? players)
    {
        var host = new HeadlessHost();
        if (players is not null)
        {
            // Must come before host.Start, so the service is in place when the scene creates its
            // components.
            host.Runtime.Services.Register(players);
        }
        VideoPlayer? video = null;
        RawImage? screen = null;
        // The callback fills the two captured variables when the scene loads, so they are set only
        // once the host has started.
        host.Runtime.Scenes.Register(0, "Media", ctx =>
        {
            var obj = ctx.Runtime.CreateObject("Screen");
            screen = obj.AddComponent(new RawImage());
            video = obj.AddComponent(new VideoPlayer { TargetImage = screen, IsLooping = true });
        });
        host.Runtime.Scenes.Register(1, "Empty", _ => { });
        host.Start(0);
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

        var player = Assert.Single(players.Videos);
        Assert.True(player.IsLooping);
        Assert.True(video.IsPlaying);
        Assert.True(video.Frame > 0);
        // The screen shows the player's own texture object, not a copy, so new frames reach it
        // without another assignment.
        Assert.Same(player.Texture, screen.Texture);

        host.Runtime.Scenes.Load(1);
        // The scene change is checked after a further frame, which gives the old objects time to
        // be torn down.
        host.Frame();
        Assert.True(video.IsDestroyed);
        // The underlying player must be shut down along with its component, or it would go on
        // playing with no screen.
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
        // The catalog's failure text must reach the log as a warning. The frames themselves run on
        // without an exception.
        Assert.True(host.Logs.Contains(GeoDrops.Engine.Logging.LogLevel.Warning, "not a video"));
    }

    [Fact]
    public void A_playing_video_asks_for_every_frame_to_be_drawn_and_a_paused_one_lets_the_screen_rest()
    {
        var (host, video, _) = Start(new CountingPlayers());
        video.Url = "https://videos.invalid/a.mp4";
        video.Play();
        host.RunFrames(5);
        Assert.True(video.IsPlaying);

        for (var i = 0; i < 3; i++)
        {
            // Taking the request clears it, so a flag seen after the next frame was raised by that
            // frame and is not left over.
            host.Runtime.TakeRedrawRequest();
            host.Frame();
            Assert.True(host.Runtime.RedrawRequested, "a playing video's new frame must be drawn ");
        }

        video.Pause();
        // These frames use up any redraw that the pause itself causes, so the check below sees
        // only a video at rest.
        host.RunFrames(2);
        host.Runtime.TakeRedrawRequest();
        host.Frame();
        Assert.False(host.Runtime.RedrawRequested);
    }
}
