/*
 * Checks the pure layout arithmetic, with y growing upwards: rectangles computed from a parent,
 * anchors, pivot, size delta and offset, and the canvas scale computed from a screen size. No
 * runtime or scene is needed, since inputs go straight into the static methods and the results are
 * compared with figures worked out by hand.
 */
using System.Numerics;
using GeoDrops.Engine.Layout;

namespace GeoDrops.Engine.Tests.Layout;

public class LayoutMathTests
{
    private static readonly LayoutRect Parent = new(100, 50, 400, 200);

    /// <summary>
    /// After the name, each row gives anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition and
    /// the expected rectangle. The size is the anchored span plus sizeDelta, and the pivot point
    /// lands on the anchor reference plus the offset. For "bottom-right corner, offset" the anchor
    /// is (500, 50) and the pivot goes to (490, 60), so a 100 wide box with its pivot at the right
    /// starts at x = 390.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, LayoutRect> Cases => new()
    {
        { "stretch", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(100, 50, 400, 200) },
        { "stretch inset, centre pivot", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -40), new(0, 0), new(110, 70, 380, 160) },
        { "stretch inset, pivot (0,0)", new(0, 0), new(1, 1), new(0, 0), new(-20, -40), new(0, 0), new(100, 50, 380, 160) },
        { "stretch inset, pivot (1,1)", new(0, 0), new(1, 1), new(1, 1), new(-20, -40), new(0, 0), new(120, 90, 380, 160) },
        { "stretch, offset", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(15, -25), new(115, 25, 400, 200) },
        { "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 60), new(0, 0), new(250, 120, 100, 60) },
        { "centre, offset", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 60), new(10, -20), new(260, 100, 100, 60) },
        { "centre, pivot (0,0)", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 60), new(0, 0), new(300, 150, 100, 60) },
        { "centre, pivot (1,1)", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 1), new(100, 60), new(0, 0), new(200, 90, 100, 60) },
        { "centre, pivot (0,1)", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(100, 60), new(0, 0), new(300, 90, 100, 60) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(100, 60), new(0, 0), new(100, 190, 100, 60) },
        { "top-left corner, offset", new(0, 1), new(0, 1), new(0, 1), new(100, 60), new(20, -30), new(120, 160, 100, 60) },
        { "bottom-right corner, offset", new(1, 0), new(1, 0), new(1, 0), new(100, 60), new(-10, 10), new(390, 60, 100, 60) },
        { "bottom-left corner, centre pivot", new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 60), new(0, 0), new(50, 20, 100, 60) },
        { "top edge stretch, offset", new(0, 1), new(1, 1), new(0.5f, 1), new(-40, 80), new(0, -10), new(120, 160, 360, 80) },
        { "left half, pivot (0,1)", new(0, 0), new(0.5f, 1), new(0, 1), new(0, 0), new(0, 0), new(100, 50, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_computed_layout_gives_the_exact_rectangle(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, LayoutRect expected)
    {
        var rect = LayoutMath.Compute(Parent, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);

        // The comparison has no tolerance, so a new row needs numbers that come out exactly in
        // float. The name in the message tells which row failed.
        Assert.True(expected == rect, $"{name}: expected {expected}, got {rect}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(250)]
    public void Computed_rows_at_negative_anchored_y_stack_downwards_from_the_top_of_the_content(float rowTop)
    {
        // The top edge is at -500 + 800 = 300. A row with rowTop 250 therefore has its top at 50
        // and, being 100 high, its bottom at -50.
        var content = new LayoutRect(0, -500, 400, 800);

        var row = LayoutMath.Compute(content, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 100), new(0, -rowTop));

        Assert.Equal(content.YMax - rowTop, row.YMax);
        Assert.Equal(100, row.Height);
        Assert.Equal(400, row.Width);
        Assert.Equal(0, row.X);
    }

    [Theory]
    [InlineData(540, 1170, 0.0f, 0.5f)]
    [InlineData(540, 1170, 0.5f, 0.5f)]
    [InlineData(540, 1170, 1.0f, 0.5f)]
    [InlineData(1080, 2340, 0.5f, 1.0f)]
    [InlineData(540, 2340, 0.0f, 0.5f)]
    [InlineData(540, 2340, 1.0f, 1.0f)]
    [InlineData(540, 2340, 0.5f, 0.70710677f)]
    [InlineData(2160, 2340, 0.0f, 2.0f)]
    [InlineData(2160, 1170, 0.5f, 1.0f)]
    [InlineData(0, 1170, 0.5f, 1.0f)]
    public void The_canvas_scale_follows_from_the_reference_screen(float screenWidth, float screenHeight, float match, float expected)
    {
        // The width and height ratios are blended by powers, not averaged: 540 x 2340 gives ratios
        // 0.5 and 1, and match 0.5 yields the square root of 0.5, about 0.7071, where an average
        // would give 0.75. A screen of zero width yields scale 1.
        var scale = LayoutMath.CanvasScale(screenWidth, screenHeight, 1080, 2340, match);

        Assert.Equal(expected, scale, 5);
    }
}
