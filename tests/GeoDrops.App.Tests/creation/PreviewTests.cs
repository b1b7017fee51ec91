/*
 * Checks what the form shows for a picked picture and a playing sound, by reading laid-out
 * rectangles and label texts. Layouts are arranged by hand before each measurement, since a
 * rectangle is only current after that. The sound test moves the host's clock, so the times it
 * expects follow from the sample count.
 */
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>Previews that tell the truth: a picture keeps its shape, a playing sound shows that it plays.</summary>
public sealed class PreviewTests
{
    /// <summary>
    /// The square is 360 wide, and the smaller of the two scales wins: 300 by 200 gives min(1.2,
    /// 1.8) = 1.2, so 360 by 240. Small pictures grow as well: 64 becomes 360.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 360, 240)]
    [InlineData(200, 300, 240, 360)]
    [InlineData(64, 64, 360, 360)]
    public async Task A_picked_picture_keeps_its_aspect_inside_its_square_and_is_centred_there(int width, int height, float shownWidth, float shownHeight)
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.Host.Runtime.ArrangeLayouts();
        // Taken before the pick, because the same element shrinks to the picture's shape
        // afterwards.
        var square = form.previewImage.SceneObject.Layout.CanvasRect;
        picker.Answer(world.File("photo.png", CreationWorld.Png(width, height, 200, 100, 50)));
        form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => form.previewImage.Texture is not null, "the picture is shown");
        world.Host.Runtime.ArrangeLayouts();

        var shown = form.previewImage.SceneObject.Layout.CanvasRect;
        Assert.Equal((shownWidth, shownHeight), (shown.Width, shown.Height));
        Assert.Equal(square.X + square.Width / 2, shown.X + shown.Width / 2, 3);
        Assert.Equal(square.Y + square.Height / 2, shown.Y + shown.Height / 2, 3);
    }

    [Fact]
    public async Task The_sound_page_shows_the_elapsed_time_and_a_line_that_moves_while_it_plays()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.FillDetails("Song", "Ten seconds", 1);
        world.Host.Tap(form.nextPageButton);
        // 80,000 samples at 8000 a second last 10 s, so 2.5 s should put the line near 0.25 and
        // the label, which drops the fraction, at 0:02.
        picker.Answer(world.File("song.wav", CreationWorld.Wav(samples: 80_000, rate: 8000)));
        form.PickAudioFile();
        await world.RunUntilAsync(() => form.audioPlayer is { IsPlaying: true }, "the sound plays");
        world.Host.AdvanceSeconds(2.5);

        Assert.Equal("0:02 / 0:10  playing", form.audioElapsed!.Text);
        Assert.True(form.audioPosition!.SceneObject.ActiveInHierarchy);
        Assert.InRange(form.audioPosition.Value, 0.2f, 0.3f);

        form.ToggleAudioPreview();
        world.Host.Frame();
        Assert.EndsWith("  paused", form.audioElapsed.Text, StringComparison.Ordinal);
    }
}
