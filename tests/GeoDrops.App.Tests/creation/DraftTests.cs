/*
 * Follows a half-filled creation form through leaving and coming back, using the in-memory
 * preferences as the disk. The form writes its state under CreationDraft.PreferenceKey, on a timer
 * or when the user leaves keeping it, and a freshly loaded creation scene reads that entry and
 * offers it. Loading the scene builds a new form, so the tests fetch world.Form and the buttons
 * again after each load. The entry has to disappear once the drop is saved, the draft is discarded
 * or its text proves unreadable.
 */
using GeoDrops.App.creation;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Preferences;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>
/// The form kept on disk as a draft: Home asks before it leaves a filled form, and whatever ends the visit
/// (Home, a closed window, a crash after the draft's last write) the next visit offers the drop back, uploads kept.
/// </summary>
public sealed class DraftTests
{
    /// <summary>
    /// The cast gives access to Saved, the stored entries themselves, and throws if the world ever
    /// runs on another kind of preferences.
    /// </summary>
    private static MemoryPreferences Preferences(CreationWorld world) => (MemoryPreferences)world.Host.Runtime.Preferences;

    /// <summary>
    /// Type 2 and category 3 differ on purpose, so a resume that mixed up the two dropdowns would
    /// fail. The scene is loaded directly, without Home, so nothing but the timed write can have
    /// kept the draft.
    /// </summary>
    [Fact]
    public async Task A_filled_form_is_kept_on_disk_and_the_next_visit_resumes_it_without_uploading_again()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.FillDetails("Half done", "Left for later", 2, categoryIndex: 3);
        world.PlaceHere();
        picker.Answer(world.File("cover.png", CreationWorld.Png(30, 20, 5, 5, 5)));
        form.OnPreviewImageButtonClicked();
        world.Host.Tap(form.nextPageButton);
        form.ctavideowebsite.Text = "https://example.org/later";
        picker.Answer(world.File("clip.mp4", CreationWorld.Noise(300_000)));
        form.PickDropVideo();
        await world.RunUntilAsync(() => form.imageURL.Length > 0 && form.DropURL.Length > 0, "both are uploaded");
        var (preview, video) = (form.imageURL, form.DropURL);
        // Goes half a second past the interval of the form's draft check, so at least one check
        // falls after the last upload and the draft holds both addresses.
        world.Host.AdvanceSeconds(ARLocationdrop.DraftCheckSeconds + 0.5);

        // What a crash would leave: the draft as last written to disk.
        var kept = Assert.IsType<string>(Preferences(world).Saved[CreationDraft.PreferenceKey]);
        Assert.Contains("Half done", kept, StringComparison.Ordinal);
        // The number of uploads so far; it must be unchanged after the resume, which shows that
        // the media were restored from their addresses and files and not sent a second time.
        var puts = world.Store.PutPaths.Count;

        world.Host.Runtime.Scenes.Load(BuildList.DropCreation);
        world.Host.RunFrames(3);
        var again = world.Form;
        // Guards the comparisons below: on the old form object they would pass without any draft
        // having been read.
        Assert.NotSame(form, again);
        Assert.True(again.resumeDraftPanel!.ActiveInHierarchy);
        Assert.Contains("Half done", again.resumeDraftMessage!.Text, StringComparison.Ordinal);
        world.Host.Tap(again.resumeDraftButton!);
        await world.RunUntilAsync(() => again.previewImage.Texture is not null && again.DropVideoPreview.Texture is not null, "the media are shown again");

        Assert.Equal(("Half done", "Left for later", 3, 2), (again.titleInput.Text, again.descriptionInput.Text, again.categoryDropdown.Value, again.typeDropdown.Value));
        Assert.Equal(("41.9375", "-85.625"), (again.latitude.Text, again.longitude.Text));
        Assert.Equal("https://example.org/later", again.ctavideowebsite.Text);
        Assert.Equal((preview, video), (again.imageURL, again.DropURL));
        Assert.Equal(puts, world.Store.PutPaths.Count);

