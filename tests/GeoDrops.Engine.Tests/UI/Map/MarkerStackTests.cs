/*
 * Checks how markers placed by a real map view are grouped into stacks, and which of them a tap
 * reaches. One list of placements feeds both the grouping and the hit test.
 */
using System.Numerics;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

public sealed class MarkerStackTests
{
    [Fact]
    public void Markers_at_one_place_form_one_stack_with_their_count_and_the_last_made_on_top_and_a_tap_on_the_pin_finds_them_all()
    {
        using var map = new MapHost(v =>
        {
            v.Centre = new GeoPoint(41.94394, -85.63249);
            v.Zoom = 17;
        });
        var markers = map.View.MarkerManager;
        for (var i = 0; i < 100; i++)
        {
            markers.CreateMarker(-85.63249, 41.94394, "Marker " + (i + 1));
        }
        // 0.001 degrees is about 93 pixels at zoom 17 (256 × 2^17 / 360 pixels per degree), far
        // enough to stay out of the first stack.
        markers.CreateMarker(-85.63149, 41.94394, "apart");
        var placed = new List<MarkerPlacement>();
        map.View.CollectVisibleMarkers(placed);
        var stacks = new List<MarkerStack>();

        MarkerStacks.Group(placed, stacks);

        Assert.Equal([(100, "Marker 100"), (1, "apart")], stacks.Select(s => (s.Count, s.Top.Label)));
        var tip = stacks[0].Screen;
        var under = new List<MapMarker>();
        // On the pin's head, on its tip, beside it and below it.
        MarkerStacks.Under(placed, tip - new Vector2(0, 40), 40, under);
        Assert.Equal(100, under.Count);
        MarkerStacks.Under(placed, tip, 40, under);
        // Still 100 and not 200: Under empties the list it is given before filling it.
        Assert.Equal(100, under.Count);
        MarkerStacks.Under(placed, tip + new Vector2(-60, -40), 40, under);
        Assert.Empty(under);
        MarkerStacks.Under(placed, tip + new Vector2(0, 10), 40, under);
        Assert.Empty(under);
    }
}
