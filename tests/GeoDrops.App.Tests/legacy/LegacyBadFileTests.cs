/*
 * Drives the legacy upload screen through picks that cannot be uploaded and checks the notice, the
 * error log and the paths put to the file store. Each bad pick goes through the open file panel,
 * and the notice must end with the full path that was chosen. The theory finishes with a good pick
 * to show that the screen still works, while the other test covers the preview picker.
 */
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.legacy;

/// <summary>Picks that cannot be uploaded: each says why on the notice, uploads nothing, and the screen goes on.</summary>
public sealed class LegacyBadFileTests
{
    public enum BadPick
    {
        Folder,
        EmptyFile,
        VanishedFile,
    }

    [Theory]
    [InlineData(BadPick.Folder, "A folder cannot be uploaded; choose a file: ")]
    [InlineData(BadPick.EmptyFile, "The file is empty (0 bytes); nothing to upload: ")]
    [InlineData(BadPick.VanishedFile, "The file is not there any more: ")]
    public async Task A_pick_that_cannot_be_uploaded_is_named_on_the_notice_and_the_next_pick_works(BadPick pick, string message)
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.File("Trip/inside.mp4", [1]);
        world.File("empty.mp4", []);
        world.File("gone.mp4", [1, 2]);
        world.File("good.mp4", CreationWorld.Noise(2000));
        world.Start();
        world.FillTexts();
        // The preview address is needed before any record can be written, so it is obtained here
        // for the good pick at the end.
        await world.UploadPreviewAsync();
        // The preview has already been put, so the later check compares with this count and not
        // with zero.
        var puts = world.Store.PutPaths.Count;

        world.Console.onClickUploadButton();
        world.Host.Frame();
        var panel = world.Browser.Open!;
        // The dialog opens on a filter that hides .mp4 files, so the filters are stepped until the
        // file is listed.
        while (!panel.EntryNames.Contains("gone.mp4"))
        {
            panel.NextFilter();
        }
        string chosen;
        switch (pick)
        {
            case BadPick.Folder:
                panel.Choose("Trip");
                // The path is read between Choose and Confirm, because only Confirm ends a folder
                // pick.
                chosen = panel.Folder;
                panel.Confirm();
                break;
            case BadPick.EmptyFile:
                chosen = Path.Combine(world.Creation.MediaFolder, "empty.mp4");
                panel.Choose("empty.mp4");
                break;
            default:
                chosen = Path.Combine(world.Creation.MediaFolder, "gone.mp4");
                // Deleted only after the panel has listed it, so the entry can still be chosen.
                File.Delete(chosen);
                panel.Choose("gone.mp4");
                break;
        }
        await world.RunUntilAsync(() => world.Console.toastText.Text == message + chosen, "the notice names the problem");
        Assert.True(world.Console.toastImage.ActiveSelf);
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == message + chosen && e.Level == Engine.Logging.LogLevel.Error);
        Assert.Equal(puts, world.Store.PutPaths.Count);

        world.PickWith(world.Console.onClickUploadButton, "good.mp4");
        await world.RunUntilAsync(() => world.Manager.WrittenKeys.Count == 1, "the next pick is uploaded and recorded");
    }

    [Fact]
    public async Task A_picked_folder_as_the_preview_is_named_and_no_address_is_taken()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.File("Trip/a.jpg", [1]);
        world.Start();
        world.Manager.SelectFileForUpload();
        world.Host.Frame();
        var panel = world.Browser.Open!;
        panel.Choose("Trip");
        var folder = panel.Folder;
        panel.Confirm();
        await world.RunUntilAsync(() => world.Manager.toastText.Text == "A folder cannot be uploaded; choose a file: " + folder, "the notice names the folder");
        Assert.Null(world.Manager.previewImageURL);
        Assert.Empty(world.Store.PutPaths);
    }
}
