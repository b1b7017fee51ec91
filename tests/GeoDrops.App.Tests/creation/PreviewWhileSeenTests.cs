using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Media;

namespace GeoDrops.App.Tests.creation;

/// <summary>
/// The form's video preview plays while its page is seen and is drawn at its own rate then (30 a second for a
/// 30 fps clip, not the display's 60); another page or a minimised window pauses it at once and ends its decoder
/// after 10 s, and it plays on when seen again.
/// </summary>
public sealed class PreviewWhileSeenTests
{
    private static bool FrameAsksForRedraw(CreationWorld world)
    {
        _ = world.Host.Runtime.TakeRedrawRequest();
        world.Host.Frame();
        return world.Host.Runtime.RedrawRequested;
    }

    /// <summary>Whether one of the next two frames (a 30 fps picture's time at the host's 60) asked to be drawn.</summary>
    private static bool DrawnWithinAPicture(CreationWorld world) => FrameAsksForRedraw(world) | FrameAsksForRedraw(world);

    [Theory]
    [InlineData("the details page")]
    [InlineData("a minimised window")]
    public async Task The_video_preview_plays_only_while_its_page_is_seen(string hiddenBy)
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        world.FillDetails("River", "Flowing", typeIndex: 2);
        var form = world.Form;
        form.OnNextPageButtonClicked();
        picker.Answer(world.File("river.mp4", CreationWorld.Noise(20_000)));
        form.PickDropVideo();
        await world.RunUntilAsync(() => form.videoPlayer is { IsPlaying: true, Frame: > 5 }, "the preview plays");
        var player = (HeadlessVideoPlayer)form.videoPlayer!;
        // Nothing else moves on the page once the upload is done: the frames asked for are the video's.
        await world.RunUntilAsync(() => form.DropURL.Length > 0, "the upload");
        var drawn = 0;
        for (var i = 0; i < 60; i++)
        {
            drawn += FrameAsksForRedraw(world) ? 1 : 0;
        }
        // A second of the host's 60 frames: the 30 fps clip's pictures are drawn, not every frame.
        Assert.InRange(drawn, 29, 31);

        Action show;
        if (hiddenBy == "the details page")
        {
            form.Onbackbtnclick();
            show = form.OnNextPageButtonClicked;
        }
        else
        {
            world.Host.Runtime.Screen.IsShown = false;
            show = () => world.Host.Runtime.Screen.IsShown = true;
        }
        world.Host.Frame();
        var kept = player.Frame;
        Assert.False(player.IsPlaying);
        world.Host.RunFrames(30);
        Assert.Equal(kept, player.Frame);
        world.Host.AdvanceSeconds(10.5);
        Assert.False(player.HoldsDecoder, "the preview's decoder outlived 10 s out of sight");

        show();
        world.Host.Frame();
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Frame, kept, kept + 1);
        Assert.True(DrawnWithinAPicture(world), "the preview seen again was not drawn");
    }
}
