/*
 * Opens the in-app browser on a temporary world's media folder and checks its listing, thumbnails
 * and answers. Tests either call Pick with a callback or tap the form's preview button, then run a
 * frame before they use the open panel. Input is sent through the host and takes effect in the
 * frame that follows. The callback gets the chosen path, or null after a cancel, and the panel is
 * gone by then.
 */
using GeoDrops.App.platform;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.UI;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>The in-app file browser: what it lists per kind, thumbnails, the mouse and the keyboard.</summary>
public sealed class FileBrowserTests
{
    [Theory]
    [InlineData(MediaKind.Image, new[] { "Trip/", "a.png", "b.JPG", "d.webp" })]
    [InlineData(MediaKind.Video, new[] { "Trip/", "e.mov", "f.mp4" })]
    [InlineData(MediaKind.Audio, new[] { "Trip/", "g.m4a", "h.wav" })]
    public async Task Lists_folders_first_then_the_files_of_the_kind(MediaKind kind, string[] expected)
    {
        await using var world = await CreationWorld.CreateAsync();
        Directory.CreateDirectory(Path.Combine(world.MediaFolder, "Trip"));
        Directory.CreateDirectory(Path.Combine(world.MediaFolder, ".hidden"));
        foreach (var name in new[] { "a.png", "b.JPG", "c.txt", "d.webp", "e.mov", "f.mp4", "g.m4a", "h.wav", ".secret.png" })
        {
            // Every file gets the same picture bytes whatever its ending, so the name alone
            // decides what is listed. The text file and the two dot names match no expected row.
            world.File(name, CreationWorld.Png(4, 4, 1, 1, 1));
        }
        world.Start();
        // The callback is empty because nothing is picked here; the listing itself is the result.
        world.Browser.Pick(kind, _ => { }, "", MediaFilters.MimeFilter(kind));
        world.Host.Frame();
        Assert.Equal(expected, world.Browser.Open!.EntryNames);
    }

    [Fact]
    public async Task Pictures_get_thumbnails_and_a_tap_on_a_row_picks_it()
    {
        await using var world = await CreationWorld.CreateAsync();
        var path = world.File("a.png", CreationWorld.Png(400, 200, 9, 90, 9));
        world.Start();
        // Starts as a text that is neither a path nor null, so a callback that did not run could
        // not pass for a pick or a cancel.
        string? picked = "nothing yet";
        world.Browser.Pick(MediaKind.Image, p => picked = p, "", MediaFilters.ImageMime);
        world.Host.Frame();
        var row = world.Browser.Open!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Row a.png");
        var thumb = row.SceneObject.FindChild("Thumbnail")!.GetComponent<RawImage>()!;
        await world.RunUntilAsync(() => thumb.Texture is not null, "the thumbnail arrives");
        // The picture of 400 by 200 is scaled by 0.24 to 96 by 48, which keeps its two-to-one
        // shape.
        Assert.Equal((96, 48), (thumb.Texture!.Width, thumb.Texture.Height));
        world.Host.Tap(row);
        world.Host.Frame();
        Assert.Equal(path, picked);
        Assert.Null(world.Browser.Open);
    }

    [Fact]
    public async Task The_keyboard_selects_by_letter_opens_folders_goes_up_and_cancels()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.File("Trip/beach.png", CreationWorld.Png(4, 4, 1, 1, 1));
        world.File("top.png", CreationWorld.Png(4, 4, 1, 1, 1));
        world.Start();
        var answers = new List<string?>();
        world.Browser.Pick(MediaKind.Image, answers.Add, "", MediaFilters.ImageMime);
        world.Host.Frame();
        var panel = world.Browser.Open!;
        // The letter t fits both Trip and top.png. The folder is listed first, so it is the one
        // selected, and the match ignores case. Enter then opens it instead of answering the
        // callback.
        world.Host.SendKeys(KeyboardEvent.Typed("t"), KeyboardEvent.Press(EditKey.Enter));
        world.Host.Frame();
        Assert.EndsWith("Trip", panel.Folder, StringComparison.Ordinal);
        Assert.Equal(["beach.png"], panel.EntryNames);
        world.Host.SendKeys(KeyboardEvent.Press(EditKey.Backspace));
        world.Host.Frame();
        Assert.Equal(world.MediaFolder, panel.Folder);
        // End selects the last row, which is top.png because folders come before files.
        world.Host.SendKeys(KeyboardEvent.Press(EditKey.End), KeyboardEvent.Press(EditKey.Enter));
        world.Host.Frame();
        Assert.Equal([Path.Combine(world.MediaFolder, "top.png")], answers);

        world.Browser.Pick(MediaKind.Image, answers.Add, "", MediaFilters.ImageMime);
        world.Host.Frame();
        world.Host.SendKeys(KeyboardEvent.Press(EditKey.Escape));
        world.Host.Frame();
        // The same list collects both picks, so the null added by Escape stands after the first
        // path.
        Assert.Equal([Path.Combine(world.MediaFolder, "top.png"), null], answers);
        Assert.Null(world.Browser.Open);
    }

    [Fact]
    public async Task Cancel_in_the_browser_changes_nothing_on_the_form()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var form = world.Form;
        // Goes through the form's own button, so the form's handling of a cancelled pick is tested
        // and not just the browser's.
        world.Host.Tap(form.Previewimagebtn);
        world.Host.Frame();
        var cancel = world.Browser.Open!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "CancelButton");
        world.Host.Tap(cancel);
        world.Host.RunFrames(2);
        Assert.Null(form.previewImage.Texture);
        // The pick button has to stay visible, or the user could not try again after cancelling.
        Assert.True(form.Previewimagebtn.SceneObject.ActiveSelf);
        Assert.Empty(world.Store.PutPaths);
    }
}
