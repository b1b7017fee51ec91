/*
 * Walks one pointer through hovering, leaving, tapping a marker and tapping empty map, checking
 * the details bubble after each step. The order matters, since each step starts from the pointer
 * position and chosen marker the previous one left.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.location;
using GeoDrops.Engine.UI.Map;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.location;

public sealed class MarkerDetailsTests
{
    [Fact]
    public async Task Resting_on_a_marker_or_tapping_it_shows_its_drops_title_and_distance_and_a_tap_elsewhere_clears_it()
    {
        await using var world = await CreateAsync();
        // The mill's latitude is mirrored across home, putting it 150 m away on the opposite side
        // from the cafe.
        await world.PutUsersAsync(new JsonObject
        {
            ["-Na"] = Drop("Riverside cafe", LatitudeAt(0.1), HomeLongitude),
            ["-Nb"] = Drop("Old mill bridge", 2 * HomeLatitude - LatitudeAt(0.15), HomeLongitude),
        });
        world.Start();
        var map = TileMapView.SharedIn(world.Host.Runtime)!;
        var details = world.Host.Runtime.FindAllComponents<MarkerDetails>(includeInactive: true).Single();
        var bubble = details.Bubble!;
        await world.RunUntilAsync(() => map.MarkerManager.Count == 2, "both drops marked");
        world.Host.RunFrames(2);
        MapMarker Marker(string key) => map.MarkerManager.Markers.Single(m => ((MarkedDrop)m.Tag!).DropKey == key);
        // A marker's position is its pin's tip; screen Y grows downwards, so subtracting reaches
        // the head above it.
        Vector2 HeadOf(MapMarker m) => map.GeoToScreen(m.Position) - new Vector2(0, MarkerDetails.PinHeadPixels);
        var cafe = Marker("-Na");
        var mill = Marker("-Nb");
        Assert.Equal("Marker 1", cafe.Label);
        Assert.False(bubble.SceneObject.ActiveSelf);

        world.Host.MoveTo(HeadOf(cafe));

        Assert.True(bubble.SceneObject.ActiveInHierarchy);
        Assert.Equal("Riverside cafe \u00B7 100 m away", bubble.Text);
        // Over its pin and inside the map.
        var box = bubble.SceneObject.Layout.ScreenRect;
        Assert.InRange(map.GeoToScreen(cafe.Position).X, box.X, box.XMax);
        Assert.True(box.YMax <= map.GeoToScreen(cafe.Position).Y, $"{box} lies over the pin's tip");
        // Intersecting with the map leaves the box unchanged only if it lies wholly inside.
        Assert.Equal(box, box.Intersect(map.ScreenRect));

        world.Host.MoveTo(new Vector2(map.ScreenRect.X + 5, map.ScreenRect.Y + 5));
        Assert.False(bubble.SceneObject.ActiveSelf);

        world.Host.TapAt(HeadOf(mill));
        // Moving off the pin rules out hovering, so the bubble now stays only because the tap
        // chose the mill.
        world.Host.MoveTo(new Vector2(map.ScreenRect.X + 5, map.ScreenRect.Y + 5));
        Assert.Same(mill, details.Chosen);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.Equal("Old mill bridge \u00B7 150 m away", bubble.Text);

        // A point away from both pins, so the tap hits no marker and drops the choice.
        world.Host.TapAt(new Vector2(map.ScreenRect.X + 300, map.ScreenRect.Y + 200));
        Assert.Null(details.Chosen);
        Assert.False(bubble.SceneObject.ActiveSelf);
    }
}
