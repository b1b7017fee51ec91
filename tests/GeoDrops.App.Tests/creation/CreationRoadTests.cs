/*
 * Walks the creation scene from the first page to a saved drop, then reads the database record and
 * downloads the stored objects to compare them with the picked files. Single-medium types share
 * one theory, driven by a table, and end back on the discovery scene; the pair of pictures has its
 * own test because it uses another page, button and database node. Both follow the same order:
 * fill in details and place, pick the preview, turn the page, pick the medium, wait for the URLs,
 * then send. The send comes last because the record holds the URLs that the uploads produce.
 */
using System.Globalization;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Media;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>
/// A new drop of every type, made on the creation scene as a user makes it (in-app browser, map view, send),
/// followed to the stored record, the bytes of each stored object, and back to the discovery scene.
/// </summary>
public sealed class CreationRoadTests
{
    /// <summary>
    /// Gives the type index, the stored type text, the picked file, the storage folder and the
    /// expected content type. The last need not match the file: a PNG drop is stored as JPEG, and
    /// the green .mov as greenvideo/mp4.
    /// </summary>
    public static TheoryData<int, string, string, string, string> SingleMediumTypes => new()
    {
        { 0, "Image", "drop.png", "Drop_images/", "image/jpeg" },
        { 1, "Audio", "song.wav", "Audio/", "audio/wav" },
        { 2, "Video", "clip.mp4", "Drop_videos/", "video/mp4" },
        { 3, "greenvideo", "green.mov", "Drop_Greenbgvideos/", "greenvideo/mp4" },
    };

    // The database hands members back in key order; these put them in record order, and a missing or extra one shows.
    private static readonly List<string> Order14 =
    [
        "titleOfDrop", "typeOfDrop", "dropCategory", "ctawebsite", "ctayoutube", "ctainstagram", "ctaphone", "descOfDrop",
        "ctaStoreOrBusinessLocation", "URL", "previewImageURL", "ctaMeetingLink", "latitude", "longitude",
    ];

    /// <summary>
    /// Unlike the list above, it has two URLs and no meeting link or coordinates. A key that is not
    /// listed gets index -1 and sorts to the front, so the comparison fails on it.
    /// </summary>
    private static readonly List<string> Order12 =
    [
        "titleOfDrop", "typeOfDrop", "dropCategory", "ctawebsite", "ctayoutube", "ctainstagram", "ctaphone", "descOfDrop",
        "ctaStoreOrBusinessLocation", "URLone", "URLtwo", "previewImageURL",
    ];

    [Theory]
    [MemberData(nameof(SingleMediumTypes))]
    public async Task A_drop_made_here_is_stored_whole_and_found_on_the_discovery_scene(int typeIndex, string typeText, string mediumFile, string folder, string contentType)
    {
        await using var world = await CreationWorld.CreateAsync();
        world.File("cover.png", CreationWorld.Png(40, 30, 200, 40, 40));
        // The picture must be a real one because it is decoded again below. The videos can be
        // noise, since their bytes are only stored and compared.
        var mediumBytes = typeIndex switch
        {
            0 => CreationWorld.Png(64, 48, 20, 180, 20),
            1 => CreationWorld.Wav(),
            _ => CreationWorld.Noise(600_000),
        };
        world.File(mediumFile, mediumBytes);
        world.Start();
        var form = world.Form;

        var title = "Road " + typeText;
        world.FillDetails(title, "Left by the road test", typeIndex);
        world.ChoosePlaceHere();
        // Round-trip format in the invariant culture gives the exact value with a decimal point
        // whatever the machine's locale, and the same text is later expected in the record.
        Assert.Equal(DiscoveryWorld.HomeLatitude.ToString("R", CultureInfo.InvariantCulture), form.latitude.Text);
        Assert.True(form.finallocationpanel.ActiveSelf);
        world.PickInBrowser(form.Previewimagebtn, "cover.png");
        // The medium's buttons are on the second page, so the page is turned and a frame run
        // before one is picked.
        world.Host.Tap(form.nextPageButton);
        world.Host.Frame();
        var select = typeIndex switch
        {
            0 => form.selectimagedropbtn,
            1 => form.Selectaudiodrop,
            2 => form.Selectvideodrop,
            _ => form.Selectgreenvideodrop,
        };
        world.PickInBrowser(select, mediumFile);
        // The two uploads run on their own and may finish in either order, so both URLs are
        // awaited before confirming.
        await world.RunUntilAsync(() => form.imageURL.Length > 0 && form.DropURL.Length > 0, "both uploads have their URLs");
        Assert.True(form.Confirmbutton.SceneObject.ActiveInHierarchy);
        world.Host.Tap(form.Confirmbutton);
        await world.RunUntilAsync(() => world.DonePanelShown, "the done panel shows");

        var users = await world.ReadNodeAsync("users");
        var record = Assert.Single(users!).Value!.AsObject();
        Assert.Equal(
            ["titleOfDrop", "typeOfDrop", "dropCategory", "ctawebsite", "ctayoutube", "ctainstagram", "ctaphone", "descOfDrop",
             "ctaStoreOrBusinessLocation", "URL", "previewImageURL", "ctaMeetingLink", "latitude", "longitude"],
            record.Select(m => m.Key).OrderBy(k => Order14.IndexOf(k)).ToArray());
        Assert.Equal(title, (string?)record["titleOfDrop"]);
        Assert.Equal(typeText, (string?)record["typeOfDrop"]);
        Assert.Equal(CreationScene.CategoryOptions[1], (string?)record["dropCategory"]);
        Assert.Equal(form.latitude.Text, (string?)record["latitude"]);
        Assert.Equal(form.longitude.Text, (string?)record["longitude"]);
        // The slash between folder and file name must stay escaped, so that the object's path
        // remains a single URL segment.
        Assert.Contains("%2F", (string)record["URL"]!, StringComparison.Ordinal);

        var (preview, previewType) = await world.DownloadAsync((string)record["previewImageURL"]!);
        // The cover was picked as a PNG and comes back as a JPEG, re-encoded but still 40 by 30.
        Assert.Equal("image/jpeg", previewType);
        Assert.True(TextureCodec.TryDecode(preview, out var previewTexture, out _));
        Assert.Equal((40, 30), (previewTexture!.Width, previewTexture.Height));
        Assert.Contains(Uri.EscapeDataString("Preview_images/"), (string)record["previewImageURL"]!, StringComparison.Ordinal);

        var (medium, mediumType) = await world.DownloadAsync((string)record["URL"]!);
        Assert.Equal(contentType, mediumType);
        Assert.Contains(Uri.EscapeDataString(folder), (string)record["URL"]!, StringComparison.Ordinal);
        // Re-encoding changes a picture's bytes, so only its size is compared; sound and video
        // must come back byte for byte.
        if (typeIndex == 0)
        {
            Assert.True(TextureCodec.TryDecode(medium, out var image, out _));
            Assert.Equal((64, 48), (image!.Width, image.Height));
        }
        else
        {
            Assert.Equal(mediumBytes, medium);
        }

        // Moves the clock past the done panel and waits for the discovery scene, which must then
        // list the drop from what was stored.
        world.Host.AdvanceSeconds(1.6);
        await world.RunUntilAsync(() => world.Host.Runtime.Scenes.Active?.BuildIndex == BuildList.Discovery, "scene 0 is back");
        await world.World.RunUntilAsync(() => world.World.Rows.Count == 1, "the new drop is listed");
        Assert.Contains(title, world.World.VisibleTexts);
    }

