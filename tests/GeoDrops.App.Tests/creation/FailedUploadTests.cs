/*
 * Looks at a failed upload from the page's side: the progress view, the captions of the pick
 * buttons, the remove buttons and what the send does next. Failures come from a store with a small
 * size limit and from a stopped server; removal is tested on uploads that succeeded. The form
 * updates its progress views in its frame, so the tests run one more frame between the log line
 * that reports a failure and the checks on the bar. Progress views and buttons are reused for the
 * next pick, so their state has to be reset as well as set.
 */
using GeoDrops.App.creation;
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>
/// A failed upload looks failed (its bar neither full nor in the running colour, the reason in words with the
/// limit named), and the page stays usable: pick again, replace or remove, before and after the failure.
/// </summary>
public sealed class FailedUploadTests
{
    /// <summary>
    /// 1,048,576 bytes, the limit that the message words as "1 MB".
    /// </summary>
    private const long OneMegabyte = 1024 * 1024;

    /// <summary>
    /// Covers the whole path from refusal to recovery: the bar fails, the page can be left and
    /// reopened, the send declines, and a smaller file then clears the failure and is stored. A
    /// file over the limit differs from other refusals in that sending it again cannot help.
    /// </summary>
    [Fact]
    public async Task A_video_over_the_store_limit_fails_in_words_is_not_sent_again_and_a_replacement_goes_through()
    {
        await using var world = await CreationWorld.CreateAsync(o => o.MaxMediaObjectBytes = OneMegabyte);
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.FillDetails("Too big", "Then smaller", 2);
        world.PlaceHere();
        picker.Answer(world.File("cover.png", CreationWorld.Png(8, 8, 1, 1, 1)));
        form.OnPreviewImageButtonClicked();
        world.Host.Tap(form.nextPageButton);
        // One and a half times the limit, 1,572,864 bytes; the replacement below has 300,000 and
        // fits.
        picker.Answer(world.File("big.mp4", CreationWorld.Noise((int)(OneMegabyte * 3 / 2))));
        world.Host.Tap(form.Selectvideodrop);
        // Preview and video upload side by side, so both ends are awaited; otherwise a missing
        // preview could be the reason the send fails later.
        await world.RunUntilAsync(() => world.LogCount("Failed to upload video: ") == 1 && form.imageURL.Length > 0, "the store refuses the video");
        world.Host.Frame();

        var view = form.videoProgressView!;
        Assert.True(view.Root.ActiveInHierarchy);
        Assert.True(view.Bar.Failed);
        Assert.True(view.Bar.Value < 1f);
        // CurrentFillColour is what the bar shows now and FillColour its running colour, so a
        // difference means the failure is visible in the colour too.
        Assert.NotEqual(view.Bar.FillColour, view.Bar.CurrentFillColour);
        Assert.Equal("Failed", view.Percentage.Text);
        Assert.Equal("This file is too large: the store takes files of up to 1 MB. Pick a smaller one.", view.Reason!.Text);

        // The pick button stays, to replace the file; the remove button is there too, also after Back and Next.
        form.Onbackbtnclick();
        world.Host.Frame();
        form.OnNextPageButtonClicked();
        world.Host.Frame();
        Assert.True(form.Selectvideodrop.SceneObject.ActiveInHierarchy);
        Assert.Equal(ARLocationdrop.ReplaceVideoCaption, CreationWorld.Caption(form.Selectvideodrop));
        Assert.True(form.removeVideoButton!.SceneObject.ActiveInHierarchy);

        // Sending the same file again could never work: the send says why and uploads nothing.
        form.OnUploadButton1Clicked();
        world.Host.RunFrames(3);
        Assert.True(form.sendFailedMessage!.SceneObject.ActiveInHierarchy);
        Assert.Contains("up to 1 MB", form.sendFailedMessage.Text, StringComparison.Ordinal);
        // PutPaths records the refused attempt as well, so exactly one video path means that the
        // send did not try the file again.
        Assert.Single(world.Store.PutPaths, p => p.StartsWith("Drop_videos/", StringComparison.Ordinal));

        picker.Answer(world.File("small.mp4", CreationWorld.Noise(300_000)));
        world.Host.Tap(form.Selectvideodrop);
        await world.RunUntilAsync(() => form.DropURL.Length > 0, "the smaller video is uploaded");
        world.Host.Frame();
        // This is the same view object that showed the failure, so the flag, the percentage and
        // the reason must have been reset by the new pick.
        Assert.False(view.Bar.Failed);
        Assert.Equal("100 %", view.Percentage.Text);
        Assert.Equal("", view.Reason!.Text);
        form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.DonePanelShown, "the drop is saved");
        Assert.Equal(form.DropURL, (string?)Assert.Single((await world.ReadNodeAsync("users"))!).Value!["URL"]);
    }

    /// <summary>
    /// Starts from a drop that is ready to send, so the removal is the sole cause of the send's
    /// failure.
    /// </summary>
    [Fact]
    public async Task Removing_a_picked_medium_takes_it_off_the_page_and_out_of_the_send()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        await world.ReadyImageDropAsync(picker, "Removed");
        var form = world.Form;
        Assert.Equal(ARLocationdrop.ReplacePictureCaption, CreationWorld.Caption(form.selectimagedropbtn));

        world.Host.Tap(form.removeImageButton!);
        world.Host.Frame();

        Assert.Null(form.DropImage.Texture);
        Assert.Equal("", form.DropURL);
        // The caption must fall back from the replace wording to the first-pick wording, since
        // there is nothing left to replace.
        Assert.Equal("Pick the picture", CreationWorld.Caption(form.selectimagedropbtn));
        Assert.False(form.removeImageButton!.SceneObject.ActiveSelf);
        Assert.False(form.imageProgressView!.Root.ActiveSelf);
        form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => form.sendFailedMessage!.SceneObject.ActiveInHierarchy, "the send gives up");
        // The preview is still there, so the message has to name the drop's own picture as what is
        // missing.
        Assert.Contains("Pick the drop's picture", form.sendFailedMessage!.Text, StringComparison.Ordinal);
        Assert.Null(await world.ReadNodeAsync("users"));
    }

    /// <summary>
    /// Two answers are queued for a single PickFirstImage call, because the form goes on to ask for
    /// the second picture by itself. The pair page is never opened here, so the checks read
    /// ActiveSelf, the button's own flag, which does not depend on whether its page is visible.
    /// </summary>
    [Fact]
    public async Task Removing_the_pair_clears_both_pictures_and_their_addresses_and_the_pick_starts_again()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        picker.Answer(world.File("one.png", CreationWorld.Png(8, 8, 5, 5, 5)));
        picker.Answer(world.File("two.png", CreationWorld.Png(9, 9, 6, 6, 6)));
        form.PickFirstImage();
        await world.RunUntilAsync(() => form.secondImageURL.Length > 0, "both pictures are uploaded");
        Assert.True(form.removePairButton!.SceneObject.ActiveSelf);

        form.RemovePair();

        // Both addresses must go together; one left behind would let a later send combine an old
        // picture with a new one.
        Assert.Equal(("", ""), (form.firstImageURL, form.secondImageURL));
        Assert.Null(form.TwoDropImagepreviewone.Texture);
        Assert.Null(form.TwoDropImagepreviewtwo.Texture);
        Assert.Equal("Pick the pictures", CreationWorld.Caption(form.Twoselectimagedropbtn));
        Assert.False(form.removePairButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The server is stopped after Start and before the pick, so the upload fails from its first
    /// contact.
    /// </summary>
    [Fact]
    public async Task An_upload_to_a_stopped_back_end_shows_a_failed_bar_that_says_it_cannot_be_reached()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        await world.World.Server.DisposeAsync().WithinLimit();
        picker.Answer(world.File("cover.png", CreationWorld.Png(8, 8, 1, 1, 1)));
        form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => world.LogCount("Failed to upload preview image: ") == 1, "the upload fails");
        world.Host.Frame();

        var view = form.previewProgressView!;
        Assert.True(view.Bar.Failed);
        // No part of the file was accepted, so the bar stays at zero even though it is marked as
        // failed.
        Assert.Equal(0f, view.Bar.Value);
        Assert.Equal("Failed", view.Percentage.Text);
        Assert.StartsWith("The back end cannot be reached", view.Reason!.Text, StringComparison.Ordinal);
        Assert.True(form.Replace_previewimage.SceneObject.ActiveInHierarchy);
        Assert.True(form.removePreviewButton!.SceneObject.ActiveInHierarchy);
    }
}
