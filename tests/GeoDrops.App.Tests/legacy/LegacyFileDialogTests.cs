/*
 * Opens the legacy screens' file dialog over a folder of small files and checks what each filter
 * lists. The upload console and the category screen share one browser, so the filters set last
 * apply to both. A frame has to run after the button's handler before the open panel can be read.
 */
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.legacy;

/// <summary>The file dialog as the older screens set it: filters, default filter, excluded endings, folder picks.</summary>
public sealed class LegacyFileDialogTests
{
    /// <summary>
    /// The names cover the endings the filters ask for, the five that are never listed (.link,
    /// .tmp, .zip, .rar, .exe), and g.png and m.dat, which appear only under All Files.
    /// </summary>
    private static readonly string[] Files = ["a.jpg", "b.txt", "c.pdf", "d.mp4", "e.mp3", "f.fbx", "g.png", "h.link", "i.tmp", "j.zip", "k.rar", "l.exe", "m.dat"];

    [Fact]
    public async Task Opens_on_the_jpg_filter_and_never_lists_the_excluded_endings()
    {
        await using var world = await LegacyWorld.CreateAsync();
        foreach (var name in Files)
        {
            world.File(name, [1, 2, 3]);
        }
        world.Start();
        world.Console.onClickUploadButton();
        world.Host.Frame();
        var panel = world.Browser.Open!;
        Assert.Equal(["a.jpg"], panel.EntryNames);

        var seen = new List<string>();
        // Six steps lead from the opening image filter to All Files, the last one expected below.
        for (var i = 0; i < 6; i++)
        {
            panel.NextFilter();
            seen.Add(panel.CurrentFilter!.Name + ": " + string.Join(" ", panel.EntryNames));
        }
        Assert.Equal(
        [
            "Text Files: b.txt",
            "PDF Files: c.pdf",
            "Video: d.mp4",
            "Audio: e.mp3",
            "3D: f.fbx",
            "All Files: a.jpg b.txt c.pdf d.mp4 e.mp3 f.fbx g.png m.dat",
        ], seen);
    }

    [Fact]
    public async Task The_console_starting_last_decides_the_filters_of_both_dialogs()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.File("a.jpg", [1]);
        world.File("b.png", [1]);
        world.Start();
        world.Manager.SelectFileForUpload();
        world.Host.Frame();
        // The category screen asked for ".jpg", ".png" and ".jpeg" images; the console's ".jpg" filter is what both show.
        Assert.Equal(["a.jpg"], world.Browser.Open!.EntryNames);
        Assert.Equal("Images", world.Browser.Open.CurrentFilter!.Name);
    }

    [Fact]
    public async Task A_cancelled_dialog_logs_False_and_uploads_nothing()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.Start();
        world.Console.onClickUploadButton();
        world.Host.Frame();
        world.Browser.Open!.Cancel();
        // The extra frames give an upload started by mistake time to reach the store.
        world.Host.RunFrames(5);
        Assert.Equal(1, world.LogCount("False"));
        Assert.Empty(world.Store.PutPaths);
    }
}
