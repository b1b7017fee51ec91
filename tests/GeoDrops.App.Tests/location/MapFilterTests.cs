/*
 * Checks which map markers the filter leaves visible, and what its dropdowns and "nearest" line
 * say. Each test builds its own world and gets markers in one of two ways: drops are stored and
 * then read by the loader, or an empty world is started and markers are made directly through
 * Createmarker. A test then sets a dropdown or NearestCount, runs frames so the filter can act,
 * and inspects the markers' IsShown, their MarkedDrop tags and the label.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.location;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.location;

public sealed class MapFilterTests
{
    /// <summary>
    /// Hides the statically imported Drop of the same name, hence the qualified call inside. Drops
    /// differ only in latitude, so a larger kilometre value is farther from home.
    /// </summary>
    private static JsonObject Drop(string title, double kilometres, string type, string category)
    {
        var drop = support.DiscoveryWorld.Drop(title, LatitudeAt(kilometres), HomeLongitude, type);
        drop["dropCategory"] = category;
        return drop;
    }

    /// <summary>
    /// Keeps the marker manager's order, so callers can compare the result as a sequence.
    /// </summary>
    private static string[] ShownLabels(TileMapView map)
        => [.. map.MarkerManager.Markers.Where(m => m.IsShown).Select(m => m.Label)];

    /// <summary>
    /// The option must match a listed text exactly, because IndexOf gives -1 for one that is
    /// absent.
    /// </summary>
    private static void Choose(Dropdown dropdown, string option) => dropdown.Value = dropdown.Options.ToList().IndexOf(option);

    [Fact]
    public async Task The_dropdowns_list_what_was_read_and_hide_the_markers_of_other_types_and_categories()
    {
        await using var world = await CreateAsync();
        // The four drops cover each pairing of two types with two categories, so one filter leaves
        // two drops and both filters together leave one.
        await world.PutUsersAsync(new JsonObject
        {
            ["-Na"] = Drop("Cafe", 0.1, "Image", "Food"),
            ["-Nb"] = Drop("Bridge", 0.2, "Video", "History"),
            ["-Nc"] = Drop("Bakery", 0.3, "Video", "Food"),
            ["-Nd"] = Drop("Mill", 3, "Image", "History"),
        });
        world.Start();
        var map = TileMapView.SharedIn(world.Host.Runtime)!;
        var filter = world.Host.Runtime.FindAllComponents<MapDropFilter>(includeInactive: true).Single();
        // The read is asynchronous: wait for all four markers, then run frames before looking at
        // the dropdowns.
        await world.RunUntilAsync(() => map.MarkerManager.Count == 4, "the markers were made");
        world.Host.RunFrames(2);
        var types = filter.TypeDropdown!;
        var categories = filter.CategoryDropdown!;

        // Each type is listed once although two drops share it, after the entry that lifts the
        // filter.
        Assert.Equal([MapDropFilter.AllTypes, "Image", "Video"], types.Options);
        Assert.Equal([MapDropFilter.AllCategories, "Food", "History"], categories.Options);
        Assert.Equal(4, ShownLabels(map).Length);

        Choose(types, "Video");
        world.Host.RunFrames(1);
        // The count is checked as well because Assert.All passes on an empty sequence.
        Assert.Equal(2, map.MarkerManager.ShownCount);
        Assert.All(map.MarkerManager.Markers.Where(m => m.IsShown), m => Assert.Equal("Video", ((MarkedDrop)m.Tag!).TypeOfDrop));

        // The type is still "Video", so the two choices must combine: Bridge fails on category,
        // Cafe on type, and only Bakery remains.
        Choose(categories, "Food");
        world.Host.RunFrames(1);
        var both = Assert.Single(map.MarkerManager.Markers, m => m.IsShown);
        var marked = (MarkedDrop)both.Tag!;
        Assert.Equal(("Video", "Food", "-Nc", "Bakery"), (marked.TypeOfDrop, marked.DropCategory, marked.DropKey, marked.Title));

        // Lifting the type leaves the category in force, which brings Cafe back beside Bakery.
        Choose(types, MapDropFilter.AllTypes);
        world.Host.RunFrames(1);
        Assert.All(map.MarkerManager.Markers.Where(m => m.IsShown), m => Assert.Equal("Food", ((MarkedDrop)m.Tag!).DropCategory));
        Assert.Equal(2, map.MarkerManager.ShownCount);

        Choose(categories, MapDropFilter.AllCategories);
        world.Host.RunFrames(1);
        Assert.Equal(4, map.MarkerManager.ShownCount);
        // Hiding never renumbers: the labels are still those the markers were made with.
        Assert.Equal(["Marker 1", "Marker 2", "Marker 3", "Marker 4"], map.MarkerManager.Markers.Select(m => m.Label));
        Assert.False(filter.NearestLabel!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The expected number is the smaller of nearest and drops, except that a NearestCount of 0
    /// means no limit.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 5)]
    [InlineData(8, 8, 8)]
    [InlineData(12, 8, 8)]
    [InlineData(0, 8, 8)]
    public async Task Only_the_nearest_N_markers_are_shown_with_a_line_saying_so(int nearest, int drops, int shown)
    {
        await using var world = await StartedAsync();
        var (map, filter, creator) = Parts(world);
        filter.NearestCount = nearest;
        // Made far to near, so the nearest are the last made.
        for (var i = drops; i >= 1; i--)
        {
            creator.CreateMapMarker(LatitudeAt(i * 0.1), HomeLongitude, "Image", "Food");
        }
        world.Host.RunFrames(1);

        Assert.Equal(shown, map.MarkerManager.ShownCount);
        // Latitude can stand in for distance because the markers share one longitude and lie on
        // the same side of home. With 5 of 8, those at 0.1 to 0.5 km stay and those at 0.6 to 0.8
        // km are hidden.
        var nearestKept = map.MarkerManager.Markers.Where(m => m.IsShown).Select(m => m.Position.Latitude).Max();
        var hidden = map.MarkerManager.Markers.Where(m => !m.IsShown).Select(m => m.Position.Latitude);
        Assert.All(hidden, latitude => Assert.True(latitude > nearestKept));
        var line = filter.NearestLabel!;
        // The line appears only when the limit really hides something, so 8 of 8 leaves it off.
        Assert.Equal(shown < drops, line.SceneObject.ActiveSelf);
        if (shown < drops)
        {
            Assert.Equal($"Showing the nearest {nearest} of {drops} drops", line.Text);
        }
    }

    [Fact]
    public async Task The_nearest_N_are_taken_among_the_filtered_markers_and_the_count_is_of_those()
    {
        await using var world = await StartedAsync();
        var (map, filter, creator) = Parts(world);
        filter.NearestCount = 3;
        for (var i = 1; i <= 10; i++)
        {
            // Even numbers become "Video", giving five of them at 0.2, 0.4, 0.6, 0.8 and 1.0 km.
            creator.CreateMapMarker(LatitudeAt(i * 0.1), HomeLongitude, i % 2 == 0 ? "Video" : "Image", "Food");
        }
        world.Host.RunFrames(1);
        Choose(filter.TypeDropdown!, "Video");
        world.Host.RunFrames(1);

        // Shows that filtering comes before the limit: taking the nearest three of all ten first
        // would leave only Marker 2.
        Assert.Equal(["Marker 2", "Marker 4", "Marker 6"], ShownLabels(map));
        Assert.Equal(MapDropFilter.NearestText(3, 5), filter.NearestLabel!.Text);
        Assert.Equal("Showing the nearest 3 of 5 drops", MapDropFilter.NearestText(3, 5));
    }

    /// <summary>
    /// One limit lies below the three drops and one above; with 10, three markers must show, not
    /// the six the map then holds.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(10, 3)]
    public async Task After_search_here_reads_the_drops_again_the_filter_counts_and_shows_drops_not_markers(int nearest, int shown)
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-Na"] = Drop("Cafe", 0.1, "Image", "Food"),
            ["-Nb"] = Drop("Bridge", 0.2, "Video", "History"),
            ["-Nc"] = Drop("Bakery", 0.3, "Video", "Food"),
        });
        world.Start();
        var map = TileMapView.SharedIn(world.Host.Runtime)!;
        var filter = world.Host.Runtime.FindAllComponents<MapDropFilter>(includeInactive: true).Single();
        filter.NearestCount = nearest;
        await world.RunUntilAsync(() => map.MarkerManager.Count == 3, "the first read marked the drops");

        // "Search here" near the same place: the read marks all three drops again, as markers accumulate.
        world.Loader.SetUserLocation(LatitudeAt(0.05), HomeLongitude);
        world.Loader.SetLocationFetchEnabled(false);
        await world.RunUntilAsync(() => map.MarkerManager.Count == 6, "the second read marked them again");
        world.Host.RunFrames(2);

        var shownDrops = map.MarkerManager.Markers.Where(m => m.IsShown).Select(m => ((MarkedDrop)m.Tag!).DropKey).ToArray();
        Assert.Equal(shown, shownDrops.Length);
        // Two markers of one drop would still satisfy the length check, but not this one.
        Assert.Equal(shown, shownDrops.Distinct().Count());
        Assert.Equal(shown, map.MarkerManager.ShownCount);
        // The markers shown are each drop's latest.
        Assert.All(map.MarkerManager.Markers.Where(m => m.IsShown), m => Assert.True(map.MarkerManager.Markers.ToList().IndexOf(m) >= 3));
        Assert.Equal(shown < 3, filter.NearestLabel!.SceneObject.ActiveSelf);
        if (shown < 3)
        {
            Assert.Equal("Showing the nearest 2 of 3 drops", filter.NearestLabel.Text);
            // Sorted first, so the check does not depend on the order of the markers.
            Assert.Equal(["-Na", "-Nb"], shownDrops.Order());
        }
    }

    [Fact]
    public async Task Ten_thousand_filtered_drops_still_cluster_and_the_clusters_count_only_shown_markers()
    {
        await using var world = await StartedAsync();
        var (map, filter, creator) = Parts(world);
        // Lifts the limit, so only the type filter decides what is shown.
        filter.NearestCount = 0;
        // A fixed seed repeats the same positions on each run.
        var random = new Random(11);
        for (var i = 0; i < 10_000; i++)
        {
            creator.CreateMapMarker(HomeLatitude + (random.NextDouble() - 0.5) * 0.02, HomeLongitude + (random.NextDouble() - 0.5) * 0.02, i % 3 == 0 ? "Audio" : "Image", "Food");
        }
        world.Host.RunFrames(1);
        Choose(filter.TypeDropdown!, "Audio");
        world.Host.RunFrames(1);
        map.Centre = new GeoPoint(HomeLatitude, HomeLongitude);
        map.Zoom = 14;
        var placed = new List<MarkerPlacement>();
        var clusters = new List<MarkerCluster>();

        // The wide margin takes in markers beyond the screen edge, so the cluster counts can add
        // up to every shown marker.
        map.CollectVisibleMarkers(placed, margin: 100_000);
        map.ClusterMarkers(placed, clusters);

        // Multiples of 3 from 0 to 9999 number 3334.
        Assert.Equal(3334, map.MarkerManager.ShownCount);
        Assert.All(placed, p => Assert.Equal("Audio", ((MarkedDrop)p.Marker.Tag!).TypeOfDrop));
        Assert.Equal(3334, clusters.Sum(c => c.Count));
        // Integer division makes the bound 333, so clusters must average more than ten markers.
        Assert.True(clusters.Count < 3334 / 10, $"{clusters.Count} clusters for 3334 markers");
    }

    /// <summary>
    /// No drops are stored, and the read is awaited, so markers a test makes afterwards are the
    /// only ones and their labels start at 1. The caller owns the world and must dispose it.
    /// </summary>
    private static async Task<support.DiscoveryWorld> StartedAsync()
    {
        var world = await CreateAsync();
        world.Start();
        await world.RunUntilAsync(() => world.Loader.isDataFetched && world.Loader.ReadCount > 0, "the empty read ended");
        world.Host.RunFrames(2);
        return world;
    }

    /// <summary>
    /// Needs a started world. Single throws unless exactly one such component exists, inactive ones
    /// included.
    /// </summary>
    private static (TileMapView Map, MapDropFilter Filter, Createmarker Creator) Parts(support.DiscoveryWorld world)
        => (TileMapView.SharedIn(world.Host.Runtime)!,
            world.Host.Runtime.FindAllComponents<MapDropFilter>(includeInactive: true).Single(),
            world.Host.Runtime.FindAllComponents<Createmarker>(includeInactive: true).Single());
}
