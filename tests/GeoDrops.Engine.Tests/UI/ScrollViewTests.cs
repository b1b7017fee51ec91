/*
 * Checks scrolling through a headless host: setting the normalized position, dragging, turning the
 * wheel, and tapping rows that may be clipped. ListScreen builds the vertical list that nearly all
 * the tests use, and the last test builds its own horizontal strip. Content of 1000 units in a
 * viewport of 400 leaves 600 units to scroll, and the expected offsets follow from that range.
 * Layout positions grow upwards while screen positions grow downwards, so a finger moving up
 * (smaller screen Y) raises the content's anchored Y.
 */
using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

public class ScrollViewTests
{
    private const float RowHeight = 100;

    /// <summary>A 600 x 400 viewport over ten 100-high rows placed by hand at (0, -100 i) in top-anchored content.</summary>
    private sealed class ListScreen
    {
        public ListScreen(int screenWidth = 1080, int screenHeight = 2340)
        {
            // The callback fills Rows and Scroll while the host is being built, so both can be
            // used as soon as the constructor returns. Rows can be added to here because property
            // initialisers run before the constructor body.
            Host = TestHosts.WithCanvas(canvas =>
            {
                var viewport = TestCanvas.Box(canvas, "Viewport", 0.5f, 0.5f, 600, 400);
                viewport.AddComponent<Image>();
                viewport.AddComponent<Mask>();
                var content = viewport.CreateChild("Content");
                // Anchored across the viewport's top edge with the pivot at its own top, so an
                // anchored Y of 0 shows the first row. The zero width means no more than the
                // viewport's width, as the anchors stretch it.
                content.Layout.Anchor(new(0, 1), new(1, 1), new(0.5f, 1)).Size(0, 10 * RowHeight);
                for (var i = 0; i < 10; i++)
                {
                    var row = TestCanvas.Button(content, "Row" + i, 0, RowHeight, anchorX: 0.5f, anchorY: 1);
                    // Rows hang from the content's top edge, and negative Y leads downwards: Row3
                    // sits at -300.
                    row.Button.SceneObject.Layout.Anchor(new(0, 1), new(1, 1), new(0.5f, 1)).At(0, -RowHeight * i);
                    Rows.Add(row);
                }
                Scroll = viewport.AddComponent(new ScrollView { Viewport = viewport, Content = content });
            }, screenWidth, screenHeight);
        }

        public HeadlessHost Host { get; }

        public ScrollView Scroll { get; private set; } = null!;

        public List<ClickCounter> Rows { get; } = [];

        public SceneObject Content => Scroll.Content!;

