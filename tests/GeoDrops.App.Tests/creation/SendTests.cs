/*
 * Follows a drop from its uploads to the database record, with faults placed in between. The file
 * store can hold or cancel its next put and the database can fail a set number of writes, so each
 * test decides which step ends first. A put that is held stays open until the test completes it
 * through Held, which lets a send or a newer pick overtake it. The checks then compare the form's
 * links, the record and the number of puts, which shows whether a step ran twice.
 */
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>Sending: the record written once, a failed write reported as a failure, uploads again during a send, progress.</summary>
public sealed class SendTests
{
    [Fact]
    public async Task A_failed_write_shows_what_failed_keeps_the_form_and_sending_again_stores_one_record()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        var database = world.UseFailingWrites();
        // Only the first write fails, so the second send can succeed with nothing else changed.
        database.FailingWrites = 1;
        world.Start();
        await world.ReadyImageDropAsync(picker, "Kept");
        // Remembered so that the failed send can be shown to have kept both links.
        var (preview, drop) = (world.Form.imageURL, world.Form.DropURL);

        world.Form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.LogCount("Failed to save data: ") == 1, "the write fails");
        world.Host.Frame();
        Assert.False(world.DonePanelShown);
        Assert.False(world.Form.Uploading_progress_BGPanel.ActiveSelf);
        Assert.Contains("not saved", world.Form.sendFailedMessage!.Text, StringComparison.Ordinal);
        Assert.True(world.Form.sendFailedMessage.SceneObject.ActiveInHierarchy);
        Assert.Equal(("Kept", preview, drop), (world.Form.titleInput.Text, world.Form.imageURL, world.Form.DropURL));
        world.Host.AdvanceSeconds(2);
        // After two seconds the same scene must still be active: a failed send does not leave the
        // form.
        Assert.Equal(1, world.Host.Runtime.Scenes.Active!.BuildIndex);

        world.Form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.DonePanelShown, "the second send is saved");
        var users = await world.ReadNodeAsync("users");
        Assert.Equal("Kept", (string?)Assert.Single(users!).Value!["titleOfDrop"]);
        // Both puts come from readying the drop. The second send finds both links still set and
        // goes straight to the write.
        Assert.Equal(2, world.Store.PutPaths.Count);
    }

    [Fact]
    public async Task A_send_that_uploads_both_again_writes_one_record()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        await world.ReadyImageDropAsync(picker);
        var firstDrop = world.Form.DropURL;
        // With the medium's URL known and the preview's missing, both completions of the send find every URL.
        world.Form.imageURL = "";
        world.Form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.DonePanelShown && world.Form.DropURL != firstDrop, "both are uploaded again");
        // Real time for work off the frame loop, then frames to deliver its results; without them
        // a second record could arrive after the check had passed.
        await Task.Delay(300);
        world.Host.RunFrames(5);
        Assert.Single((await world.ReadNodeAsync("users"))!);
        // Two puts from readying the drop and two from the send: one missing link makes it upload
        // both files again.
        Assert.Equal(4, world.Store.PutPaths.Count);
        Assert.Equal(1, world.LogCount("Data saved successfully! show notification"));
    }

    [Fact]
    public async Task The_newest_preview_wins_when_the_older_upload_finishes_last()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        // Holds the next put only, so the old picture's upload stays open while the replacement's
        // runs through.
        world.Store.Next(FaultyFileStore.PutFault.Hold);
        picker.Answer(world.File("old.png", CreationWorld.Png(10, 10, 255, 0, 0)));
        form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => world.Store.Held.Count == 1, "the first upload is under way");
        picker.Answer(world.File("new.png", CreationWorld.Png(12, 12, 0, 255, 0)));
        form.OnReplacePreviewImageButtonClicked();
        await world.RunUntilAsync(() => form.imageURL.Length > 0, "the replacement is uploaded");
        var newest = form.imageURL;
        world.Store.Held[0].SetResult();
        // This log line shows that the late completion has been handled. Without the wait, the
        // link could be compared before the old upload had any chance to overwrite it.
        await world.RunUntilAsync(() => world.Host.Logs.Contains("A newer pick replaced this upload"), "the first upload ends");
        Assert.Equal(newest, form.imageURL);
        var (bytes, _) = await world.DownloadAsync(newest);
        Assert.True(Engine.Media.TextureCodec.TryDecode(bytes, out var shown, out _));
        // The old picture is 10 wide and the new one 12, so the width tells which of them the link
        // leads to.
        Assert.Equal(12, shown!.Width);
    }

    [Fact]
    public async Task A_cancelled_put_logs_nothing_and_leaves_the_url_unset()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        world.Store.Next(FaultyFileStore.PutFault.Cancel);
        picker.Answer(world.File("p.png", CreationWorld.Png(8, 8, 3, 3, 3)));
        world.Form.OnPreviewImageButtonClicked();
        // The store notes the path even for a cancelled put. No link will ever come, so the test
        // waits for the put itself and then gives its end ten frames to reach the form.
        await world.RunUntilAsync(() => world.Store.PutPaths.Count == 1, "the put was made");
        world.Host.RunFrames(10);
        Assert.Equal("", world.Form.imageURL);
        Assert.Empty(world.Host.Logs.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public async Task An_unknown_type_text_stores_six_empty_links()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var form = world.Form;
        // Replaces the options so that the chosen text matches no known type. The type decides
        // which link fields are read, so the website and phone typed into the image fields below
        // must not reach the record.
        form.typeDropdown.SetOptions(["Image", "Sticker"]);
        form.typeDropdown.Value = 1;
        form.titleInput.Text = "Odd";
        world.PlaceHere();
        form.ctaimagewebsite.Text = "https://example.org";
        form.ctaimagePhone.Text = "+1555";
        (form.imageURL, form.DropURL) = ("https://x/preview", "https://x/drop");
        // Both links were set by hand, so the send has nothing to upload and goes straight to
        // writing the record.
        form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.DonePanelShown, "the record is saved");
        var record = Assert.Single((await world.ReadNodeAsync("users"))!).Value!;
        Assert.Equal("Sticker", (string?)record["typeOfDrop"]);
        Assert.All(new[] { "ctawebsite", "ctayoutube", "ctainstagram", "ctaphone", "ctaStoreOrBusinessLocation", "ctaMeetingLink" },
            member => Assert.Equal("", (string?)record[member]));
    }

    [Fact]
    public async Task Sending_while_the_video_still_uploads_uploads_again_and_the_first_objects_remain()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.FillDetails("Hurry", "Sent early", 2);
        world.PlaceHere();
        picker.Answer(world.File("cover.png", CreationWorld.Png(8, 8, 1, 2, 3)));
        form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => form.imageURL.Length > 0, "the preview is uploaded");
        // Set after the preview has finished, so that the hold falls on the video's put and not on
        // the cover's.
        world.Store.Next(FaultyFileStore.PutFault.Hold);
        picker.Answer(world.File("clip.mp4", CreationWorld.Noise(400_000)));
        form.PickDropVideo();
        await world.RunUntilAsync(() => world.Store.Held.Count == 1, "the video upload is under way");

        form.OnUploadButton1Clicked();
        // Checked with no frame in between: the panel opens within the click itself.
        Assert.True(form.Upload_progress_Panel.ActiveSelf);
        await world.RunUntilAsync(() => world.DonePanelShown, "the send is saved");
        // Released only once the send is saved, so the record cannot owe its link to this first
        // video upload.
        world.Store.Held[0].SetResult();
        var record = Assert.Single((await world.ReadNodeAsync("users"))!).Value!;
        Assert.Equal(form.DropURL, (string?)record["URL"]);
        // The cover and the held video make two puts, and the send puts both again, which makes
        // four, two of them videos. The send does not wait for an upload already under way.
        Assert.Equal(4, world.Store.PutPaths.Count);
        Assert.Equal(2, world.Store.PutPaths.Count(p => p.StartsWith("Drop_videos/", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Each_upload_shows_its_own_percentage_and_the_busy_panel_the_whole_send()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.Store.Next(FaultyFileStore.PutFault.Hold);
        picker.Answer(world.File("cover.png", CreationWorld.Png(300, 300, 1, 2, 3)));
        form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => world.Store.Held.Count == 1, "the preview upload is under way");
        world.Host.Frame();
        Assert.True(form.previewProgressView!.Root.ActiveInHierarchy);
        // The held put has reported no progress, so the view is open at 0 while the drop image's
        // own view stays closed.
        Assert.Equal("0 %", form.previewProgressView.Percentage.Text);
        Assert.False(form.imageProgressView!.Root.ActiveSelf);

        world.FillDetails("Progress", "Shown", 0);
        world.PlaceHere();
        // Sent while the preview's put is still held, so the send's percentage has to start at 0
        // in a view of its own.
        form.OnUploadButton1Clicked();
        world.Host.Frame();
        Assert.Equal("0 %", form.sendProgressView!.Percentage.Text);
        world.Store.Held[0].SetResult();
        await world.RunUntilAsync(() => form.imageURL.Length > 0, "the preview upload ends");
        world.Host.Frame();
        Assert.Equal("100 %", form.previewProgressView.Percentage.Text);
        // The bar runs from 0 to 1 while the label counts to 100, so both must reach their own
        // end.
        Assert.Equal(1f, form.previewProgressView.Bar.Value);
    }
}
