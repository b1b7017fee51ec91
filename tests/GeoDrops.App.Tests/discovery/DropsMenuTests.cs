/*
 * Runs the Dropsloader menu against records written to a test database and checks the items, logs,
 * downloads and layout that come out. A typical test puts drops under the users node, starts the
 * scene, lets frames run until a log line, a count of items or IsPopulated shows that the work is
 * done, and then compares. Downloads are watched through the menu's PreviewSlots and through a
 * request counter put in place before the scene starts. The last two tests need no world: they
 * call PreviewDownscale.FitWithin directly on textures built in memory.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>The menu of every drop (scene 4) against the real back end.</summary>
public sealed class DropsMenuTests
{
    private static Dropsloader Menu(DiscoveryWorld world) => world.Host.Runtime.FindAllComponents<Dropsloader>(includeInactive: true).Single();

    /// <summary>
    /// Copies the children at the moment of the call, so a list taken before a wait does not grow
    /// with the menu. Tests that wait call it again inside the condition.
    /// </summary>
    private static List<SceneObject> Items(DiscoveryWorld world) => [.. Menu(world).menuContent.Children];

    private static string Title(SceneObject item) => item.GetComponentInChildren<TextLabel>()!.Text;

    /// <summary>
    /// Records, faults and request counters are set up before this call, because the menu starts
    /// its read without a further call from the test.
    /// </summary>
    private static void Start(DiscoveryWorld world)
    {
        world.Host.Start(BuildList.DropsMenu);
        world.Host.Frame();
    }

    /// <summary>
    /// Keeps the lines about reading and building the menu, in log order, so that tests can compare
    /// the whole sequence. Picture lines stay out: "Failed to load image" does not match the prefix
    /// "Failed to fetch".
    /// </summary>
    private static List<string> MenuLines(DiscoveryWorld world) => [.. world.Host.Logs.Messages.Where(m =>
        m.StartsWith("Data ", StringComparison.Ordinal) || m.StartsWith("Populating", StringComparison.Ordinal)
        || m.StartsWith("Menu population", StringComparison.Ordinal) || m.StartsWith("Failed to fetch", StringComparison.Ordinal))];

    [Fact]
    public async Task Every_record_is_listed_in_key_order_and_every_item_asks_for_its_picture()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/menu.png", 1000, 500);
        // Here the member is missing altogether, while -N2 has it with an empty text. Both have to
        // end up as an empty string in previewImageURLs.
        var noPreviewMember = Drop("No preview member", LatitudeAt(0.1), HomeLongitude);
        noPreviewMember.Remove("previewImageURL");
        await world.PutUsersAsync(new JsonObject
        {
            // Written out of order: the menu lists by key. Far away, without a position or an older record: all listed.
            ["-N3"] = Drop("Far away", 10, 10, preview: picture),
            ["-N1"] = Drop("Near", LatitudeAt(0.1), HomeLongitude, preview: picture),
            ["-N2"] = new JsonObject { ["titleOfDrop"] = "No position", ["latitude"] = "", ["previewImageURL"] = "" },
            ["-N4"] = noPreviewMember,
            ["PhoneUpload17"] = new JsonObject
            {
                ["name"] = "device", ["titleOfDrop"] = "Older upload", ["typeOfDrop"] = "Image", ["dropCategory"] = "Events",
                ["cta"] = "", ["descOfDrop"] = "", ["addCommentSection"] = true, ["URL"] = "", ["previewImageURL"] = picture,
            },
        });
        Start(world);

        // Three records carry the picture and two have no address, so three successes and two
        // failures account for the five items. Waiting for both counts keeps the log comparisons
        // below from running too early.
        await world.RunUntilAsync(() => world.Host.Logs.Messages.Count(m => m.StartsWith("Image loaded successfully.", StringComparison.Ordinal)) == 3
            && world.Host.Logs.Messages.Count(m => m.StartsWith("Failed to load image from URL: ", StringComparison.Ordinal)) == 2, "all five previews tried");

        var items = Items(world);
        Assert.Equal(["Near", "No position", "Far away", "No preview member", "Older upload"], items.Select(Title));
        Assert.Equal(["Near", "No position", "Far away", "No preview member", "Older upload"], Menu(world).titles);
        Assert.Equal([picture, "", picture, "", picture], Menu(world).previewImageURLs);
        Assert.Equal(1, Menu(world).ReadCount);
        Assert.Equal(
            ["Data fetched successfully.", "Data added to lists. Count: 5", "Populating the menu with 5 items.", "Menu population complete."],
            MenuLines(world));
        // Five requests, the two empty ones included, each failing with the URL and then the error.
        var loading = world.Host.Logs.Messages.Where(m => m.StartsWith("Loading image from URL: ", StringComparison.Ordinal)).ToList();
        // The loading line is written per item, in menu order, even though three items name the
        // same picture.
        Assert.Equal(["Loading image from URL: " + picture, "Loading image from URL: ", "Loading image from URL: " + picture,
            "Loading image from URL: ", "Loading image from URL: " + picture], loading);
        var errors = world.Host.Logs.MessagesAt(LogLevel.Error);
        // Two failed previews with two lines each make four, so an error from elsewhere would also
        // break this count.
        Assert.Equal(4, errors.Count);
        Assert.Equal(["Failed to load image from URL: ", "Failed to load image from URL: "], errors.Where(e => e.StartsWith("Failed", StringComparison.Ordinal)));
        Assert.All(errors.Where(e => e.StartsWith("Error: ", StringComparison.Ordinal)), e => Assert.True(e.Length > "Error: ".Length));

        Image Preview(int i) => items[i].GetComponentInChildren<Image>()!;
        // The whole picture, centred, decoded at the menu's 256 pixels instead of its 1000 × 500.
        var sprite = Preview(0).Sprite!;
        // Scaling by 256/1000 turns 1000 × 500 into 256 × 128. Shrinking by a whole factor, as
        // FitWithin does, would give 250 × 125 instead.
        Assert.Equal(new PixelRect(0, 0, 256, 128), sprite.Rect);
        Assert.Equal((256, 128), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal((0.5f, 0.5f), (sprite.PivotX, sprite.PivotY));
        Assert.Null(Preview(1).Sprite);
        Assert.Null(Preview(3).Sprite);
    }

    [Fact]
    public async Task An_empty_node_reports_a_count_of_zero_and_builds_nothing()
    {
        await using var world = await CreateAsync();
        Start(world);

        // IsPopulated turns true even when there is nothing to list, so waiting for it also ends
        // on an empty node.
        await world.RunUntilAsync(() => Menu(world).IsPopulated, "menu built");

        Assert.Empty(Items(world));
        Assert.Equal(["Data fetched successfully.", "Data added to lists. Count: 0", "Populating the menu with 0 items.", "Menu population complete."], MenuLines(world));
    }

    [Fact]
    public async Task A_failed_read_logs_one_error_and_leaves_the_menu_empty()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("Near", LatitudeAt(0.1), HomeLongitude) });
        // One failing read is enough: a second attempt would succeed and list the drop, so a
        // silent retry would show up in the checks below.
        world.UseFaultyDatabase().FailingReads = 1;
        Start(world);

        await world.RunUntilAsync(() => MenuLines(world).Count > 0, "the read's outcome");
        // Ten more frames give a retry or a second log line time to appear before the outcome is
        // compared.
        world.Host.RunFrames(10);

        Assert.Equal(["Failed to fetch data from Firebase: Connection refused (injected)"], MenuLines(world));
        Assert.Empty(Items(world));
        Assert.Equal(1, Menu(world).ReadCount);
    }

    [Fact]
    public async Task Previews_download_at_most_eight_at_a_time_at_most_half_from_one_host_and_all_arrive()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/menu.png", 64, 32);
        var users = new JsonObject();
        // Even numbers use one host name and odd numbers the other, which makes fifteen previews
        // for each.
        for (var i = 0; i < 30; i++)
        {
            // Two names of the same back end make two hosts; a distinct query makes each preview its own request.
            var host = i % 2 == 0 ? picture : picture.Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
            users["-N" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = Drop("Drop " + i, LatitudeAt(0.1), HomeLongitude,
                preview: host + "&copy=" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        await world.PutUsersAsync(users);
        var counting = world.CountWebRequests(TimeSpan.FromMilliseconds(60));
        Start(world);

        await world.RunUntilAsync(() => Items(world).Count == 30 && Items(world).All(i => i.GetComponentInChildren<Image>()!.Sprite is not null), "every preview shown");

        // Thirty requests for thirty items: none was merged with another and none was sent twice.
        Assert.Equal(30, counting.Paths.Count);
        // The peak has to reach the limit exactly, not just stay below it. One host may hold half
        // the slots, 4 of 8, so the full 8 can be seen only because two hosts are in use.
        Assert.Equal(Dropsloader.ConcurrentPreviewDownloads, counting.MostInFlight);
        Assert.Equal(Dropsloader.ConcurrentPreviewDownloads, Menu(world).PreviewSlots.MostInUse);
        Assert.Equal(Dropsloader.ConcurrentPreviewDownloads / 2, Menu(world).PreviewSlots.PerHostLimit);
        // Each finished download has to give its slot back; a slot kept by mistake would lower the
        // limit for later previews.
        Assert.Equal(0, Menu(world).PreviewSlots.InUse);
    }

    [Fact]
    public async Task Eight_trickling_previews_from_one_host_leave_slots_for_the_other_previews()
    {
        var hostile = new Engine.Tests.Net.HostileServer();
        await hostile.InitializeAsync();
        // The world is declared inside the try block, so it is disposed before the finally block
        // stops the server that its downloads still talk to.
        try
        {
            await using var world = await CreateAsync();
            var picture = await world.UploadPictureAsync("Images/menu.png", 64, 32);
            var users = new JsonObject();
            for (var i = 0; i < 14; i++)
            {
                // The first eight items trickle a byte at a time; the six after them are ordinary.
                var preview = i < 8 ? hostile.BaseUrl + "/trickle?n=" + i : picture + "&copy=" + i;
                // Two digits keep key order equal to number order; without them -N10 would sort
                // before -N2, and the first eight items would no longer be the trickling ones.
                users["-N" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = Drop("Drop " + i, LatitudeAt(0.1), HomeLongitude, preview: preview);
            }
            await world.PutUsersAsync(users);
            Start(world);

            // Waits for the last six items alone, since the trickling ones are still loading at
            // this point. Without a limit per host, the first eight would take the eight slots and
            // this wait would not end.
            await world.RunUntilAsync(() => Items(world).Count == 14 && Items(world).Skip(8).All(i => i.GetComponentInChildren<Image>()!.Sprite is not null),
                "every ordinary preview shown");

            Assert.All(Items(world).Take(8), i => Assert.Null(i.GetComponentInChildren<Image>()!.Sprite));
            // The slow host still holds its full share, 4 slots, which shows that the others got
            // through beside it and not after it.
            Assert.Equal(Menu(world).PreviewSlots.PerHostLimit, Menu(world).PreviewSlots.HeldBy(hostile.BaseUrl + "/trickle"));
        }
        finally
        {
            await hostile.DisposeAsync();
        }
    }

    [Fact]
    public async Task Items_with_the_same_preview_share_one_download()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/menu.png", 64, 32);
        var users = new JsonObject();
        for (var i = 0; i < 6; i++)
        {
            users["-N" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = Drop("Drop " + i, LatitudeAt(0.1), HomeLongitude, preview: picture);
        }
        await world.PutUsersAsync(users);
        // Put in place before Start so that no request goes by uncounted.
        var counting = world.CountWebRequests(TimeSpan.FromMilliseconds(60));
        Start(world);

        await world.RunUntilAsync(() => Items(world).Count == 6 && Items(world).All(i => i.GetComponentInChildren<Image>()!.Sprite is not null), "every preview shown");

        // One request serves six items, so the sharing happens before the network and not merely
        // in what is shown.
        Assert.Single(counting.Paths);
        var textures = Items(world).Select(i => i.GetComponentInChildren<Image>()!.Sprite!.Texture).ToList();
        // Each item owns its own picture: destroying one leaves the others shown.
        Assert.Equal(6, textures.Distinct().Count());
    }

    [Fact]
    public async Task A_tap_hands_the_drop_to_the_play_drop_holder_and_leaves_the_other_holder_alone()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-N1"] = Drop("Song", LatitudeAt(0.1), HomeLongitude, type: "Audio", url: "http://127.0.0.1/a.wav", preview: "http://127.0.0.1/a.png"),
            ["-N2"] = new JsonObject
            {
                ["titleOfDrop"] = "Then and now", ["typeOfDrop"] = DropTypes.MultidropTwoImage, ["URL"] = "ignored",
                ["URLone"] = "http://127.0.0.1/1.jpg", ["URLtwo"] = "http://127.0.0.1/2.jpg", ["previewImageURL"] = "http://127.0.0.1/p.jpg",
            },
        });
        Start(world);
        await world.RunUntilAsync(() => Items(world).Count == 2, "two items");

        world.Host.Tap(Items(world)[0]);

        var play = Datamanagerplaydrop.Instance!;
        Assert.Equal(("Song", "http://127.0.0.1/a.wav", "http://127.0.0.1/a.png", "Audio"),
            (play.SelectedTitle, play.SelectedDataURL, play.SelectedImageURL, play.SelectedTypeOfDrop));
        Assert.Null(play.SelectedMultidropimgoneurl);
        // Passes both when the other holder does not exist and when it exists without a chosen
        // type.
        Assert.Null(DataManager.Instance?.SelectedTypeOfDrop);

        world.Host.Tap(Items(world)[1]);

        // The record has a URL, but for this type the data address must be null. That also proves
        // that a.wav from the first tap was cleared and not carried over.
        Assert.Equal(("Then and now", null, "http://127.0.0.1/1.jpg", "http://127.0.0.1/2.jpg"),
            (play.SelectedTitle, play.SelectedDataURL, play.SelectedMultidropimgoneurl, play.SelectedMultidropimgtwourl));
        Assert.NotNull(world.Host.Runtime.Find(DropsMenuScene.PlayDropArViewName));
    }

    [Fact]
    public async Task The_menu_fills_the_screen_below_the_ar_view_and_its_items_start_inside_it()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-N1"] = Drop("One", 1, 1), ["-N2"] = Drop("Two", 1, 1) });
        Start(world);
        await world.RunUntilAsync(() => Menu(world).IsPopulated, "menu built");
        // Arranges explicitly, because the rectangles are read next without another frame in
        // between.
        world.Host.Runtime.ArrangeLayouts();

        var screen = world.Host.Runtime.Find("Canvas")!.Layout.ScreenRect;
        var arView = world.Host.Runtime.Find(DropsMenuScene.PlayDropArViewName)!.Layout.ScreenRect;
        var menu = world.Host.Runtime.Find("Menu")!.Layout.ScreenRect;
        // Y grows downwards, so the lower edge of the AR view is its Y plus its height. The
        // comparison is rounded to two decimals.
        Assert.Equal(arView.Y + arView.Height, menu.Y, 2);
        Assert.Equal((screen.X, screen.Width, screen.Y + screen.Height), (menu.X, menu.Width, menu.Y + menu.Height));
        var first = Items(world)[0].Layout.ScreenRect;
        // Checks the top and both sides; the lower edge is left open.
        Assert.True(first.Y >= menu.Y && first.X >= menu.X && first.X + first.Width <= menu.X + menu.Width, $"{first} inside {menu}");
    }

    /// <summary>
    /// The factor is the longer side divided by the limit, rounded up, and the results are rounded
    /// down. For 640 × 400 and 256 that is 2.5, so 3, giving 213 × 133; 257 needs a factor of 2
    /// although it is one pixel over. A limit of 0 means no shrinking.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 256, 250, 125)]
    [InlineData(640, 400, 256, 213, 133)]
    [InlineData(257, 10, 256, 128, 5)]
    [InlineData(256, 100, 256, 256, 100)]
    [InlineData(3000, 2000, 0, 3000, 2000)]
    public void A_large_preview_is_shrunk_by_a_whole_factor_to_fit_and_a_small_one_is_kept(int width, int height, int maxSize, int expectedWidth, int expectedHeight)
    {
        var source = Texture2D.Solid(width, height, 200, 100, 50);

        var kept = PreviewDownscale.FitWithin(source, maxSize);

        Assert.Equal((expectedWidth, expectedHeight), (kept.Width, kept.Height));
        // When nothing has to shrink, the same texture object comes back, so a caller must not
        // take the result for a separate copy.
        Assert.Equal(kept.Width == width, ReferenceEquals(source, kept));
        // The mean of equal pixels is that same colour, so a change here would point to an error
        // in the sums or in the order of the channels.
        Assert.Equal([200, 100, 50, 255], kept.Pixels[..4].ToArray());
    }

    [Fact]
    public void Each_shrunk_pixel_is_the_mean_of_its_square()
    {
        // Two rows of four pixels, four bytes each. A limit of 2 gives a factor of 2 and so two
        // squares: the left has 100 once in each colour channel, the right has 10, 10, 30 and 50.
        // Both sum to 100, and a quarter of that is 25.
        var source = new Texture2D(4, 2, [
            0, 0, 0, 255, 100, 0, 0, 255, 10, 10, 10, 255, 10, 10, 10, 255,
            0, 100, 0, 255, 0, 0, 100, 255, 30, 30, 30, 255, 50, 50, 50, 255,
        ]);

        var kept = PreviewDownscale.FitWithin(source, 2);

        Assert.Equal((2, 1), (kept.Width, kept.Height));
        Assert.Equal([25, 25, 25, 255, 25, 25, 25, 255], kept.Pixels.ToArray());
    }
}
