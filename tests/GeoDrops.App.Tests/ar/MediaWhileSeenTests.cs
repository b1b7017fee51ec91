/*
 * Takes a playing video or sound drop out of sight and back, and reads the underlying player to
 * see whether it plays, holds a decoder and keeps its position. PlayingVideoAsync brings a world
 * to a steadily playing video, Hider hides the view in one of several ways and undoes it, and the
 * redraw helpers step frames to see whether drawing was asked for. The component and its Player
 * are checked apart: the component's IsPlaying is what the owner wants, the player's is what
 * actually happens. Time passes only as the tests run frames or advance the host, so the time out
 * of sight adds up over the steps of a test.
 */
using GeoDrops.App.ar;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.Tests.ar;

/// <summary>
/// A placed drop's video and sound play only while the AR view can be seen. Each way of hiding it (the list
/// over it, the view turned off, the window minimised, another scene) pauses the medium and its redraws at once;
/// after 10 s out of sight the decoder ends, and once the view is back it plays on from the same frame.
/// </summary>
public sealed class MediaWhileSeenTests
{
    private const string VideoUrl = "http://127.0.0.1:9/river.mp4";

    public enum Hiding { ListOverTheView, ViewTurnedOff, WindowMinimised, AnotherScene }

    /// <summary>
    /// Use the same instance to hide and to show, because it remembers the list panel it created.
    /// </summary>
    private sealed class Hider(ArViewWorld<placeobjectsfrom_database> world)
    {
        private SceneObject? _list;

        public void Hide(Hiding how)
        {
            switch (how)
            {
                case Hiding.ListOverTheView:
                    // The discovery screen's list panel, as "List" shows it over the picture.
                    _list = Ui.Panel(world.Parts.View.Parent!, "ListPanel", Theme.Background);
                    // The panel is a sibling of the view, which itself stays active; stretching it
                    // over their shared parent is what puts the view out of sight.
                    _list.Layout.Stretch();
                    break;
                case Hiding.ViewTurnedOff:
                    world.Parts.View.SetActive(false);
                    break;
                case Hiding.WindowMinimised:
                    world.Host.Runtime.Screen.IsShown = false;
                    break;
                case Hiding.AnotherScene:
                    world.Host.Runtime.Scenes.Register(1, "Elsewhere", _ => { });
                    world.Host.Runtime.Scenes.Load(1);
                    break;
            }
        }

        /// <summary>
        /// AnotherScene has no case and would do nothing: loading the other scene destroys the
        /// drop, so there is nothing to bring back. Showing the list case without hiding it first
        /// would fail on the missing panel.
        /// </summary>
        public void Show(Hiding how)
        {
            switch (how)
            {
                case Hiding.ListOverTheView:
                    _list!.SetActive(false);
                    break;
                case Hiding.ViewTurnedOff:
                    world.Parts.View.SetActive(true);
                    break;
                case Hiding.WindowMinimised:
                    world.Host.Runtime.Screen.IsShown = true;
                    break;
            }
        }
    }

