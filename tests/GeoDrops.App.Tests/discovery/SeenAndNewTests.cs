/*
 * Follows the "Seen" and "New" marks through rows, tiles and map markers over several visits, and
 * checks SeenDrops directly against damaged stored text. A visit is simulated by ReloadAsync,
 * which loads scene 0 again in the same running host, so what was remembered earlier is still
 * available. MarksOf then reads the mark belonging to a title from either list. The order of
 * visits matters: the first sets the baseline, the second shows the added drop as new, and the
 * third must no longer do so.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>"Seen" on the drops the user opened and "New" on those added since the last visit, remembered on the device.</summary>
public sealed class SeenAndNewTests
{
    // Push keys: 20 characters, later ones sort after earlier ones.
    private const string Older = "-NaaaaaaaaaaaaaaaaA1";
    private const string Old = "-NaaaaaaaaaaaaaaaaB2";
    /// <summary>
    /// Its third character, b, sorts after the a of the other two, which makes it the newest of the
    /// three keys.
    /// </summary>
    private const string Added = "-NbbbbbbbbbbbbbbbbC3";

    /// <summary>
    /// Finds the item by title, then reads its marks label. Inactive labels are included because
    /// the strip of an unmarked tile is switched off, and its text must still be readable as empty.
    /// </summary>
    private static string MarksOf(IEnumerable<Engine.Scenes.SceneObject> items, string title)
    {
        var item = items.First(i => i.GetComponentsInChildren<TextLabel>(includeInactive: true).Any(l => l.Text == title));
        return item.GetComponentsInChildren<TextLabel>(includeInactive: true).First(l => l.SceneObject.Tag == ModelLoader.MarksTextTag).Text;
    }

    private static async Task ReloadAsync(DiscoveryWorld world, int rows)
    {
        // Noted before the load, so the wait can tell the new scene from the old one, whose rows
        // might already match the expected count.
        var loads = world.Host.Runtime.Scenes.LoadCount;
        world.Host.Runtime.Scenes.Load(GeoDrops.App.scenes.BuildList.Discovery);
        world.Host.RunUntil(() => world.Host.Runtime.Scenes.LoadCount > loads, "scene 0 reloaded", maxFrames: 10);
        await world.RunUntilAsync(() => world.Rows.Count == rows && world.Loader.ListsBuilt && world.Loader.isDataFetched, "the rows of the new visit");
    }

    [Fact]
    public async Task An_opened_drop_is_seen_in_its_row_tile_and_marker_and_on_later_visits_and_a_drop_added_since_is_new_for_one_visit()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            [Older] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude),
            [Old] = Drop("Old bridge", LatitudeAt(0.2), HomeLongitude),
        });
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 2 && world.Loader.ListsBuilt, "the first visit's rows");
        // A first visit has nothing to compare with: nothing is new, nothing seen.
        Assert.Equal("", MarksOf(world.Rows, "Corner cafe"));
        Assert.Equal("", MarksOf(world.Rows, "Old bridge"));

        world.Host.Tap(world.Rows[1]);

        Assert.Equal(ModelLoader.SeenMark, MarksOf(world.Rows, "Old bridge"));
        Assert.Equal(ModelLoader.SeenMark, MarksOf(world.Tiles, "Old bridge"));
        // The strip is shown only on the tile with a mark; the unopened cafe's tile keeps it
        // hidden.
        Assert.True(world.Tiles[1].FindChild("MarksStrip")!.ActiveSelf);
        Assert.False(world.Tiles[0].FindChild("MarksStrip")!.ActiveSelf);
        // Falls back to searching the scene, inactive objects included, when there is no shared
        // map view; opening a drop hides the map canvas.
        var markers = TileMapView.SharedIn(world.Host.Runtime)?.MarkerManager.Markers
            ?? world.Host.Runtime.FindAllComponents<TileMapView>(includeInactive: true).Single().MarkerManager.Markers;
        var seenMarker = Assert.Single(markers, m => ((MarkedDrop)m.Tag!).DropKey == Old);
        Assert.Equal("Marker 2 \u00B7 Seen", seenMarker.Label);
        // Compared with the unopened drop's marker rather than a fixed colour, so the palette can
        // change without breaking the test.
        Assert.NotEqual(markers.First(m => ((MarkedDrop)m.Tag!).DropKey == Older).Colour, seenMarker.Colour);

        await world.PutUsersAsync(new JsonObject
        {
            [Older] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude),
            [Old] = Drop("Old bridge", LatitudeAt(0.2), HomeLongitude),
            [Added] = Drop("New mural", LatitudeAt(0.3), HomeLongitude),
        });
        await ReloadAsync(world, 3);

        Assert.Equal(ModelLoader.NewMark, MarksOf(world.Rows, "New mural"));
        Assert.Equal(ModelLoader.SeenMark, MarksOf(world.Rows, "Old bridge"));
        Assert.Equal("", MarksOf(world.Rows, "Corner cafe"));
        Assert.Equal(ModelLoader.NewMark, MarksOf(world.Tiles, "New mural"));

        // The previous visit listed the added drop, so it now belongs to what is already known and
        // loses its mark, while "Seen" stays.
        await ReloadAsync(world, 3);

        Assert.Equal("", MarksOf(world.Rows, "New mural"));
        Assert.Equal(ModelLoader.SeenMark, MarksOf(world.Rows, "Old bridge"));
    }

    [Fact]
    public void Stored_marks_that_are_not_keys_are_ignored_and_the_remembered_drops_are_capped()
    {
        var preferences = new Engine.Preferences.MemoryPreferences();
        // One key per line, with a blank line and an entry containing a slash between two usable
        // keys. Loading has to skip the bad ones without losing the key that follows them.
        preferences.SetString(SeenDrops.OpenedPreferenceKey, "-Nok\n\nbad/key\n-Nfine");
        preferences.SetString(SeenDrops.NewestListedPreferenceKey, "not a push key");
        var log = new Engine.Logging.Logger();
        var seen = new SeenDrops(preferences, log);

        Assert.True(seen.IsSeen("-Nok"));
        Assert.True(seen.IsSeen("-Nfine"));
        Assert.False(seen.IsSeen("bad/key"));
        // With an unusable newest key there is nothing to compare against, so no drop counts as
        // new, just as on a first visit.
        Assert.False(seen.IsNew(Added));
        Assert.False(seen.MarkOpened("bad/key"));

        // With the two keys loaded above, this makes MaxRemembered + 12 opened drops. The oldest
        // have to give way, so "-Nok" is forgotten while the last one added is kept.
        for (var i = 0; i < SeenDrops.MaxRemembered + 10; i++)
        {
            seen.MarkOpened("-Nk" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var stored = preferences.GetString(SeenDrops.OpenedPreferenceKey).Split('\n');
        Assert.Equal(SeenDrops.MaxRemembered, stored.Length);
        Assert.False(seen.IsSeen("-Nok"));
        Assert.True(seen.IsSeen("-Nk" + (SeenDrops.MaxRemembered + 9).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
