/*
 * Checks likes from the tap on the heart to the value in the back end and back again to the rows
 * and map markers. WorldWithLikesAsync stores three drops and the starting likes and registers the
 * liker, all before the test calls Start. SendAsync then plays the other users, while ReadAsync
 * and UntilStoredAsync look at the stored JSON directly, so that what the heart shows and what was
 * written are judged separately. The heart changes ahead of its write, which is why tests check
 * both.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.social;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.social;

/// <summary>Likes: one per liker under "likes/&lt;drop&gt;/&lt;liker&gt;", a live heart on the chosen drop, counts in the lists and on the map.</summary>
public sealed class LikeTests
{
    /// <summary>
    /// The key under which this app's own like is stored, and so the last part of the path that the
    /// tests read back.
    /// </summary>
    private const string Me = "device-me";

    /// <summary>
    /// Gives the app a known id in place of one taken from the device; null plays an app that has
    /// no id.
    /// </summary>
    private sealed class FixedLiker(string? id) : ILikerIdentity
    {
        public string? LikerId => id;
    }

    /// <summary>
    /// The drops lie at growing distances, so rows 0, 1 and 2 are near1, near2 and near3. The scene
    /// is not started here: the caller has to call Start after this returns.
    /// </summary>
    private static async Task<DiscoveryWorld> WorldWithLikesAsync(JsonObject likes, string? liker = Me)
    {
        var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-Nnear1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude),
            ["-Nnear2"] = Drop("Old bridge", LatitudeAt(0.2), HomeLongitude),
            ["-Nnear3"] = Drop("Fountain", LatitudeAt(0.3), HomeLongitude),
        });
        await SendAsync(world, HttpMethod.Put, "likes", likes);
        world.Host.Runtime.Services.Register<ILikerIdentity>(new FixedLiker(liker));
        return world;
    }

    private static string MarksOfRow(DiscoveryWorld world, int row)
        => world.Rows[row].GetComponentsInChildren<TextLabel>(includeInactive: true).First(l => l.SceneObject.Tag == ModelLoader.MarksTextTag).Text;

    private static Button Heart(DiscoveryWorld world)
        => world.Host.Runtime.FindAllComponents<Button>(includeInactive: true).First(b => b.SceneObject.Name == "LikeButton");

    /// <summary>
    /// A filled heart means that this app's user likes the drop and an outlined one that they do
    /// not; the number after it counts all likers.
    /// </summary>
    private static string HeartText(DiscoveryWorld world) => Heart(world).SceneObject.GetComponentInChildren<TextLabel>()!.Text;

    [Fact]
    public async Task The_heart_likes_the_chosen_drop_once_its_count_follows_other_likers_live_and_the_lists_and_map_show_it()
    {
        await using var world = await WorldWithLikesAsync(new JsonObject
        {
            ["-Nnear1"] = new JsonObject { ["ann"] = true, ["bob"] = true, ["withdrawn"] = false },
        });
        world.Start();
        // Three likers are stored but the row shows 2, because an entry set to false does not
        // count as a like.
        await world.RunUntilAsync(() => world.Rows.Count == 3 && MarksOfRow(world, 0) == "\u2665 2", "the rows with their likes");
        // A drop without likes shows no mark at all rather than a zero.
        Assert.Equal("", MarksOfRow(world, 1));
        var markers = TileMapView.SharedIn(world.Host.Runtime)!.MarkerManager.Markers;
        Assert.Contains(markers, m => m.Label == "Marker 1 \u00B7 \u2665 2");

        world.Host.Tap(world.Rows[0]);
        await world.RunUntilAsync(() => HeartText(world) == "\u2661 2", "the heart of the chosen drop");
        world.Host.Tap(Heart(world));
        // The new count is checked before any wait for the write: two other likers plus this one
        // make 3.
        Assert.Equal("\u2665 3", HeartText(world));
        await world.RunUntilAsync(() => world.Host.Runtime.FindComponent<LikeTally>()!.WritesSent == 1, "the like written");
        await UntilStoredAsync(world, "likes/-Nnear1/" + Me, "true", "the like stored");

        // Someone else likes it while the view is open: the heart follows without a tap.
        await SendAsync(world, HttpMethod.Put, "likes/-Nnear1/carol", JsonValue.Create(true));
        await world.RunUntilAsync(() => HeartText(world) == "\u2665 4", "the live count");
        // The marks can carry further parts after the likes, joined by a middle dot as in the
        // marker label below, so only the first part is compared.
        Assert.Equal("\u2665 4", MarksOfRow(world, 0).Split(" \u00B7 ")[0]);
        Assert.Contains("Marker 1 \u00B7 \u2665 4 \u00B7 Seen", markers.Select(m => m.Label));
    }

    [Fact]
    public async Task A_flood_of_taps_writes_one_like_at_a_time_and_ends_as_the_last_tap_left_it()
    {
        await using var world = await WorldWithLikesAsync(new JsonObject { ["-Nnear2"] = new JsonObject { ["ann"] = true } });
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 3, "the rows");
        world.Host.Tap(world.Rows[1]);
        await world.RunUntilAsync(() => HeartText(world) == "\u2661 1", "the heart of the chosen drop");
        var tally = world.Host.Runtime.FindComponent<LikeTally>()!;

        // 41 taps as fast as the frames go: liked at the end, after one write and at most one more a second.
        var floodStart = world.Host.Time;
        // An odd number of taps turns the state over: outlined at the start, filled at the end.
        for (var i = 0; i < 41; i++)
        {
            world.Host.Tap(Heart(world));
        }
        // An upper bound on the writes: one for the first tap, one for each full delay that passed
        // during the flood, and one for the final state. A flood lasting 2.5 delays may therefore
        // cause at most 4.
        var mostWrites = 2 + (int)((world.Host.Time - floodStart) / LikeTally.FollowUpWriteDelaySeconds);
        Assert.Equal("\u2665 2", HeartText(world));
        world.Host.AdvanceSeconds(3);
        await UntilStoredAsync(world, "likes/-Nnear2/" + Me, "true", "the like stored");
        await world.RunUntilAsync(() => HeartText(world) == "\u2665 2", "the settled heart");
        Assert.InRange(tally.WritesSent, 1, mostWrites);

        // And 40 more: back where it was, still only a write or two.
        var before = tally.WritesSent;
        // Again an odd number, so the state turns from liked back to not liked.
        for (var i = 0; i < 41; i++)
        {
            world.Host.Tap(Heart(world));
        }
        world.Host.AdvanceSeconds(3);
        // Taking a like back removes the entry instead of storing false; the last check of this
        // test confirms that only ann's is left.
        await UntilStoredAsync(world, "likes/-Nnear2/" + Me, "null", "the like taken back");
        Assert.Equal("\u2661 1", HeartText(world));
        Assert.InRange(tally.WritesSent - before, 1, mostWrites);
        Assert.Equal("""{"ann":true}""", await ReadAsync(world, "likes/-Nnear2"));
    }

    [Fact]
    public async Task A_drop_deleted_while_it_is_shown_gets_no_like_and_an_app_without_an_id_likes_nothing()
    {
        await using var world = await WorldWithLikesAsync([]);
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 3, "the rows");
        world.Host.Tap(world.Rows[2]);
        await world.RunUntilAsync(() => HeartText(world) == "\u2661 0", "the heart of the chosen drop");
        // The drop goes away after it was chosen, so the heart can still be tapped and the refusal
        // has to come when the like is about to be written.
        await SendAsync(world, HttpMethod.Delete, "users/-Nnear3", null);

        world.Host.Tap(Heart(world));
        await world.RunUntilAsync(() => world.Host.Logs.Messages.Contains("Drop -Nnear3 is no longer there; the like was not written."), "the refusal");
        world.Host.Frame();

        Assert.Equal("\u2661 0", HeartText(world));
        // No likes were seeded, so a stored like for the deleted drop would be the only thing
        // under this path.
        Assert.Equal("null", await ReadAsync(world, "likes"));

        world.Host.Runtime.Services.Register<ILikerIdentity>(new FixedLiker(null));
        world.Host.Tap(Heart(world));
        Assert.Equal("\u2661 0", HeartText(world));
        // Covers both halves of the test: neither the refused like nor the tap without an id was
        // counted as a write.
        Assert.Equal(0, world.Host.Runtime.FindComponent<LikeTally>()!.WritesSent);
    }

    [Fact]
    public async Task Most_liked_puts_the_rows_in_order_of_their_likes_and_ties_keep_the_order_they_were_found_in()
    {
        // The likes are 0, 1 and 3 from the nearest drop to the farthest, so the expected order is
        // the exact reverse of the order by distance.
        await using var world = await WorldWithLikesAsync(new JsonObject
        {
            ["-Nnear2"] = new JsonObject { ["ann"] = true },
            ["-Nnear3"] = new JsonObject { ["ann"] = true, ["bob"] = true, ["cy"] = true },
        });
        world.Start();
        // Each row's count arrives on its own: the order is asked for once both are in.
        await world.RunUntilAsync(() => world.Rows.Count == 3 && MarksOfRow(world, 1) == "\u2665 1" && MarksOfRow(world, 2) == "\u2665 3",
            "the rows with their likes");

        world.Loader.ChangeSortOrder(DiscoverySortOrder.MostLiked);

        // The texts are looked up by the number of the enum value, so the array and the enum must
        // keep the same order.
        Assert.Equal("Most liked", ModelLoader.SortOrderTexts[(int)DiscoverySortOrder.MostLiked]);
        // Sorted by sibling index, because that decides the order on screen.
        var order = world.Loader.container.Children.OrderBy(r => r.SiblingIndex)
            .Select(r => r.GetComponentsInChildren<TextLabel>().First(l => l.SceneObject.Tag == ModelLoader.TitleTextTag).Text);
        Assert.Equal(["Fountain", "Old bridge", "Corner cafe"], order);
        Assert.Equal((int)DiscoverySortOrder.MostLiked, world.Host.Runtime.Preferences.GetInt(ModelLoader.SortOrderPreferenceKey));
    }

    /// <summary>
    /// Sends JSON straight to the back end, as another client would. A null body sends no content,
    /// which suits a delete, and a status that is not a success throws, so a failed set-up cannot
    /// pass unnoticed.
    /// </summary>
    private static async Task SendAsync(DiscoveryWorld world, HttpMethod method, string path, JsonNode? body)
    {
        using var request = new HttpRequestMessage(method, new Uri(world.Server.BaseUri, path + ".json"));
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }
        using var response = await world.Http.SendAsync(request).WithinLimit();
        response.EnsureSuccessStatusCode();
    }

    /// <summary>Runs frames until the back end holds <paramref name="expected"/> at the path.</summary>
    private static async Task UntilStoredAsync(DiscoveryWorld world, string path, string expected, string description)
    {
        // Each round runs three frames, which move the app's own clock, and then waits 10 real
        // milliseconds so that network answers can arrive. After 400 rounds, 1200 frames and at
        // least about four seconds, the test fails and reports the value last found.
        for (var attempt = 0; attempt < 400; attempt++)
        {
            if (await ReadAsync(world, path) == expected)
            {
                return;
            }
            world.Host.RunFrames(3);
            await Task.Delay(10);
        }
        Assert.Fail("Not reached: " + description + " (" + path + " is " + await ReadAsync(world, path) + ")");
    }

    /// <summary>
    /// Returns the raw JSON text, so callers compare with "true" or, for a path that holds nothing,
    /// "null".
    /// </summary>
    private static async Task<string> ReadAsync(DiscoveryWorld world, string path)
        => (await world.Http.GetStringAsync(new Uri(world.Server.BaseUri, path + ".json")).WithinLimit()).Trim();
}