    [Fact]
    public async Task A_pair_of_pictures_goes_under_users1_without_a_place()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.File("cover.png", CreationWorld.Png(20, 20, 1, 2, 3));
        world.File("one.png", CreationWorld.Png(30, 20, 250, 0, 0));
        world.File("two.png", CreationWorld.Png(20, 30, 0, 0, 250));
        world.Start();
        var form = world.Form;
        world.FillDetails("Pair", "Two pictures", 4);
        // A place is chosen on purpose: the record below must still have no latitude or longitude.
        world.ChoosePlaceHere();
        world.PickInBrowser(form.Previewimagebtn, "cover.png");
        world.Host.Tap(form.nextPageButton);
        world.Host.Frame();
        Assert.True(form.TwoimageCollectorPage.ActiveSelf);
        // The confirm button for single media stays hidden here; the pair is sent with the button
        // on its own page.
        Assert.False(form.Confirmbutton.SceneObject.ActiveInHierarchy);
        world.PickInBrowser(form.Twoselectimagedropbtn, "one.png");
        // The second pick opens by itself once the first picture's upload has finished.
        await world.RunUntilAsync(() => world.Browser.Open is not null, "the second pick opens");
        world.Browser.Open!.Choose("two.png");
        await world.RunUntilAsync(() => form.secondImageURL.Length > 0 && form.imageURL.Length > 0, "the pair is uploaded");
        world.Host.Tap(form.TwoImagedropUploadbtn);
        await world.RunUntilAsync(() => world.DonePanelShown, "the done panel shows");

        // Nothing may appear under the node that holds single-medium drops.
        Assert.Null(await world.ReadNodeAsync("users"));
        var record = Assert.Single((await world.ReadNodeAsync("users1"))!).Value!.AsObject();
        Assert.Equal(
            ["titleOfDrop", "typeOfDrop", "dropCategory", "ctawebsite", "ctayoutube", "ctainstagram", "ctaphone", "descOfDrop",
             "ctaStoreOrBusinessLocation", "URLone", "URLtwo", "previewImageURL"],
            record.Select(m => m.Key).OrderBy(k => Order12.IndexOf(k)).ToArray());
        Assert.Equal("Multidrop(2Image)", (string?)record["typeOfDrop"]);
        var (one, _) = await world.DownloadAsync((string)record["URLone"]!);
        var (two, _) = await world.DownloadAsync((string)record["URLtwo"]!);
        Assert.True(TextureCodec.TryDecode(one, out var first, out _));
        Assert.True(TextureCodec.TryDecode(two, out var second, out _));
        // The pictures have opposite shapes, 30 by 20 and 20 by 30, so swapped URLs or one picture
        // stored twice would fail here.
        Assert.Equal((30, 20, 20, 30), (first!.Width, first.Height, second!.Width, second.Height));
    }
}