    /// <summary>
    /// The caller owns the world and must dispose it.
    /// </summary>
    private static async Task<(ArViewWorld<placeobjectsfrom_database> World, VideoPlayer Video)> PlayingVideoAsync()
    {
        var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync();
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.Video, "The river", VideoUrl);
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);
        var video = world.Placed!.GetComponentInChildren<VideoPlayer>()!;
        // Waiting until past frame 10 puts the video clearly beyond its start, so a later restart
        // from frame 0 could not be mistaken for playing on.
        world.Host.RunUntil(() => video.Player.IsPlaying && video.Frame > 10, "the video plays", 600);
        // Detection settles while the device is held still, so what asks for frames from here on is the video.
        world.Host.AdvanceSeconds(10);
        return (world, video);
    }

    /// <summary>Whether the next frame asked to be drawn, whatever earlier frames asked.</summary>
    private static bool FrameAsksForRedraw(ArViewWorld<placeobjectsfrom_database> world)
    {
        // Taking the request also clears it, so the flag read after the frame can only have been
        // set by that frame.
        _ = world.Host.Runtime.TakeRedrawRequest();
        world.Host.Frame();
        return world.Host.Runtime.RedrawRequested;
    }

    /// <summary>Whether one of the next two frames (a 30 fps picture's time at the host's 60) asked to be drawn.</summary>
    private static bool DrawnWithinAPicture(ArViewWorld<placeobjectsfrom_database> world) => FrameAsksForRedraw(world) | FrameAsksForRedraw(world);

    [Theory]
    [InlineData(Hiding.ListOverTheView)]
    [InlineData(Hiding.ViewTurnedOff)]
    [InlineData(Hiding.WindowMinimised)]
    public async Task Out_of_sight_the_video_pauses_at_once_ends_its_decoder_after_10_s_and_plays_on_from_the_same_frame_when_seen(Hiding how)
    {
        var (world, video) = await PlayingVideoAsync();
        await using var _ = world;
        var player = (HeadlessVideoPlayer)video.Player;
        // This is the baseline: without proof that the playing video asks for redraws, their
        // absence below would say nothing.
        Assert.True(DrawnWithinAPicture(world), "the playing video was not drawn");

        var hider = new Hider(world);
        hider.Hide(how);
        world.Host.Frame();
        var kept = video.Frame;
        Assert.False(player.IsPlaying);
        // The wish to play survives the pause, which is what lets the video resume later without
        // another call to Play.
        Assert.True(video.IsPlaying, "the owner's wish to play was lost");
        Assert.True(video.IsSuspended);
        for (var i = 0; i < 60; i++)
        {
            Assert.False(FrameAsksForRedraw(world), $"frame {i} out of sight asked to be drawn");
        }
        // The 60 frames above were about one second, so this brings the time out of sight to some
        // 9 s, still under the limit. The next 1.5 s takes it to about 10.5 s, past it.
        world.Host.AdvanceSeconds(8);
        Assert.True(player.HoldsDecoder, "a glance away already ended the decoder");
        world.Host.AdvanceSeconds(1.5);
        Assert.False(player.HoldsDecoder, "the decoder outlived 10 s out of sight");
        Assert.Equal(kept, video.Frame);

        hider.Show(how);
        world.Host.Frame();
        Assert.True(player.IsPlaying);
        Assert.True(player.HoldsDecoder);
        // The first start was the original playback and the second the return. A count of 1 would
        // mean that the decoder never ended, and 3 that it was started once too often.
        Assert.Equal(2, player.DecoderStarts);
        // The frame that brings the view back may already move the video on by one picture.
        Assert.InRange(video.Frame, kept, kept + 1);
        Assert.True(DrawnWithinAPicture(world), "the video seen again was not drawn");
    }

    [Fact]
    public async Task Another_scene_ends_the_decoder_with_the_drop()
    {
        var (world, video) = await PlayingVideoAsync();
        await using var _ = world;
        // The player is fetched beforehand, so its state can still be read once the component is
        // destroyed.
        var player = (HeadlessVideoPlayer)video.Player;

        new Hider(world).Hide(Hiding.AnotherScene);
        world.Host.Frame();
        world.Host.Frame();

        Assert.True(video.IsDestroyed);
        // The decoder goes with the drop after two frames, without the 10 s of grace that a hidden
        // view gets.
        Assert.False(player.HoldsDecoder);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public async Task A_video_told_to_play_while_out_of_sight_starts_no_decoder_until_seen()
    {
        var (world, video) = await PlayingVideoAsync();
        await using var _ = world;
        var player = (HeadlessVideoPlayer)video.Player;
        var hider = new Hider(world);
        hider.Hide(Hiding.ListOverTheView);
        // 11 s is past the limit, so the decoder is already gone when Play is called.
        world.Host.AdvanceSeconds(11);
        Assert.False(player.HoldsDecoder);

        video.Play();
        world.Host.RunFrames(30);
        Assert.False(player.HoldsDecoder);
        Assert.True(video.IsPlaying);

        hider.Show(Hiding.ListOverTheView);
        world.Host.Frame();
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public async Task A_sound_drop_pauses_out_of_sight_and_plays_on_from_where_it_was()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(withServer: true, recheckInterval: 0);
        var url = await world.UploadAsync("Audio/tune.wav", DropMediaTests.Wav(), "audio/wav");
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.Audio, "A tune", url);
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);
        var sound = world.Placed!.GetComponentInChildren<AudioSource>()!;
        await world.RunUntilAsync(() => sound.Source.IsPlaying, "the sound plays");
        // The sound lasts only half a second. Six frames, about 0.1 s, move it off its start while
        // leaving enough to resume.
        world.Host.RunFrames(6);

        world.Host.Runtime.Screen.IsShown = false;
        world.Host.Frame();
        var kept = sound.Source.Time;
        world.Host.AdvanceSeconds(11);
        Assert.False(sound.Source.IsPlaying);
        Assert.False(sound.Source.HoldsDecoder);
        Assert.Equal(kept, sound.Source.Time);

        world.Host.Runtime.Screen.IsShown = true;
        world.Host.Frame();
        Assert.True(sound.Source.IsPlaying);
        Assert.True(sound.Source.HoldsDecoder);
        // One frame at 60 a second is about 0.017 s, so 0.05 s allows for normal progress but not
        // for a jump ahead; a restart would fall below the kept time.
        Assert.InRange(sound.Source.Time, kept, kept + 0.05);
    }
}
