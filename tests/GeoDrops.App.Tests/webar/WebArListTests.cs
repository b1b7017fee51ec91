/*
 * Drives the web AR list screen from stored records to opened links, and checks what ends up in
 * the list, the log and the URL handler. Most tests follow one path: create a DiscoveryWorld,
 * write entries under DatabasePaths.WebglListData, register replacement services, then call
 * StartAsync, which runs frames until the creator reports IsDisplayed. Records and replacements go
 * in before the scene starts, because the screen reads its list once. Creator, Items and Title
 * look into the running scene on each call, so they need a started one. Tests that expect an empty
 * list start the host directly and wait on the log, the read count or a number of frames.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.App.webar;
using GeoDrops.Contracts;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.webar;

/// <summary>The web AR list (scene 5) against the real back end, with a URL handler that records instead of opening.</summary>
public sealed class WebArListTests
{
    /// <summary>
    /// RegisterFixture registers its scene under this number and the sizing test starts it by the
    /// same one.
    /// </summary>
    private const int FixtureScene = 51;

    /// <summary>
    /// Single throws unless the scene holds exactly one creator, so this works only after the host
    /// has started a scene that has one.
    /// </summary>
    private static webArlistcreator Creator(DiscoveryWorld world) => world.Host.Runtime.FindAllComponents<webArlistcreator>(includeInactive: true).Single();

    /// <summary>
    /// Copies the children into a new list, so items added later do not appear in a list taken
    /// earlier. Index 0 is the item named "1".
    /// </summary>
    private static List<SceneObject> Items(DiscoveryWorld world) => [.. Creator(world).container.Children];

    private static string Title(SceneObject item) => item.GetComponentInChildren<TextLabel>()!.Text;

    /// <summary>
    /// Without a preview the member is left out altogether, not written as a JSON null. Title and
    /// link are written in each entry, so a test that needs one missing removes it afterwards.
    /// </summary>
    private static JsonObject Entry(string title, string link, string? preview = null)
    {
        var entry = new JsonObject { ["titleOfDrop"] = title, ["webgllink"] = link };
        if (preview is not null)
        {
            entry["previewImageURL"] = preview;
        }
        return entry;
    }

    /// <summary>
    /// Tests look at the sprites straight after this returns, so they rely on IsDisplayed turning
    /// true only when each preview has loaded or been given up.
    /// </summary>
    private static async Task StartAsync(DiscoveryWorld world, int scene = BuildList.WebArList)
    {
        world.Host.Start(scene);
        await world.RunUntilAsync(() => Creator(world).IsDisplayed, "the list built");
    }

    /// <summary>
    /// On the real screen the tap goes to the item's "Card" child; an item without one is tapped
    /// itself. The index counts from 0.
    /// </summary>
    private static void TapItem(DiscoveryWorld world, int index) => world.Host.Tap(Items(world)[index].FindChild("Card") ?? Items(world)[index]);

    /// <summary>
    /// The keys are written as c, a, b, so the expected order First, Second, Third can only come
    /// from sorting by key, not from the order of writing.
    /// </summary>
    [Fact]
    public async Task Three_complete_records_give_three_items_in_key_order_each_opening_its_own_link()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/webar.png", 300, 200);
        await world.PutNodeAsync(DatabasePaths.WebglListData, new JsonObject
        {
            ["c"] = Entry("Third", "https://example.org/3", picture),
            ["a"] = Entry("First", "https://example.org/1", picture),
            ["b"] = Entry("Second", "http://example.org/2", picture),
        });
        var urls = world.RecordUrls();
        await StartAsync(world);

        var items = Items(world);
        Assert.Equal(["1", "2", "3"], items.Select(i => i.Name));
        Assert.Equal(["First", "Second", "Third"], items.Select(Title));
        // The whole list comes from one database read, not from one read per record.
        Assert.Equal(1, Creator(world).ReadCount);
        var sprite = items[0].GetComponentInChildren<Image>()!.Sprite!;
        // The whole picture, pivot at its corner.
        Assert.Equal((new PixelRect(0, 0, 300, 200), 0f, 0f), (sprite.Rect, sprite.PivotX, sprite.PivotY));

        // Tapping from last to first makes the order of opened links differ from the list order,
        // so a link tied to the wrong item would show.
        for (var i = 2; i >= 0; i--)
        {
            TapItem(world, i);
        }

        Assert.Equal(["https://example.org/3", "http://example.org/2", "https://example.org/1"], urls.Opened);
        Assert.Equal(["Item clicked: Third", "Item clicked: Second", "Item clicked: First"],
            world.Host.Logs.Messages.Where(m => m.StartsWith("Item clicked: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Five previews with distinct names show both the order of the downloads and whether two of
    /// them ever overlap.
    /// </summary>
    [Fact]
    public async Task Previews_download_one_after_another_in_list_order()
    {
        await using var world = await CreateAsync();
        var node = new JsonObject();
        var names = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var name = "Images/web" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
            names.Add(name);
            // The upload comes first because the entry stores the download URL it returns.
            node["k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Entry("E" + i, "https://example.org", await world.UploadPictureAsync(name, 20, 10));
        }
        await world.PutNodeAsync(DatabasePaths.WebglListData, node);
        // The 40 ms hold gives overlapping requests time to show up in MostInFlight. The handler
        // is registered after the uploads and before the scene starts, and the uploads use
        // world.Http, so only the screen's own requests are counted.
        var counting = world.CountWebRequests(TimeSpan.FromMilliseconds(40));
        await StartAsync(world);

        Assert.Equal(1, counting.MostInFlight);
        // The download URL carries the stored name as one escaped segment: "Images/web0.png"
        // becomes "Images%2Fweb0.png". The text after the last slash is therefore the whole name,
        // and it is compared in escaped form.
        Assert.Equal(names.Select(n => Uri.EscapeDataString(n)), counting.Paths.Select(p => p[(p.LastIndexOf('/') + 1)..]));
        Assert.All(Items(world), i => Assert.NotNull(i.GetComponentInChildren<Image>()!.Sprite));
    }

    /// <summary>A scene of the test's own: items 100 high, a scroll view 200 high, no layout group.</summary>
    private static void RegisterFixture(DiscoveryWorld world)
    {
        // The fixed sizes here are what the expected heights of the sizing test are worked out
        // from, so changing them changes those numbers. It must be registered before StartAsync is
        // given FixtureScene.
        world.Host.Runtime.Scenes.Register(FixtureScene, "WebArFixture", ctx =>
        {
            var canvas = Ui.Canvas(ctx.Runtime, "Canvas");
            var scroll = Ui.ScrollView(canvas, "ScrollView");
            scroll.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(400, 200);
            ctx.CreateObject("webArlistcreator").AddComponent(new webArlistcreator
            {
                MainItemPrefab = new Template("Item", item =>
                {
                    item.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(150, 100);
                    item.AddComponent(new Button());
                    item.CreateChild("Title").AddComponent(new TextLabel());
                    item.CreateChild("Preview").AddComponent(new Image());
                }),
                container = scroll.Content!,
                scrollRect = scroll,
            });
        });
    }

    /// <summary>
    /// The running height is 5 plus 120 for each item: 1 gives 125, 2 give 245, 4 give 485. The
    /// container adds extraSpace once more, which is 20 here, so two items need 245 + 20 = 265.
    /// </summary>
    [Theory]
    [InlineData(1, 125, 145)]
    [InlineData(2, 245, 265)]
    [InlineData(4, 485, 505)]
    public async Task Each_item_grows_to_one_point_two_times_its_height_and_the_container_holds_the_running_height(int count, float running, float containerHeight)
    {
        await using var world = await CreateAsync();
        var node = new JsonObject();
        for (var i = 0; i < count; i++)
        {
            node["k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Entry("E" + i, "https://example.org");
        }
        await world.PutNodeAsync(DatabasePaths.WebglListData, node);
        RegisterFixture(world);
        await StartAsync(world, FixtureScene);

        // Ties the two columns of test data to the creator's own extraSpace, so a changed default
        // fails here before the layout is compared.
        Assert.Equal(running + Creator(world).extraSpace, containerHeight);
        Assert.Equal(containerHeight, Creator(world).container.Layout.SizeDelta.Y);
        // 1.2 × 100 in single precision is 120.00001.
        Assert.All(Items(world), i => Assert.Equal((150f, 120f), (i.Layout.SizeDelta.X, MathF.Round(i.Layout.SizeDelta.Y, 3))));
        // The growth to 120 is in SizeDelta and the doubling is in LocalScale. The two are
        // separate, so the scale does not enter the container height checked above.
        Assert.All(Items(world), i => Assert.Equal(new Vector3(2, 2, 1), i.Transform.LocalScale));
        // Taller than its 200-high view or not, the list opens at its top.
        Assert.Equal(0, Creator(world).container.Layout.AnchoredPosition.Y);
    }

    /// <summary>
    /// Uses the app's own scene rather than the fixture, and compares where the cards really land
    /// with the height the creator computed for the content.
    /// </summary>
    [Fact]
    public async Task On_the_real_screen_the_cards_stack_at_the_pitch_the_content_height_counts()
    {
        await using var world = await CreateAsync();
        var node = new JsonObject();
        for (var i = 0; i < 12; i++)
        {
            // Two digits keep key order equal to number order; with one digit "k10" would sort
            // before "k2" and the titles would no longer follow i.
            node["k" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = Entry("E" + i, "https://example.org");
        }
        await world.PutNodeAsync(DatabasePaths.WebglListData, node);
        await StartAsync(world);
        // The screen rectangles are read next without running another frame, so the layouts are
        // arranged explicitly first.
        world.Host.Runtime.ArrangeLayouts();

        var creator = Creator(world);
        var pitch = creator.extraSpace + WebArListScene.ItemHeight;
        // The content is the top padding, twelve pitches and one closing extraSpace. The loop
        // below uses the same pitch to predict each card's place.
        Assert.Equal(creator.verticalPadding + 12 * pitch + creator.extraSpace, creator.container.Layout.SizeDelta.Y);
        var contentTop = creator.container.Layout.ScreenRect.Y;
        var cards = Items(world).Select(i => i.FindChild("Card")!.Layout.ScreenRect).ToList();
        // Items are drawn at twice their size, so dividing the screen width by 2 × ItemWidth
        // leaves the screen units per layout unit. The expected values below are multiplied by it
        // to compare with screen rectangles.
        var scale = Items(world)[0].Layout.ScreenRect.Width / (2 * WebArListScene.ItemWidth);
        for (var i = 0; i < cards.Count; i++)
        {
            // Screen Y grows downwards here, so card i lies i pitches below the padding at the
            // content's top.
            Assert.Equal((creator.verticalPadding + i * pitch) * scale, cards[i].Y - contentTop, 2);
            Assert.Equal(2 * WebArListScene.CardHeight * scale, cards[i].Height, 2);
        }
        // The last card ends inside the content, so the list scrolls far enough to show it whole.
        Assert.True(cards[^1].Y + cards[^1].Height <= contentTop + creator.container.Layout.ScreenRect.Height);
    }

    /// <summary>
    /// Record b lacks its title, c its link and d its preview. Each gap must stay with its own
    /// record: b shows an empty title but still opens its link, and d alone has no sprite.
    /// </summary>
    [Fact]
    public async Task A_record_missing_a_member_never_shifts_titles_or_links_onto_the_next_items()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/webar.png", 30, 20);
        // Entry needs a value for each member, so a throwaway one is passed and the member is then
        // removed, which makes it absent rather than empty.
        var noTitle = Entry("unused", "https://example.org/b", picture);
        noTitle.Remove("titleOfDrop");
        var noLink = Entry("C", "unused", picture);
        noLink.Remove("webgllink");
        await world.PutNodeAsync(DatabasePaths.WebglListData, new JsonObject
        {
            ["a"] = Entry("A", "https://example.org/a", picture),
            ["b"] = noTitle,
            ["c"] = noLink,
            ["d"] = Entry("D", "https://example.org/d"),
            ["e"] = Entry("E", "https://example.org/e", picture),
        });
        var urls = world.RecordUrls();
        await StartAsync(world);

        Assert.Equal(["A", "", "C", "D", "E"], Items(world).Select(Title));
        Assert.Equal([true, true, true, false, true], Items(world).Select(i => i.GetComponentInChildren<Image>()!.Sprite is not null));
        // A record without a preview is not a failed download, so d must not produce a load error.
        Assert.DoesNotContain(world.Host.Logs.Messages, m => m.StartsWith("Image load error: ", StringComparison.Ordinal));
        for (var i = 0; i < 5; i++)
        {
            TapItem(world, i);
        }
        // Five taps give four links: tapping c opens nothing and logs the warning checked below.
        Assert.Equal(["https://example.org/a", "https://example.org/b", "https://example.org/d", "https://example.org/e"], urls.Opened);
        Assert.Contains("This web AR experience has no link to open.", world.Host.Logs.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// The rows cover other schemes, letter case, local paths, a leading blank, an address with no
    /// host and one with no slashes after the scheme. A refused record still gets its item; the
    /// refusal happens on the tap.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/home/someone/experience.html")]
    [InlineData("C:\\Users\\someone\\experience.html")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("geodrops://open?scene=7")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://example.org/experience")]
    [InlineData("not a link at all")]
    [InlineData(" https://example.org/leading-blank")]
    [InlineData("https://")]
    [InlineData("https:example.org")]
    public async Task A_link_that_is_not_an_http_or_https_address_is_refused_and_logged(string link)
    {
        await using var world = await CreateAsync();
        await world.PutNodeAsync(DatabasePaths.WebglListData, new JsonObject
        {
            ["a"] = Entry("Unsafe", link),
            ["b"] = Entry("Safe", "https://example.org/safe"),
        });
        var urls = world.RecordUrls();
        await StartAsync(world);

        // Key a sorts first, so index 0 is the link to be refused. The second tap shows that a
        // refusal does not stop other items from opening.
        TapItem(world, 0);
        TapItem(world, 1);

        Assert.Equal(["https://example.org/safe"], urls.Opened);
        Assert.Contains("Not opening a web AR link that is not an http or https address: " + link, world.Host.Logs.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// Calls the check directly, without a world. The scheme may be in any letter case, but a blank
    /// at either end, or a tab or newline inside, makes the link false, although System.Uri by
    /// itself trims outer blanks. Empty and null give false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/experience?x=1#start", true)]
    [InlineData("HTTP://EXAMPLE.ORG/", true)]
    [InlineData("http://127.0.0.1:9401/experiences/lantern", true)]
    [InlineData("https://", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///tmp/x.html", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("https://example.org/a\nb", false)]
    [InlineData("https://exam\tple.org/", false)]
    [InlineData("  https://example.org/", false)]
    [InlineData("https://example.org/ ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_count_as_web_links(string? link, bool expected)
        => Assert.Equal(expected, SafeWebLinks.IsHttpOrHttps(link));

    /// <summary>
    /// The record is written before the fault is switched on, so the empty list comes from the
    /// failed read and not from an empty node.
    /// </summary>
    [Fact]
    public async Task A_failed_read_is_logged_once_and_nothing_is_displayed()
    {
        await using var world = await CreateAsync();
        await world.PutNodeAsync(DatabasePaths.WebglListData, new JsonObject { ["a"] = Entry("A", "https://example.org/a") });
        world.UseFaultyDatabase().FailingReads = 1;
        world.Host.Start(BuildList.WebArList);

        // StartAsync is not used because nothing gets displayed; the first error in the log marks
        // the end of the read instead.
        await world.RunUntilAsync(() => world.Host.Logs.MessagesAt(LogLevel.Error).Count > 0, "the read's outcome");
        // Ten more frames give a second log entry, a repeated read or a late item the chance to
        // appear before the checks.
        world.Host.RunFrames(10);

        Assert.Equal(["Firebase data retrieval failed: Connection refused (injected)"], world.Host.Logs.MessagesAt(LogLevel.Error));
        Assert.Empty(Items(world));
        Assert.Equal(1, Creator(world).ReadCount);
    }

    /// <summary>
    /// CancellingDatabase hands back tasks that are already cancelled, so a few frames are enough
    /// and no real-time wait is needed. A cancelled read carries no error text of its own from a
    /// server, hence the separate message.
    /// </summary>
    [Fact]
    public async Task A_cancelled_read_is_logged_and_nothing_is_displayed()
    {
        await using var world = await CreateAsync();
        world.Host.Runtime.Services.Register<ICloudDatabase>(new WorldContent.CancellingDatabase());
        world.Host.Start(BuildList.WebArList);

        world.Host.RunFrames(10);

        Assert.Equal(["Firebase data retrieval failed: the read was cancelled"], world.Host.Logs.MessagesAt(LogLevel.Error));
        Assert.Empty(Items(world));
        Assert.False(Creator(world).IsDisplayed);
    }

    [Fact]
    public async Task An_unreachable_preview_is_logged_and_the_list_still_completes()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/webar.png", 30, 20);
        // Record a points into the test's own file store at a name that was never uploaded, so the
        // server answers with an HTTP error. Record b follows it to show that the next preview is
        // still fetched.
        await world.PutNodeAsync(DatabasePaths.WebglListData, new JsonObject
        {
            ["a"] = Entry("A", "https://example.org/a", new Uri(world.Server.BaseUri, "v0/b/test-bucket/o/missing.png?alt=media&token=x").AbsoluteUri),
            ["b"] = Entry("B", "https://example.org/b", picture),
        });
        await StartAsync(world);

        Assert.Equal(["A", "B"], Items(world).Select(Title));
        var error = Assert.Single(world.Host.Logs.MessagesAt(LogLevel.Error));
        Assert.StartsWith("Image load error: HTTP/", error, StringComparison.Ordinal);
        Assert.Null(Items(world)[0].GetComponentInChildren<Image>()!.Sprite);
        Assert.NotNull(Items(world)[1].GetComponentInChildren<Image>()!.Sprite);
    }

    /// <summary>
    /// Two silent previews alternate with two good ones, so the list has to get past a deadline
    /// twice and still give each sprite to the right item.
    /// </summary>
    [Fact]
    public async Task A_preview_that_never_answers_is_given_up_at_its_deadline_and_the_list_goes_on_in_order()
    {
        await using var world = await CreateAsync();
        var picture = await world.UploadPictureAsync("Images/webar.png", 30, 20);
        // A port that takes connections and never answers them: the request waits for headers that never come.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which LocalEndpoint reports only after Start.
        // No connection is ever accepted in code, so no answer is written.
        silent.Start();
        try
        {
            var silentUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/preview.png";
            await world.PutNodeAsync(DatabasePaths.WebglListData, new JsonObject
            {
                ["a"] = Entry("A", "https://example.org/a", silentUrl),
                ["b"] = Entry("B", "https://example.org/b", picture),
                ["c"] = Entry("C", "https://example.org/c", silentUrl),
                ["d"] = Entry("D", "https://example.org/d", picture),
            });
            // Started directly so that the host's time can be noted before the frames that wait
            // for the previews run.
            world.Host.Start(BuildList.WebArList);
            var started = world.Host.Time;
            await world.RunUntilAsync(() => Creator(world).IsDisplayed, "the list built past the silent previews");

            var deadline = Creator(world).PreviewDeadlineSeconds;
            // Previews load one after another, so the two silent ones cost two full deadlines. The
            // 5 on top leaves room for the good downloads and the frames around them.
            Assert.InRange(world.Host.Time - started, 2 * deadline, 2 * deadline + 5);
            Assert.Equal(["A", "B", "C", "D"], Items(world).Select(Title));
            Assert.Equal(["1", "2", "3", "4"], Items(world).Select(i => i.Name));
            Assert.Equal([false, true, false, true], Items(world).Select(i => i.GetComponentInChildren<Image>()!.Sprite is not null));
            Assert.Equal(2, world.Host.Logs.MessagesAt(LogLevel.Error).Count(m => m.StartsWith("Image load error: no answer within ", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs even when a check fails, so the port is not left open for the rest of the run.
            silent.Stop();
        }
    }

    /// <summary>
    /// No node is written at all. A missing node counts as an empty list, not as a failed read, so
    /// neither an error nor a warning is logged.
    /// </summary>
    [Fact]
    public async Task With_no_records_nothing_is_shown_and_nothing_is_logged()
    {
        await using var world = await CreateAsync();
        world.Host.Start(BuildList.WebArList);
        // Waits for the read to be issued; the 30 frames after it leave time for its answer to be
        // handled, as there is no visible outcome to wait for.
        await world.RunUntilAsync(() => Creator(world).ReadCount == 1, "the read issued");
        world.Host.RunFrames(30);

        Assert.Empty(Items(world));
        Assert.Empty(world.Host.Logs.MessagesAt(LogLevel.Error));
        Assert.Empty(world.Host.Logs.MessagesAt(LogLevel.Warning));
    }
}
