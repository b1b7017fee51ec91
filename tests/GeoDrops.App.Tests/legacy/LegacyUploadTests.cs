/*
 * Runs the older upload screen from its start to the stored record, with a scripted store,
 * database and file browser behind it. The categories are read first and fill the dropdown; the
 * texts enable the upload button; the preview and the media file are uploaded separately, and the
 * record is written once both addresses are known. The tests wait on a condition for work that
 * answers later and run a fixed number of frames or seconds where they check that something stays
 * as it is. Faults are armed before the step that is meant to hit them.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;
using Xunit;

namespace GeoDrops.App.Tests.legacy;

/// <summary>The older upload screen end to end: categories, the upload button, both uploads and the record.</summary>
public sealed class LegacyUploadTests
{
    /// <summary>
    /// Null values are allowed, and a key given twice keeps the last value, since the indexer
    /// replaces.
    /// </summary>
    private static JsonObject Categories(params (string Key, JsonNode? Value)[] children)
    {
        var node = new JsonObject();
        foreach (var (key, value) in children)
        {
            node[key] = value;
        }
        return node;
    }

    [Fact]
    public async Task Categories_are_offered_in_key_order_frame_after_frame_and_non_names_are_left_out()
    {
        await using var world = await LegacyWorld.CreateAsync();
        // The children are given out of key order on purpose. Sorted by key they read a Image, b
        // Video, c 42, d an object, e an array, f Animations; the number becomes the text "42",
        // and the object and the array are dropped.
        await world.PutAsync("Categories", Categories(("b", "Video"), ("a", "Image"), ("c", 42), ("d", new JsonObject { ["x"] = 1 }), ("e", new JsonArray(1, 2)), ("f", "Animations")));
        world.Start();
        // Nothing is offered straight after Start, because the read has not answered yet.
        Assert.Empty(world.Manager.DropCategory.Options);
        await world.RunUntilAsync(() => world.Manager.DropCategory.Options.Count > 0, "the categories arrive");
        // The wait above ends at the first option, but the options arrive over several frames; ten
        // more let all four of them in before the list is compared.
        world.Host.RunFrames(10);
        Assert.Equal(["Image", "Video", "42", "Animations"], world.Manager.DropCategory.Options);
        // The line that names the source of the categories stays hidden when they come from the
        // database.
        Assert.False(world.Manager.CategorySource!.SceneObject.ActiveSelf);
        Assert.Equal(1, world.LogCount("Successful"));
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == "The category d is not a name and is left out.");
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == "The category e is not a name and is left out.");
    }

    [Fact]
    public async Task Without_a_Categories_node_the_apps_own_categories_are_offered_and_the_screen_says_so()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.Start();
        await world.RunUntilAsync(() => world.Manager.DropCategory.Options.Count > 0, "the categories arrive");
        world.Host.RunFrames(5);

        Assert.Equal(GeoDrops.App.legacy.LegacyContentTypes.Options, world.Manager.DropCategory.Options);
        // The caption shows a choice without a tap, so a drop has a category even if the user
        // never opens the dropdown.
        Assert.Equal("Image", world.Manager.DropCategory.CaptionText);
        var source = world.Manager.CategorySource!;
        Assert.True(source.SceneObject.ActiveInHierarchy);
        Assert.Equal(GeoDrops.App.legacy.DatabaseManager.OwnCategoriesText, source.Text);
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == "There is no \"Categories\" node; offering the app's own categories.");
        // Each is one the file console knows a content type for.
        Assert.All(GeoDrops.App.legacy.LegacyContentTypes.Options, o => Assert.NotNull(GeoDrops.App.legacy.LegacyContentTypes.For(o)));
    }

    [Fact]
    public async Task A_failed_categories_read_logs_Not_Successful_and_leaves_the_choice_empty()
    {
        await using var world = await LegacyWorld.CreateAsync();
        // Armed before Start so that the failing read is the one for the categories.
        world.Creation.World.UseFaultyDatabase().FailingReads = 1;
        world.Start();
        await world.RunUntilAsync(() => world.LogCount("Not Successful") == 1, "the read fails");
        world.Host.RunFrames(5);
        // Unlike a missing node, a failed read does not bring in the app's own categories, so the
        // list stays empty.
        Assert.Empty(world.Manager.DropCategory.Options);
    }

    [Fact]
    public async Task The_upload_button_is_enabled_by_the_four_texts_and_stays_enabled()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.Start();
        var button = world.Manager.uploadButton.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        world.Manager.Name.Text = "Ada";
        world.Manager.TitleOfDrop.Text = "T";
        world.Manager.CTA.Text = "C";
        world.Host.Frame();
        // Three of the four texts are not enough, even after a frame has passed.
        Assert.False(button.Interactable);
        world.Manager.DescOfDrop.Text = "D";
        world.Host.Frame();
        Assert.True(button.Interactable);
        Assert.Equal(world.Manager.uploadButtonActiveColor, world.Manager.uploadButton.GetComponent<Image>()!.Colour);
        world.Manager.Name.Text = "";
        world.Host.Frame();
        // Clearing a text afterwards does not disable the button again: enabling goes one way
        // only.
        Assert.True(button.Interactable);
    }

    [Fact]
    public async Task Writing_before_both_addresses_are_known_logs_the_error_and_writes_nothing()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.Start();
        world.FillTexts();
        // Called directly, without the two uploads, so the texts are complete but both addresses
        // are still missing. The manager must stop at its own check, log once and leave the
        // database untouched.
        world.Manager.CreateUser();
        world.Host.RunFrames(10);
        Assert.Equal(1, world.LogCount("Error: Preview image URL or dynamicURL is empty."));
        Assert.Null(await world.ReadNodeAsync("users"));
    }

    [Fact]
    public async Task A_preview_upload_shows_its_notice_for_five_seconds()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.Start();
        await world.UploadPreviewAsync();
        var notice = world.Manager.toastImage;
        Assert.True(notice.ActiveSelf);
        Assert.Equal("File Uploaded Successfully!", world.Manager.toastText.Text);
        Assert.StartsWith("images/", world.Store.PutPaths.Single(), StringComparison.Ordinal);
        // The stored name is six upper-case hexadecimal digits followed by "_file", so the name of
        // the picked file does not appear in the path.
        Assert.Matches("^images/[0-9A-F]{6}_file$", world.Store.PutPaths.Single());
        // The two steps stand on either side of the five seconds: at 4.5 the notice is still up,
        // at 5.5 it is gone.
        world.Host.AdvanceSeconds(4.5);
        Assert.True(notice.ActiveSelf);
        world.Host.AdvanceSeconds(1);
        Assert.False(notice.ActiveSelf);
        var stored = await world.Creation.DownloadAsync(world.Manager.previewImageURL!);
        Assert.Equal("image/jpeg", stored.ContentType);
    }

    [Fact]
    public async Task An_upload_reports_its_progress_hands_its_address_over_and_the_drops_menu_lists_the_record()
    {
        await using var world = await LegacyWorld.CreateAsync();
        await world.PutAsync("Categories", Categories(("a", "Image"), ("b", "Animations")));
        var body = CreationWorld.Noise(300_000);
        world.File("clip.mp4", body);
        world.Start();
        await world.RunUntilAsync(() => world.Manager.DropCategory.Options.Count == 2, "the categories arrive");
        // Options follow key order, so index 1 is "Animations". The record must carry it as
        // dropCategory while typeOfDrop remains "Image".
        world.Manager.DropCategory.Value = 1;
        world.FillTexts("The old way");
        await world.UploadPreviewAsync();

        world.PickWith(world.Console.onClickUploadButton, "clip.mp4");
        await world.RunUntilAsync(() => world.Manager.WrittenKeys.Count == 1, "the record is written");

        Assert.Equal(1, world.LogCount("File Selected"));
        Assert.Equal(1, world.LogCount("HEY"));
        Assert.True(world.Console.checker);
        // The line for the full size must come exactly once, here "300000 of 300000", so a
        // repeated final report would fail.
        Assert.Equal(1, world.LogCount($"Progress: {body.Length} of {body.Length} bytes transferred."));
        Assert.Contains(world.Host.Logs.Entries, e => e.Message.StartsWith("Progress: ", StringComparison.Ordinal) && e.Message.EndsWith($" of {body.Length} bytes transferred.", StringComparison.Ordinal));
        Assert.Equal("File Uploaded Successfully!", world.Console.toastText.Text);
        // The preview was put first, so the last path belongs to the media file.
        var upload = world.Store.PutPaths.Last();
        Assert.Matches("^uploads/[0-9A-F]{6}_file$", upload);

        var key = world.Manager.WrittenKeys.Single();
        // Accepts d0 to d99 without a leading zero: d7 and d42 match, d07 and d100 do not.
        Assert.Matches("^d([1-9]?[0-9])$", key);
        var record = (await world.ReadNodeAsync("users"))![key]!.AsObject();
        // The back end hands members back in key order, so only the set of members is compared.
        Assert.Equal(new[] { "name", "titleOfDrop", "typeOfDrop", "dropCategory", "cta", "descOfDrop", "addCommentSection", "URL", "previewImageURL" }.Order(StringComparer.Ordinal),
            record.Select(m => m.Key).Order(StringComparer.Ordinal));
        Assert.Equal("Ada", (string?)record["name"]);
        Assert.Equal("The old way", (string?)record["titleOfDrop"]);
        Assert.Equal("Image", (string?)record["typeOfDrop"]);
        Assert.Equal("Animations", (string?)record["dropCategory"]);
        Assert.True((bool)record["addCommentSection"]!);
        Assert.Equal(world.Manager.previewImageURL, (string?)record["previewImageURL"]);
        var media = await world.Creation.DownloadAsync((string)record["URL"]!);
        Assert.Equal(body, media.Bytes);
        // The content type goes with the chosen category, "Animations", and is stored along with
        // the bytes.
        Assert.Equal("video/mp4", media.ContentType);
        Assert.Equal("Drop saved as " + key + ".", world.Manager.RecordStatus!.Text);

        // The record is now read by another scene, which shows that the drops menu understands
        // what the older screen writes. The frame after the load lets the new scene start before
        // its loader is looked up.
        world.Host.Runtime.Scenes.Load(BuildList.DropsMenu);
        world.Host.Frame();
        var menu = world.Host.Runtime.FindAllComponents<Dropsloader>().Single();
        await world.RunUntilAsync(() => menu.IsPopulated, "the drops menu is listed");
        Assert.Contains("The old way", menu.titles);
        Assert.Contains(menu.Entries, e => e.userKey == key);
    }

    /// <summary>
    /// The type is taken from the category text and not from the file, which is thing.dat in all
    /// three rows. The lower-case "image" ends as application/octet-stream.
    /// </summary>
    [Theory]
    [InlineData("3-D Rooms ( supports only assetbundles )", "3D/fbx")]
    [InlineData("Text (pdf)", "text/pdf")]
    [InlineData("image", "application/octet-stream")]
    public async Task The_stored_file_carries_the_content_type_of_the_chosen_category(string category, string stored)
    {
        await using var world = await LegacyWorld.CreateAsync();
        await world.PutAsync("Categories", Categories(("a", category)));
        world.File("thing.dat", [1, 2, 3, 4]);
        world.Start();
        await world.RunUntilAsync(() => world.Manager.DropCategory.Options.Count == 1, "the category arrives");
        world.Console.onClickUploadButton();
        world.Host.Frame();
        // The browser is driven by hand here instead of through PickWith, so that the filter can
        // be stepped on, six times in all, before the file is chosen.
        world.Browser.Open!.NextFilter();
        for (var i = 0; i < 5; i++)
        {
            world.Browser.Open.NextFilter();
        }
        world.Browser.Open.Choose("thing.dat");
        await world.RunUntilAsync(() => !string.IsNullOrEmpty(world.Manager.dynamicURL), "the address is handed over");
        // Single holds because this test uploads no preview; the media file is the only put.
        var metadata = await world.Store.RootReference.Child(world.Store.PutPaths.Single()).GetMetadataAsync().WithinLimit();
        Assert.Equal(stored, metadata.ContentType);
    }

    [Fact]
    public async Task A_failed_first_upload_keeps_its_progress_text_and_never_writes_a_record()
    {
        await using var world = await LegacyWorld.CreateAsync();
        world.File("clip.mp4", [1, 2, 3]);
        world.Start();
        world.FillTexts();
        await world.UploadPreviewAsync();
        // Armed after the preview has gone up, so the refusal meets the put of clip.mp4 and not
        // the preview's.
        world.Store.Next(FaultyFileStore.PutFault.Refuse);
        world.PickWith(world.Console.onClickUploadButton, "clip.mp4");
        await world.RunUntilAsync(() => world.Host.Logs.Entries.Any(e => e.Message.Contains("Permission denied (injected)", StringComparison.Ordinal)), "the upload fails");
        // Two further seconds leave room for a late record. The failed upload gives no media
        // address, so none may be written.
        world.Host.AdvanceSeconds(2);
        Assert.False(world.Console.checker);
        Assert.Empty(world.Manager.WrittenKeys);
        Assert.Null(await world.ReadNodeAsync("users"));
    }
}
