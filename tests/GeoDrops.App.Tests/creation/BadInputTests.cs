/*
 * Feeds the drop creation form unusable files, refused or interrupted uploads, extreme text and a
 * missing preview, and checks what the user is told and what reaches storage. A test builds its
 * own CreationWorld, registers fakes before Start, queues the picker's answer and only then
 * triggers the pick, because the answer has to be waiting when the form asks. RunUntilAsync then
 * runs the world until a condition holds, and the form's message, the log, the store's PutPaths
 * and the "users" node are compared. Faults are queued in the store just ahead of the upload they
 * are meant for.
 */
using System.Buffers.Binary;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Media;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>Files and texts that users really pick and type: each gets a message on the page, and nothing half-written is stored.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// The cases fail at different depths: plain text, no bytes, a valid start with absurd
    /// dimensions, and a real picture cut short. 20,000 x 20,000 is 400 million pixels, 1.6 GB at
    /// four bytes each; 60,000 x 60,000 is 3.6 billion, which no longer fits an int, so a size
    /// check multiplying in 32 bits would go wrong. The cut file carries PNG bytes under a .jpg
    /// name; a PNG's signature and header chunk take 33 bytes, so 40 bytes end inside the next
    /// chunk's preamble.
    /// </summary>
    public static TheoryData<string, byte[]> PicturesThatAreNot => new()
    {
        { "notes.jpg", "this is a shopping list, not a photo"u8.ToArray() },
        { "empty.png", [] },
        { "huge.png", PngHeader(20_000, 20_000) },
        { "bomb.png", PngHeader(60_000, 60_000) },
        { "cut.jpg", CreationWorld.Png(64, 64, 1, 1, 1)[..40] },
    };

    /// <summary>
    /// The failure has to surface before any upload starts: the message appears, no texture is set,
    /// the pick button stays for another try, and the store has seen no put.
    /// </summary>
    [Theory]
    [MemberData(nameof(PicturesThatAreNot))]
    public async Task A_picture_that_cannot_be_decoded_is_reported_and_nothing_is_uploaded(string name, byte[] bytes)
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var path = world.File(name, bytes);
        picker.Answer(path);
        world.Form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => world.Form.formMessage!.Text.Length > 0, "the page says what went wrong");
        // The log line carries the full path, so the test keeps the path that world.File returned
        // rather than the bare name.
        Assert.True(world.Host.Logs.Contains("Failed to load image: " + path));
        Assert.Null(world.Form.previewImage.Texture);
        Assert.True(world.Form.Previewimagebtn.SceneObject.ActiveSelf);
        Assert.Empty(world.Store.PutPaths);
    }

    /// <summary>
    /// The fake player decides by path, not by content: RegisterFailing ties the reason to this
    /// file, and the same reason must come back word for word in the log. The players are
    /// registered before Start so that the form finds them.
    /// </summary>
    [Fact]
    public async Task A_video_the_player_cannot_open_is_reported_and_not_uploaded()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        var players = new HeadlessMediaPlayers();
        world.Host.Runtime.Services.Register<IMediaPlayers>(players);
        world.Start();
        var path = world.File("noise.mp4", CreationWorld.Noise(10_000));
        players.Catalog.RegisterFailing(path, "no video stream found");
        picker.Answer(path);
        world.Form.PickDropVideo();
        await world.RunUntilAsync(() => world.Form.formMessage!.Text.Length > 0, "the page says what went wrong");
        Assert.True(world.Host.Logs.Contains("Failed to load video: no video stream found"));
        Assert.Empty(world.Store.PutPaths);
        Assert.True(world.Form.Selectvideodrop.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_sound_that_is_not_one_is_reported_and_not_uploaded()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        picker.Answer(world.File("song.mp3", CreationWorld.Noise(5000)));
        world.Form.PickAudioFile();
        await world.RunUntilAsync(() => world.Form.formMessage!.Text.Length > 0, "the page says what went wrong");
        // Only the prefix is compared, since the rest of the text comes from whatever rejected the
        // noise.
        Assert.Contains(world.Host.Logs.Messages, m => m.StartsWith("Failed to load audio: ", StringComparison.Ordinal));
        Assert.Empty(world.Store.PutPaths);
        Assert.True(world.Form.Selectaudiodrop.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The send retries an upload that failed earlier, so deleting the file in between makes that
    /// retry fail too. The failure count therefore goes from 1 after the pick to 2 after the send,
    /// and the send must end instead of hanging on the missing address.
    /// </summary>
    [Fact]
    public async Task A_video_that_vanished_before_the_send_stops_the_send_with_a_message_and_keeps_the_form()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.FillDetails("Gone", "The file went away", 2);
        world.PlaceHere();
        picker.Answer(world.File("cover.png", CreationWorld.Png(8, 8, 1, 1, 1)));
        form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => form.imageURL.Length > 0, "the preview is uploaded");
        // Queued only after the preview has its address; any earlier and the preview's upload
        // could take the refusal meant for the video.
        world.Store.Next(FaultyFileStore.PutFault.Refuse);
        var video = world.File("clip.mp4", CreationWorld.Noise(300_000));
        picker.Answer(video);
        form.PickDropVideo();
        await world.RunUntilAsync(() => form.imageURL.Length > 0 && world.LogCount("Failed to upload video: ") == 1, "the video upload is refused");
        Assert.Contains("refused the upload", form.formMessage!.Text, StringComparison.Ordinal);
        File.Delete(video);

        form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => form.sendFailedMessage!.SceneObject.ActiveInHierarchy, "the send gives up");
        Assert.Equal(2, world.LogCount("Failed to upload video: "));
        // Giving up must also take the progress panel away, or it would cover the form whose
        // inputs were kept.
        Assert.False(form.Uploading_progress_BGPanel.ActiveSelf);
        Assert.Equal("Gone", form.titleInput.Text);
        Assert.Null(await world.ReadNodeAsync("users"));
    }

    /// <summary>
    /// Hold parks the upload inside the store, which gives the test a moment when the upload has
    /// surely begun and the server can be stopped under it. Releasing the held upload afterwards
    /// lets it run into the stopped server.
    /// </summary>
    [Fact]
    public async Task A_back_end_stopped_during_an_upload_leaves_a_message_and_no_record()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        world.FillDetails("Offline", "Back end gone", 0);
        world.PlaceHere();
        world.Store.Next(FaultyFileStore.PutFault.Hold);
        picker.Answer(world.File("cover.png", CreationWorld.Png(8, 8, 1, 1, 1)));
        form.OnPreviewImageButtonClicked();
        await world.RunUntilAsync(() => world.Store.Held.Count == 1, "the upload is under way");
        await world.World.Server.DisposeAsync().WithinLimit();
        world.Store.Held[0].SetResult();
        await world.RunUntilAsync(() => world.LogCount("Failed to upload preview image: ") == 1, "the upload fails");
        Assert.Contains("cannot be reached", form.formMessage!.Text, StringComparison.Ordinal);
        form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => form.sendFailedMessage!.SceneObject.ActiveInHierarchy, "the send gives up");
        Assert.Equal("", form.imageURL);
        // With the server stopped, the absence of a save is judged by the log line that a
        // successful save would write.
        Assert.Equal(0, world.LogCount("Data saved successfully"));
    }

    [Fact]
    public async Task A_five_thousand_character_title_with_newlines_and_quotes_is_stored_as_typed()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        await world.ReadyImageDropAsync(picker);
        // One piece is 23 characters, so 250 of them make 5,750 and the cut leaves exactly 5,000,
        // ending nine characters into the 218th piece. The text mixes letters outside ASCII,
        // quotes, a newline and a path-like "../", each of which careless escaping would alter.
        var title = string.Concat(Enumerable.Repeat("Ünï \"quoted\"\n line ../ ", 250))[..5000];
        // Set after ReadyImageDropAsync, which puts a title of its own into the form.
        world.Form.titleInput.Text = title;
        world.Form.descriptionInput.Text = "tab\there\r\nand <b>markup</b> & ampersands";
        world.Form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.DonePanelShown, "the drop is saved");
        var record = Assert.Single((await world.ReadNodeAsync("users"))!).Value!;
        Assert.Equal(title, (string?)record["titleOfDrop"]);
        Assert.Equal("tab\there\r\nand <b>markup</b> & ampersands", (string?)record["descOfDrop"]);
    }

    /// <summary>
    /// One frame is the whole allowance: the send must notice the missing preview by itself,
    /// without waiting for an upload that nobody started. RunUntilAsync would also accept a late
    /// answer.
    /// </summary>
    [Fact]
    public async Task Sending_without_a_preview_says_so_instead_of_waiting_for_ever()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.UseScriptedPicker();
        world.Start();
        world.FillDetails("No preview", "Nothing picked", 0);
        world.PlaceHere();
        world.Form.OnUploadButton1Clicked();
        world.Host.Frame();
        Assert.True(world.Form.sendFailedMessage!.SceneObject.ActiveInHierarchy);
        Assert.Contains("preview", world.Form.sendFailedMessage.Text, StringComparison.Ordinal);
        Assert.Empty(world.Store.PutPaths);
    }

    /// <summary>A PNG signature and header that declare the size, followed by no pixels at all.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // Four bytes of chunk type and the 13 bytes of header data that the length field below
        // announces. Width and height are big-endian at offsets 4 and 8, then bit depth 8 and
        // colour type 6 (RGBA); the last three bytes stay zero, the standard compression and
        // filter methods without interlacing.
        var chunk = new byte[4 + 13];
        "IHDR"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), height);
        chunk[12] = 8;
        chunk[13] = 6;
        // The checksum is left zero: the size check has to refuse the file before anything reads further.
        var png = new List<byte>([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13]);
        png.AddRange(chunk);
        png.AddRange(new byte[4]);
        // 33 bytes in total: 8 of signature, 4 of length, 17 of type and data, 4 of checksum.
        return [.. png];
    }
}
