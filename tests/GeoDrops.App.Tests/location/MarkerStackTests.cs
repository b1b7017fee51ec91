using System.Numerics;
using System.Text.Json.Nodes;
using GeoDrops.App.location;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI.Map;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.location;

/// <summary>Drops at one spot on scene 0's map: their pins pile up, and a tap on the pile lists them all to pick from.</summary>
public sealed class MarkerStackTests
{
    // Level with the searched place, a little east: below the tapped-place panel that any tap on the map opens.
    private const double Spot = HomeLatitude;
    private const double SpotLongitude = HomeLongitude + 0.0006;

    /// <summary>The world with the drops stored; the caller starts scene 0 itself, so the scene's holders are found from its own flow.</summary>
    private static async Task<DiscoveryWorld> WithDropsAsync(int atSpot)
    {
        var world = await CreateAsync();
        var users = new JsonObject { ["-Nlone"] = Drop("Lone bench", LatitudeAt(0.3), HomeLongitude) };
        for (var i = 0; i < atSpot; i++)
        {
            users["-Npile" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = Drop("Pile " + i, Spot, SpotLongitude);
        }
        await world.PutUsersAsync(users);
        return world;
    }

    private static async Task ListedAsync(DiscoveryWorld world, int count)
    {
        var map = TileMapView.SharedIn(world.Host.Runtime)!;
        await world.RunUntilAsync(() => map.MarkerManager.Count == count && world.Rows.Count == count, "every drop listed and marked");
        world.Host.RunFrames(2);
    }

    private static MarkerStackPicker Picker(DiscoveryWorld world) => world.Host.Runtime.FindAllComponents<MarkerStackPicker>(includeInactive: true).Single();

    /// <summary>A tap on the head of the pin standing at the place.</summary>
    private static void TapPinAt(DiscoveryWorld world, double latitude, double longitude = HomeLongitude)
    {
        var map = TileMapView.SharedIn(world.Host.Runtime)!;
        // Apart from the tap before, so that two taps never read as the map's double tap.
        world.Host.AdvanceSeconds(1);
        world.Host.TapAt(map.GeoToScreen(new GeoPoint(latitude, longitude)) - new Vector2(0, 30));
        world.Host.RunFrames(2);
    }

    [Fact]
    public async Task A_tap_on_a_pile_of_pins_lists_every_drop_there_with_the_count_and_a_row_chooses_its_drop()
    {
        await using var world = await WithDropsAsync(atSpot: 12);
        world.Start();
        await ListedAsync(world, 13);
        var picker = Picker(world);
        var map = TileMapView.SharedIn(world.Host.Runtime)!;
        var placed = new List<MarkerPlacement>();
        map.CollectVisibleMarkers(placed);
        var stacks = new List<MarkerStack>();
        MarkerStacks.Group(placed, stacks);
        Assert.Contains(stacks, s => s.Count == 12);

        TapPinAt(world, Spot, SpotLongitude);

        Assert.True(picker.Panel.ActiveInHierarchy);
        Assert.Equal("12 drops here", picker.Heading.Text);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "-Npile" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).Order(), picker.OfferedKeys.Order());
        var row = picker.Rows.Children[2];
        var key = picker.OfferedKeys[2];
        world.Host.Tap(row);

        Assert.False(picker.Panel.ActiveInHierarchy);
        Assert.Equal(key, ItemKeySaver.Instance!.savedItemKey);
        Assert.Equal(world.Loader.items.Single(e => e.userKey == key).titleOfDrop, DataManager.Instance!.SelectedTitle);
    }

    [Fact]
    public async Task A_tap_on_a_single_pin_or_on_the_bare_map_opens_no_list()
    {
        await using var world = await WithDropsAsync(atSpot: 3);
        world.Start();
        await ListedAsync(world, 4);
        var picker = Picker(world);

        TapPinAt(world, LatitudeAt(0.3));
        Assert.False(picker.Panel.ActiveInHierarchy);
        TapPinAt(world, Spot, SpotLongitude + 0.003);
        Assert.False(picker.Panel.ActiveInHierarchy);

        TapPinAt(world, Spot, SpotLongitude);
        Assert.True(picker.Panel.ActiveInHierarchy);
        world.Host.Tap(picker.CloseButton);
        Assert.False(picker.Panel.ActiveInHierarchy);
        Assert.Null(ItemKeySaver.Instance!.savedItemKey);
    }
}