        again.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.DonePanelShown, "the resumed drop is saved");
        var record = Assert.Single((await world.ReadNodeAsync("users"))!).Value!;
        Assert.Equal((video, "https://example.org/later"), ((string?)record["URL"], (string?)record["ctawebsite"]));
        // A draft that outlived its own save would offer the user a drop that is already stored.
        Assert.False(Preferences(world).Saved.ContainsKey(CreationDraft.PreferenceKey));
    }

    /// <summary>
    /// Runs through three outcomes of the same Home button: staying, leaving with the draft
    /// discarded, and leaving an untouched form without a question.
    /// </summary>
    [Fact]
    public async Task Home_on_a_filled_form_asks_first_and_an_empty_form_leaves_at_once()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var home = world.ButtonNamed("BackButton");
        world.FillDetails("Unsent", "Typed", 0);

        world.Host.Tap(home);
        world.Host.RunFrames(2);
        Assert.Equal(BuildList.DropCreation, world.Host.Runtime.Scenes.Active!.BuildIndex);
        Assert.True(world.Form.leavePanel!.ActiveInHierarchy);
        world.Host.Tap(world.Form.keepEditingButton!);
        world.Host.RunFrames(2);
        Assert.False(world.Form.leavePanel.ActiveSelf);
        Assert.Equal("Unsent", world.Form.titleInput.Text);

        // The panel was closed by the choice to keep editing, so Home is tapped again to bring the
        // question back before discarding.
        world.Host.Tap(home);
        world.Host.Tap(world.Form.leaveDiscardingDraftButton!);
        world.Host.RunFrames(3);
        Assert.Equal(BuildList.Discovery, world.Host.Runtime.Scenes.Active!.BuildIndex);
        Assert.False(Preferences(world).Saved.ContainsKey(CreationDraft.PreferenceKey));

        world.Host.Runtime.Scenes.Load(BuildList.DropCreation);
        world.Host.RunFrames(3);
        // No offer shows that the discard really removed the entry and that the new form starts
        // empty, which the immediate leave below depends on.
        Assert.False(world.Form.resumeDraftPanel!.ActiveSelf);
        // Looked up again because the earlier button belongs to the scene that was left.
        world.Host.Tap(world.ButtonNamed("BackButton"));
        world.Host.RunFrames(3);
        Assert.Equal(BuildList.Discovery, world.Host.Runtime.Scenes.Active!.BuildIndex);
    }

    /// <summary>
    /// Unlike the first test, this one does not wait out the draft interval, so the choice to leave
    /// keeping the draft has to write it. The entry is then overwritten with broken JSON to act as
    /// a damaged file.
    /// </summary>
    [Fact]
    public async Task Leaving_keeps_the_draft_and_a_damaged_draft_is_dropped_with_a_warning()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        world.FillDetails("Kept", "For later", 0);
        world.Host.Tap(world.ButtonNamed("BackButton"));
        world.Host.Tap(world.Form.leaveKeepingDraftButton!);
        world.Host.RunFrames(3);
        Assert.Equal(BuildList.Discovery, world.Host.Runtime.Scenes.Active!.BuildIndex);
        Assert.Contains("Kept", (string)Preferences(world).Saved[CreationDraft.PreferenceKey], StringComparison.Ordinal);

        world.Host.Runtime.Preferences.SetString(CreationDraft.PreferenceKey, "{not json");
        world.Host.Runtime.Scenes.Load(BuildList.DropCreation);
        world.Host.RunFrames(3);
        Assert.False(world.Form.resumeDraftPanel!.ActiveSelf);
        Assert.True(world.Host.Logs.Contains("The kept drop draft could not be read; it is dropped."));
        // Removing the entry matters as much as the warning: left in place, it would fail again at
        // the next visit.
        Assert.False(world.Host.Runtime.Preferences.HasKey(CreationDraft.PreferenceKey));
    }
}