        public Vector2 ViewportCentre => Scroll.Viewport!.Layout.ScreenRect.Centre;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-1f, 600f)]
    public void The_vertical_normalized_position_is_one_at_the_top_and_zero_at_the_bottom(float position, float expectedOffset)
    {
        // The offset is (1 - position) * 600, so 0.5 gives 300. Positions outside 0 to 1 are
        // clamped before they are applied, and reading the property back gives the clamped value.
        var list = new ListScreen();

        list.Scroll.VerticalNormalizedPosition = position;

        Assert.Equal(expectedOffset, list.Content.Layout.AnchoredPosition.Y);
        Assert.Equal(Math.Clamp(position, 0, 1), list.Scroll.VerticalNormalizedPosition, 5);
    }

    [Fact]
    public void A_scroll_view_starts_at_the_top()
    {
        var list = new ListScreen();

        Assert.Equal(1, list.Scroll.VerticalNormalizedPosition);
        Assert.Equal(list.Scroll.Viewport!.Layout.ScreenRect.Y, list.Rows[0].Button.SceneObject.Layout.ScreenRect.Y);
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(540, 1170)]
    public void Dragging_up_scrolls_the_content_up_by_the_dragged_distance_without_clicking_a_row(int screenWidth, int screenHeight)
    {
        var list = new ListScreen(screenWidth, screenHeight);
        // The canvas is 1080 units wide, so on a 540 pixel screen one unit is half a pixel. The
        // drag is scaled to 100 pixels there and must still move the content by 200 units.
        var scale = screenWidth / 1080f;
        var from = list.ViewportCentre;

        list.Host.Drag(from, from - new Vector2(0, 200 * scale), steps: 8);

        Assert.Equal(200, list.Content.Layout.AnchoredPosition.Y, 3);
        Assert.Equal(1 - 200f / 600, list.Scroll.VerticalNormalizedPosition, 4);
        // The drag starts and ends over rows, so this proves that a press which turns into a
        // scroll is not also taken as a click.
        Assert.All(list.Rows, r => Assert.Equal(0, r.Clicks));
        Assert.False(list.Scroll.IsDragging);
    }

    [Fact]
    public void Dragging_stops_at_the_ends()
    {
        var list = new ListScreen();
        var centre = list.ViewportCentre;

        // Pulling down while already at the top must not open a gap above the first row.
        list.Host.Drag(centre, centre + new Vector2(0, 300));
        Assert.Equal(1, list.Scroll.VerticalNormalizedPosition);

        // One drag of 380 units cannot cover the 600 unit range, so it is made twice. The 760
        // units together overshoot, and the view has to stop at the bottom. Starting 190 from the
        // centre keeps the press inside the viewport, whose half height is 200.
        list.Host.Drag(centre + new Vector2(0, 190), centre - new Vector2(0, 190));
        list.Host.Drag(centre + new Vector2(0, 190), centre - new Vector2(0, 190));
        Assert.Equal(0, list.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var list = new ListScreen();

        // One notch down moves the content 120 units. Two notches up would then lead to -120,
        // which is clamped to the top.
        list.Host.Wheel(list.ViewportCentre, -1);
        Assert.Equal(120, list.Content.Layout.AnchoredPosition.Y);

        list.Host.Wheel(list.ViewportCentre, 2);
        Assert.Equal(1, list.Scroll.VerticalNormalizedPosition);

        // This point is outside the viewport, so the wheel must leave the view alone.
        list.Host.Wheel(new Vector2(5, 5), -1);
        Assert.Equal(1, list.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_tap_on_a_visible_row_clicks_it()
    {
        var list = new ListScreen();
        // At the bottom the viewport shows content from 600 to 1000, which is Row6 to Row9, so
        // Row8 is wholly visible.
        list.Scroll.VerticalNormalizedPosition = 0;

        list.Host.Tap(list.Rows[8].Button);

        Assert.Equal(1, list.Rows[8].Clicks);
        Assert.Equal(1, list.Rows.Sum(r => r.Clicks));
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_neither_drawn_nor_tappable_partly_visible_ones_only_in_their_visible_part()
    {
        var list = new ListScreen();
        // With an offset of 150 the viewport shows content from 150 to 550: Row0 is gone, Row1
        // shows its lower half, and Row6, which begins at 600, is below the edge.
        list.Content.Layout.AnchoredPosition = new Vector2(0, 150);
        var viewportTop = list.Scroll.Viewport!.Layout.ScreenRect.Y;

        var drawn = UiTree.DrawOrder(list.Host.Runtime).Select(n => n.Object.Name).ToList();
        list.Host.Tap(list.Rows[0].Button);
        // This point is at 125 in the content, inside Row1 but above the viewport, so it must not
        // click. The next one is at 175, in the part of Row1 that shows, and gives the single
        // click counted below.
        list.Host.TapAt(new Vector2(list.ViewportCentre.X, viewportTop - 25));
        list.Host.TapAt(new Vector2(list.ViewportCentre.X, viewportTop + 25));

        Assert.DoesNotContain("Row0", drawn);
        Assert.Contains("Row1", drawn);
        Assert.DoesNotContain("Row6", drawn);
        Assert.Equal(0, list.Rows[0].Clicks);
        Assert.Equal(1, list.Rows[1].Clicks);
        Assert.Equal(1, list.Rows.Sum(r => r.Clicks));
    }

    [Fact]
    public void The_horizontal_normalized_position_is_zero_at_the_left_and_dragging_left_scrolls_right()
    {
        ScrollView? scroll = null;
        var host = TestHosts.WithCanvas(canvas =>
        {
            var viewport = TestCanvas.Box(canvas, "Viewport", 0.5f, 0.5f, 600, 200);
            viewport.AddComponent<Image>();
            viewport.AddComponent<Mask>();
            var content = viewport.CreateChild("Strip");
            content.Layout.Anchor(new(0, 0), new(0, 1), new(0, 1)).Size(1500, 0);
            scroll = viewport.AddComponent(new ScrollView { Viewport = viewport, Content = content, Vertical = false, Horizontal = true });
        });
        Assert.Equal(0, scroll!.HorizontalNormalizedPosition);

        scroll.HorizontalNormalizedPosition = 1;
        // The strip is 1500 wide in a 600 viewport, so the range is 900 and the content moves
        // left, to negative X. Unlike the vertical position, the horizontal one is 0 at the start
        // of the content.
        Assert.Equal(-900, scroll.Content!.Layout.AnchoredPosition.X);
        scroll.HorizontalNormalizedPosition = 0;

        var centre = scroll.Viewport!.Layout.ScreenRect.Centre;
        host.Drag(centre, centre - new Vector2(300, 0));

        // The 300 units dragged are a third of the 900 unit range.
        Assert.Equal(1 / 3f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(0, scroll.Content.Layout.AnchoredPosition.Y);
    }
}
