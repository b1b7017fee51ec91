/*
 * Follows the media of a placed drop (pictures, pairs of pictures, videos and sounds) from
 * selection to display, reading back sprites, clips, toast, progress panel, running tasks and log.
 * Most tests start with PlacedWorld, which builds a world, gets the addresses, waits for tracking,
 * selects the drop and returns once it is placed. The test then runs frames until the medium has
 * arrived or failed, and asserts. Tests that must alter the world before the selection go through
 * the same steps by hand, because a change made after it would come too late. Each test builds and
 * disposes its own world.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using GeoDrops.App.ar;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.ar;

/// <summary>
/// The media tasks on placed drops, fetching from a real embedded back end: what each shows, what it logs when
/// the medium is missing or is not what it claims, and the progress panel and toast it leaves.
/// </summary>
public sealed class DropMediaTests
{
    /// <summary>
    /// The colour is fixed, so size is the one thing that tells these pictures apart; tests with
    /// two pictures give them different sizes.
    /// </summary>
    private static byte[] Png(int width, int height) => TextureCodec.EncodePng(Texture2D.Solid(width, height, 200, 40, 40));

    /// <summary>Half a second of silence as 8 kHz mono 16-bit WAV.</summary>
    internal static byte[] Wav()
    {
        // 4000 samples at 8000 a second last 0.5 s, and at two bytes each they fill 8000 bytes of
        // data.
        const int samples = 4000;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts what follows this field: 4 bytes for "WAVE", 24 for the format
        // chunk and 8 for the data chunk's header make 36, and the samples bring it to 8036.
        w.Write(36 + (samples * 2));
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        // The format chunk is 16 bytes long. The casts to short below matter: a plain int would
        // write four bytes instead of two and shift every field after it.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second must agree with the other fields: 8000 samples times one channel times
        // 2 bytes. The 2 and the 16 that follow are the bytes per sample frame and the bits per
        // sample.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        // The writer is still open at this point, so it is flushed before the stream's content is
        // copied out.
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. Addresses come either as fixed
    /// arguments or from the urls function, which exists because an uploaded file has no address
    /// until the world and its server are up. Its tuple is in the order data, image, one, two.
    /// </summary>
    private static async Task<ArViewWorld<T>> PlacedWorld<T>(string type, string? dataUrl = null, string? imageUrl = null, string? one = null, string? two = null,
        Func<ArViewWorld<T>, Task<(string?, string?, string?, string?)>>? urls = null, int prepareUpdates = 1)
        where T : ArPlacementController<T>, new()
    {
        var world = await ArViewWorld<T>.CreateAsync(withServer: true, recheckInterval: 0, prepareUpdates: prepareUpdates);
        // The function's result replaces all four arguments, nulls included, so fixed addresses
        // passed along with it are lost.
        if (urls is not null)
        {
            (dataUrl, imageUrl, one, two) = await urls(world);
        }
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(type, "A drop", dataUrl, imageUrl, one, two);
        // Placement does not wait for the medium: a drop whose download hangs is placed too.
        // Callers therefore have to wait for the sprite, the clip or the logged failure
        // themselves.
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);
        return world;
    }

    [Fact]
    public async Task An_image_drop_shows_the_downloaded_picture_and_clears_the_panel_and_toast()
    {
        await using var world = await PlacedWorld<placeobjectsfrom_databasePlayDrop>(DropTypes.Image,
            urls: async w => (await w.UploadAsync("Images/door.png", Png(6, 4), "image/png"), null, null, null));
        // A leftover text is put in by hand so that the load has something to clear; a toast that
        // nobody ever wrote to would otherwise pass as well.
        world.Parts.Toast.Text = "stale";
        var image = world.Placed!.GetComponentInChildren<Image>()!;
        await world.RunUntilAsync(() => image.Sprite is not null, "picture shown");

        // Width and height differ, so swapping them would fail here. The next two checks pin that
        // the sprite covers the whole texture and turns about its centre.
        Assert.Equal((6, 4), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Assert.Equal(new PixelRect(0, 0, 6, 4), image.Sprite.Rect);
        Assert.Equal((0.5f, 0.5f), (image.Sprite.PivotX, image.Sprite.PivotY));
        Assert.False(world.Parts.ProgressPanel.ActiveSelf);
        Assert.Equal("", world.Parts.Toast.Text);
        // The bar keeps the last fraction seen before the download was done: one that ends between two frames
        // leaves an earlier value there, so only its range is certain.
        Assert.InRange(world.Parts.ProgressBar.Value, 0, 1);
    }

    [Fact]
    public async Task A_pair_of_images_gets_the_first_url_on_the_first_panel_and_the_second_on_the_second()
    {
        // The last two places of the tuple are the first and second picture of the pair. Their
        // widths, 3 and 5, show below which one landed on which panel.
        await using var world = await PlacedWorld<placeobjectsfrom_database>(DropTypes.MultidropTwoImage,
            urls: async w => (null, null, await w.UploadAsync("Images/one.png", Png(3, 2), "image/png"), await w.UploadAsync("Images/two.png", Png(5, 7), "image/png")));
        var first = world.Placed!.FindChild("Canvas/Imageone")!.GetComponent<Image>()!;
        var second = world.Placed!.FindChild("Canvasone/Imagetwo")!.GetComponent<Image>()!;
        await world.RunUntilAsync(() => first.Sprite is not null && second.Sprite is not null, "both pictures shown");

        Assert.Equal(3, first.Sprite!.Texture.Width);
        Assert.Equal(5, second.Sprite!.Texture.Width);
        // One message for each picture: a count of 2 rules out a picture requested twice as well
        // as one not requested at all.
        Assert.Equal(2, world.Messages.Count(m => m.StartsWith("Loading image from URL: http", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Both_panels_of_a_pair_carry_the_title_and_keep_their_pictures_aspect()
    {
        var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(withServer: true, recheckInterval: 0);
        // The underscore is an ordinary variable here, not a discard, so the world is disposed
        // when the method ends.
        await using var _ = world;
        // One picture is 4:3 landscape and the other 3:4 portrait, so no single panel shape could
        // show both undistorted by stretching them to fit.
        var one = await world.UploadAsync("Images/then.png", Png(1024, 768), "image/png");
        var two = await world.UploadAsync("Images/now.png", Png(768, 1024), "image/png");
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.MultidropTwoImage, "The old theatre, then and now", null, null, one, two);
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);
        var first = world.Placed!.FindChild("Canvas/Imageone")!.GetComponent<Image>()!;
        var second = world.Placed!.FindChild("Canvasone/Imagetwo")!.GetComponent<Image>()!;
        await world.RunUntilAsync(() => first.Sprite is not null && second.Sprite is not null, "both pictures shown");

        // Labels are picked by their object's name, so other text on the drop does not count; the
        // two expected are one for each canvas.
        var titles = world.Placed!.GetComponentsInChildren<TextLabel>().Where(l => l.SceneObject.Name == DropTemplates.TitleName).ToList();
        Assert.Equal(2, titles.Count);
        Assert.All(titles, t => Assert.Equal("The old theatre, then and now", t.Text));
        foreach (var picture in new[] { first, second })
        {
            Assert.True(picture.PreserveAspect);
            // The sprite must span its full texture, which rules out a picture made to fit by
            // cropping.
            Assert.Equal(new PixelRect(0, 0, picture.Sprite!.Texture.Width, picture.Sprite.Texture.Height), picture.Sprite.Rect);
        }
        Assert.Equal((1024, 768), (first.Sprite!.Texture.Width, first.Sprite.Texture.Height));
    }

    [Fact]
    public async Task In_a_pair_the_first_picture_to_arrive_hides_the_panel_while_the_other_still_downloads()
    {
        // This listener accepts a connection but never answers, which keeps the second download
        // pending for the whole test. Port 0 lets the system pick a free port, known only after
        // Start.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var hanging = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/two.png";
        await using var world = await PlacedWorld<placeobjectsfrom_databasePlayDrop>(DropTypes.MultidropTwoImage,
            urls: async w => (null, null, await w.UploadAsync("Images/one.png", Png(3, 2), "image/png"), hanging));
        // The accepted connection proves that the second request is really under way. It is held
        // in a variable because closing it would end the download that has to keep hanging.
        using var accepted = await silent.AcceptTcpClientAsync().WithinLimit();
        var first = world.Placed!.FindChild("Canvas/Imageone")!.GetComponent<Image>()!;
        await world.RunUntilAsync(() => first.Sprite is not null, "the first picture");

        Assert.False(world.Parts.ProgressPanel.ActiveSelf);
        // Both panels load through a task of this name. The finished one no longer counts, so the
        // one left is the hanging download.
        Assert.Equal(1, world.Host.Runtime.Tasks.CountRunning(t => t.Name == "LoadImage"));
        Assert.Null(world.Placed!.FindChild("Canvasone/Imagetwo")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public async Task An_image_that_answers_404_logs_two_errors_and_leaves_the_panel_shown_in_the_play_drop_view()
    {
        // The address needs the world's server, so the lambda below assigns it on the way through
        // and the assertion can compare the whole message.
        string? url = null;
        await using var world = await PlacedWorld<placeobjectsfrom_databasePlayDrop>(DropTypes.Image,
            urls: w => Task.FromResult<(string?, string?, string?, string?)>((url = w.MissingUrl("Images/gone.png"), null, null, null)));
        await world.RunUntilAsync(() => world.Host.Logs.Contains("Failed to load image from URL: "), "the failure");

        // One failure gives two separate entries, the first naming the address and the second
        // carrying the status line, so each is looked for on its own.
        var errors = world.Host.Logs.MessagesAt(LogLevel.Error);
        Assert.Contains("Failed to load image from URL: " + url, errors);
        Assert.Contains(errors, e => e.StartsWith("Error: HTTP/1.1 404", StringComparison.Ordinal));
        Assert.Null(world.Placed!.GetComponentInChildren<Image>()!.Sprite);
        Assert.True(world.Parts.ProgressPanel.ActiveSelf);
    }

    /// <summary>
    /// The first value picks the case in the test body and must match the string compared there;
    /// the second is how the logged error has to begin.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "not an image", "Error: " },
        { "file URL", "Error: Cannot send a request to \"file:///etc/hostname\": local files are read only through the local-file requests" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task A_picture_that_cannot_be_shown_is_logged_and_the_view_goes_on(string kind, string errorStart)
    {
        // The upload is named and typed as a JPEG but holds HTML, so the download itself succeeds
        // and the failure has to come from decoding. The file address is refused before any
        // request is sent.
        await using var world = await PlacedWorld<placeobjectsfrom_database>(DropTypes.Image,
            urls: async w => (kind == "file URL" ? "file:///etc/hostname" : await w.UploadAsync("Images/fake.jpg", Encoding.UTF8.GetBytes("<html>not a picture</html>"), "image/jpeg"), null, null, null));
        await world.RunUntilAsync(() => world.Host.Logs.Contains("Failed to load image from URL: "), "the failure");

        // The length check matters for the row that gives only "Error: ", where an entry without
        // any reason would otherwise pass.
        Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Error), e => e.StartsWith(errorStart, StringComparison.Ordinal) && e.Length > "Error: ".Length);
        Assert.Null(world.Placed!.GetComponentInChildren<Image>()!.Sprite);

        // The view goes on: the next drop is placed as usual.
        world.Select(DropTypes.Video, "Next", "https://example.invalid/next.mp4");
        // One frame is enough because the session is already tracking.
        world.Host.Frame();
        Assert.Equal("VideoDrop", world.Placed?.Name);
    }

    [Fact]
    public async Task A_picture_that_never_answers_keeps_the_view_running_and_ends_with_its_drop()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/slow.png";
        // The listener's address is known before the world exists, so it is passed directly
        // instead of through the urls function.
        await using var world = await PlacedWorld<placeobjectsfrom_database>(DropTypes.Image, url);
        using var accepted = await silent.AcceptTcpClientAsync().WithinLimit();
        var first = world.Placed!;
        // Running 30 frames with the request unanswered shows that the frame loop does not wait
        // for the download.
        world.Host.RunFrames(30);
        Assert.Null(first.GetComponentInChildren<Image>()!.Sprite);

        // No address is given this time, so the new drop starts no download and any LoadImage task
        // still counted below would belong to the old one.
        world.Select(DropTypes.Image, "Next");
        world.Host.RunFrames(2);

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, world.Placed);
        // The hanging download ended with the drop it was for; the new drop has no picture to fetch.
        Assert.Equal(0, world.Host.Runtime.Tasks.CountRunning(t => t.Name == "LoadImage"));
    }

    [Fact]
    public async Task A_video_that_cannot_be_prepared_says_why_on_the_drop_and_in_the_toast_and_leaves_no_task_progress_or_decoder()
    {
        const string url = "https://videos.invalid/broken.mp4";
        await using var world = await ArViewWorld<placeobjectsfrom_databasePlayDrop>.CreateAsync(recheckInterval: 0);
        // The failure is registered under the address before the drop is selected, so the player
        // meets it as soon as it prepares the video. This is why the world is built by hand here.
        world.Players.Catalog.RegisterFailing(url, "not a video");
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.Video, "Broken", url);
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);
        // These frames give the preparation time to fail and the task time to clean up after
        // itself.
        world.Host.RunFrames(20);

        var player = world.Placed!.GetComponentInChildren<VideoPlayer>()!;
        Assert.False(player.IsPrepared);
        // The reason in words, not a general "cannot be played": the viewer learns what is wrong with the file.
        Assert.Equal("not a video", world.Parts.Toast.Text);
        Assert.False(world.Parts.ProgressPanel.ActiveSelf);
        Assert.Equal(0, world.Host.Runtime.Tasks.CountRunning(t => t.Name == "PlayVideo"));
        Assert.False(player.Player.HoldsDecoder);
        var message = world.Placed!.FindChild("Canvas/VideoMessage")!;
        Assert.True(message.ActiveSelf);
        Assert.Equal("not a video", message.GetComponent<TextLabel>()!.Text);
        // The title stays the drop's first label, so the placement still names the drop.
        Assert.Equal("Broken", world.Placed!.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Contains("Streaming video from URL: " + url, world.Messages);
        // The failure is expected at warning level, unlike a failed picture or sound download,
        // which logs errors.
        Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Warning), m => m.Contains("not a video", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_video_plays_once_prepared_and_clears_the_toast()
    {
        await using var world = await PlacedWorld<placeobjectsfrom_database>(DropTypes.Video, "https://videos.invalid/fine.mp4");
        var player = world.Placed!.GetComponentInChildren<VideoPlayer>()!;
        world.Host.RunUntil(() => player.IsPlaying, "playing", 30);
        // The wait above ends as soon as playing begins, when the picture may still be the first;
        // ten more frames let the frame number rise above 0.
        world.Host.RunFrames(10);

        Assert.Equal("", world.Parts.Toast.Text);
        Assert.False(world.Parts.ProgressPanel.ActiveSelf);
        Assert.True(player.Frame > 0);
        // The screen must hold the player's own texture object, not a copy, so that new pictures
        // appear without being assigned again.
        Assert.Same(player.Player.Texture, world.Placed!.FindChild("Canvas/Screen")!.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public async Task A_video_url_of_a_local_file_is_not_played()
    {
        await using var world = await PlacedWorld<placeobjectsfrom_database>(DropTypes.Video, "file:///etc/hostname");
        world.Host.RunFrames(5);

        // The component never received the address, so the refusal came before the player could
        // open the file.
        Assert.Null(world.Placed!.GetComponentInChildren<VideoPlayer>()!.Url);
        Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith("file:///etc/hostname", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_audio_drop_plays_its_sound_and_shows_its_cover()
    {
        // For a sound drop the data address is the sound and the image address is its cover.
        await using var world = await PlacedWorld<placeobjectsfrom_database>(DropTypes.Audio,
            urls: async w => (await w.UploadAsync("Audio/tune.wav", Wav(), "audio/wav"), await w.UploadAsync("Images/cover.png", Png(4, 4), "image/png"), null, null));
        var source = world.Placed!.GetComponentInChildren<AudioSource>()!;
        var cover = world.Placed!.GetComponentInChildren<Image>()!;
        // Sound and cover are separate downloads that may finish in either order, so the wait asks
        // for both.
        await world.RunUntilAsync(() => source.IsPlaying && cover.Sprite is not null, "playing with its cover");

        Assert.Equal("CoverArt", cover.SceneObject.Name);
        Assert.Equal(AudioFormat.Wav, source.Clip!.Format);
    }

    [Fact]
    public async Task Audio_that_answers_404_logs_two_errors_and_plays_nothing()
    {
        string? url = null;
        await using var world = await PlacedWorld<placeobjectsfrom_database>(DropTypes.Audio,
            urls: w => Task.FromResult<(string?, string?, string?, string?)>((url = w.MissingUrl("Audio/gone.mp3"), null, null, null)));
        await world.RunUntilAsync(() => world.Host.Logs.Contains("Failed to load audio from URL: "), "the failure");

        var errors = world.Host.Logs.MessagesAt(LogLevel.Error);
        Assert.Contains("Failed to load audio from URL: " + url, errors);
        Assert.Contains(errors, e => e.StartsWith("Error: HTTP/1.1 404", StringComparison.Ordinal));
        // A clip is assigned only after a successful download, so none means that there was
        // nothing to play.
        Assert.Null(world.Placed!.GetComponentInChildren<AudioSource>()!.Clip);
    }

    [Fact]
    public async Task A_template_without_its_media_component_is_placed_unchanged_with_a_warning()
    {
        await using var world = await ArViewWorld<placeobjectsfrom_database>.CreateAsync(recheckInterval: 0);
        // The template is swapped before the selection because placement builds the drop from it.
        // It has a title but no image, which leaves the picture without a place to go.
        world.Controller.imageARPrefab = new Template("BareImageDrop", root => root.CreateChild("Title").AddComponent(new TextLabel()));
        world.Host.RunUntil(() => world.Session.State == Ar.ArSessionState.Tracking, "tracking", 120);
        world.Select(DropTypes.Image, "Bare", "https://example.invalid/a.png");
        world.Host.RunUntil(() => world.Placed is not null, "placed", 120);

        Assert.Equal("Bare", world.Placed!.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Warning), m => m.Contains("has no image component", StringComparison.Ordinal));
        // The missing component is noticed before any download is announced, so the address is not
        // requested in vain.
        Assert.DoesNotContain(world.Messages, m => m.StartsWith("Loading image from URL: ", StringComparison.Ordinal));
    }
}
