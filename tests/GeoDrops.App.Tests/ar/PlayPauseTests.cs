/*
 * Checks that the toggle on a placed video or audio drop shows the action its next click will
 * take: Pause while playing, Play while stopped. PlacedVideo waits for tracking, selects a video
 * drop, waits until it is placed and only then looks up the control, which lives inside the placed
 * object. The video tests vary how long the player takes to prepare, so that playback starts
 * before or after the control does, while the audio test uploads a sound and waits for it to play.
 */
using GeoDrops.App.ar;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.ar;

/// <summary>
/// The play/pause controls inside placed drops: the label follows the player, whether playback changed by a
/// click or by itself.
/// </summary>
public sealed class PlayPauseTests
{
    /// <summary>
    /// Takes the number of updates the player needs to prepare: 0 has it playing from the placing
    /// frame, 1 makes it start later. The caller owns the returned world and must dispose it.
    /// </summary>
    private static async Task<(ArViewWorld<placeobjectsfrom_database> World, VideoPlayer Player, Button Button, TextLabel Label)> PlacedVideo(int prepareUpdates)
    {
        var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0, prepareUpdates: prepareUpdates);
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.Video, "Clip", "https://videos.invalid/clip.mp4");
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);
        var control = world.Placed!.GetComponentInChildren<videoplaypause>()!;
        // Gives the control its first frames and, when preparing takes an update, lets playback
        // begin before the test looks.
        world.Host.RunFrames(3);
        return (world, control.videoPlayer!, control.playPauseButton!, control.buttonText!);
    }

    [Fact]
    public async Task A_video_already_playing_when_the_control_starts_reads_Pause_and_a_click_pauses_it()
    {
        // Prepared at once, so it plays from the placing frame, before the control's first frame.
        var (world, player, button, label) = await PlacedVideo(prepareUpdates: 0);
        await using var _ = world;
        Assert.True(player.IsPlaying);
        Assert.Equal("Pause", label.Text);

        // No frame is run after the click, so player and label must both change within the click
        // itself.
        button.Click();
        Assert.False(player.IsPlaying);
        Assert.Equal("Play", label.Text);
    }

    [Fact]
    public async Task A_video_that_starts_after_the_control_reads_Pause_once_it_plays_and_the_first_click_pauses_it()
    {
        var (world, player, button, label) = await PlacedVideo(prepareUpdates: 1);
        await using var _ = world;
        Assert.True(player.IsPlaying);
        Assert.Equal("Pause", label.Text);

        button.Click();
        Assert.False(player.IsPlaying);
        Assert.Equal("Play", label.Text);

        // The frame number shows that playback really stands still: it must be unchanged after ten
        // host frames while paused, and higher again once resumed.
        var frame = player.Frame;
        world.Host.RunFrames(10);
        Assert.Equal(frame, player.Frame);

        button.Click();
        Assert.True(player.IsPlaying);
        Assert.Equal("Pause", label.Text);
        world.Host.RunFrames(10);
        Assert.True(player.Frame > frame);
    }

    [Fact]
    public async Task The_label_follows_a_video_that_stops_by_itself()
    {
        var (world, player, button, label) = await PlacedVideo(prepareUpdates: 0);
        await using var _ = world;
        Assert.Equal("Pause", label.Text);
        // Pauses the player behind the control's back. No click tells the label, so the control
        // gets a frame in which to notice.
        player.Pause();
        world.Host.Frame();
        Assert.Equal("Play", label.Text);

        // The click has to go by the player's present state. A control that merely flipped its own
        // memory of the last click would try to pause here.
        button.Click();
        Assert.True(player.IsPlaying);
        Assert.Equal("Pause", label.Text);
    }

    [Fact]
    public async Task An_audio_drop_toggles_its_sound()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(withServer: true, recheckInterval: 0);
        var url = await world.UploadAsync("Audio/tune.wav", DropMediaTests.Wav(), "audio/wav");
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.Audio, "Tune", url);
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);
        var control = world.Placed!.GetComponentInChildren<audioplaypause>()!;
        var source = control.audioPlayer!;
        // The sound comes from the embedded server, so this wait must be the asynchronous one,
        // which lets the download proceed between frames.
        await world.RunUntilAsync(() => source.IsPlaying, "playing");

        world.Host.Frame();
        Assert.Equal("Pause", control.buttonText!.Text);
        control.playPauseButton!.Click();
        Assert.False(source.IsPlaying);
        Assert.Equal("Play", control.buttonText.Text);
        control.playPauseButton.Click();
        Assert.True(source.IsPlaying);
        Assert.Equal("Pause", control.buttonText.Text);
    }

    [Fact]
    public async Task Tapping_the_button_where_it_stands_in_the_place_toggles_the_video()
    {
        var (world, player, button, label) = await PlacedVideo(prepareUpdates: 0);
        await using var _ = world;
        var rect = button.SceneObject.Layout.CanvasRect;
        var canvas = button.SceneObject.Layout.Canvas!;
        // Takes the button's centre from canvas units to a point in the world, then through the
        // camera at the device's pose to a screen point, so the tap travels the whole way a
        // finger's would.
        var centre = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(rect.Centre, 0), WorldCanvases.CanvasToWorld(canvas));
        var screenPoint = world.Session.Camera.WorldToScreenPoint(world.Session.DevicePose, centre);
        Assert.NotNull(screenPoint);

        world.Host.TapAt(screenPoint!.Value);
        Assert.False(player.IsPlaying);
        Assert.Equal("Play", label.Text);

        // A tap beside the drop reaches no button.
        world.Host.TapAt(new System.Numerics.Vector2(20, 300));
        // The video is paused by now, so a tap that did reach the button would have set it playing
        // again.
        Assert.False(player.IsPlaying);
    }
}
