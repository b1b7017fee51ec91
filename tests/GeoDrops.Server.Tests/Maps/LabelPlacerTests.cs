/*
 * Checks that a label placer keeps a label only if it overlaps none kept before it and, when the
 * placer was given bounds, lies wholly inside them.
 */
using GeoDrops.Server.Maps;
using SkiaSharp;

namespace GeoDrops.Server.Tests.Maps;

public sealed class LabelPlacerTests
{
    [Fact]
    public void Overlapping_labels_are_left_out_and_apart_ones_kept()
    {
        var labels = new LabelPlacer();

        Assert.True(labels.TryPlace(new SKRect(0, 0, 50, 10)));
        Assert.False(labels.TryPlace(new SKRect(40, 5, 90, 15)));
        // Overlaps the refused label (x 60 to 90, y 5 to 10), so it is kept only if a refused
        // label reserves no room.
        Assert.True(labels.TryPlace(new SKRect(60, 0, 110, 10)));
    }

    [Theory]
    [InlineData(-5, 0, 40, 10, false)]
    [InlineData(230, 100, 270, 110, false)]
    [InlineData(10, 10, 100, 20, true)]
    public void On_a_tile_a_label_must_fit_inside(float left, float top, float right, float bottom, bool kept)
    {
        var tile = new LabelPlacer(new SKRect(0, 0, 256, 256));
        // Without bounds the same rectangles are kept, which pins the refusals on the tile's edge.
        var picture = new LabelPlacer();

        Assert.Equal(kept, tile.TryPlace(new SKRect(left, top, right, bottom)));
        Assert.True(picture.TryPlace(new SKRect(left, top, right, bottom)));
    }
}
