/*
 * Drives the creation form through a drop service that the test registers before the world starts.
 * A file dropped on the details page uploads as the preview. After the next-page click, a drop
 * goes to the medium of the page then on show.
 */
using GeoDrops.App.platform;
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>Files dropped onto the window go to the picker of the page on show, with the same endings.</summary>
public sealed class DroppedFileTests
{
    [Fact]
    public async Task A_dropped_picture_becomes_the_preview_on_the_details_page_and_the_medium_on_its_page()
    {
        await using var world = await CreationWorld.CreateAsync();
        var drops = new DroppedFiles();
        world.Host.Runtime.Services.Register(drops);
        world.Start();
        var form = world.Form;
        drops.Drop([world.File("cover.png", CreationWorld.Png(8, 8, 1, 1, 1))]);
        await world.RunUntilAsync(() => form.imageURL.Length > 0, "the dropped preview is uploaded");

        // Type index 2 opens the video page, so the picture dropped next is refused with a message
        // and the mp4 is taken.
        world.FillDetails("Dropped", "By drag and drop", 2);
        form.OnNextPageButtonClicked();
        drops.Drop([world.File("photo.JPG", CreationWorld.Png(8, 8, 1, 1, 1))]);
        Assert.Contains("photo.JPG is not one", form.formMessage!.Text, StringComparison.Ordinal);
        var clip = world.File("clip.mp4", CreationWorld.Noise(1000));
        drops.Drop([clip]);
        await world.RunUntilAsync(() => form.DropURL.Length > 0, "the dropped video is uploaded");
        Assert.Equal(clip, form.videoPath);
    }
}
