/*
 * Checks layout on live scene objects: the conversion from canvas units (y up) to screen pixels (y
 * down), scaling about the pivot, agreement with the draw order, and rectangles that stay correct
 * after later changes. Tests start a runtime of a chosen screen size, build boxes under a canvas
 * and read the rectangles from each object's Layout. The last test builds a second tree with the
 * same change to obtain its expected values.
 */
using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Layout;

public class RectLayoutTests
{
    /// <summary>
    /// The default size equals the canvas reference resolution, so one canvas unit is one pixel
    /// unless a test asks for another screen.
    /// </summary>
    private static GameRuntime Runtime(int screenWidth = 1080, int screenHeight = 2340)
    {
        var runtime = TestHosts.Started(_ => { }).Runtime;
        runtime.Screen.Width = screenWidth;
        runtime.Screen.Height = screenHeight;
        return runtime;
    }

    [Fact]
    public void The_screen_rect_flips_y_and_scales_from_canvas_units_to_pixels()
    {
        var runtime = Runtime(540, 1170);
        var canvas = TestCanvas.Create(runtime);
        var box = TestCanvas.Box(canvas, "TopLeft", 0, 1, 100, 50, x: 10, y: -20);

        Assert.Equal(new LayoutRect(0, 0, 1080, 2340), canvas.Layout.Rect);
        // The box's top is at 2340 - 20 = 2320 and its bottom at 2320 - 50 = 2270. On screen, y
        // counts from the top at half scale, so it becomes (2340 - 2320) * 0.5 = 10.
        Assert.Equal(new LayoutRect(10, 2270, 100, 50), box.Layout.CanvasRect);
        Assert.Equal(new LayoutRect(5, 10, 50, 25), box.Layout.ScreenRect);
        // Goes the opposite way: canvas y 2270 is 1135 pixels above the bottom of the screen,
        // which is 1170 - 1135 = 35 pixels below its top.
        Assert.Equal(new Vector2(10, 2270), canvas.GetComponent<Canvas>()!.ScreenToCanvas(new Vector2(5, 1170 - 1135)));
    }

    [Fact]
    public void Rows_at_negative_anchored_y_stack_downwards_on_screen()
    {
        var runtime = Runtime();
        var canvas = TestCanvas.Create(runtime);
        var content = canvas.CreateChild("Content");
        content.Layout.Anchor(new(0, 1), new(1, 1), new(0.5f, 1)).Size(0, 1000).At(0, -200);
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = content.CreateChild("Row" + i);
            row.Layout.Anchor(new(0, 1), new(1, 1), new(0.5f, 1)).Size(-40, 150).At(0, -160 * i);
            return row;
        }).ToList();

        // The content starts 200 pixels below the top of the screen and each row sits 160 lower
        // than the one before. The rows are 150 high, which leaves gaps of 10.
        Assert.Equal([200f, 360f, 520f], rows.Select(r => r.Layout.ScreenRect.Y));
        Assert.All(rows, r => Assert.Equal(new Vector2(1040, 150), new Vector2(r.Layout.Width, r.Layout.Height)));
        Assert.All(rows, r => Assert.Equal(20, r.Layout.ScreenRect.X));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 490, 1145)]
    [InlineData(0, 0, 440, 1120)]
    [InlineData(1, 1, 540, 1170)]
    [InlineData(0, 1, 440, 1170)]
    public void The_local_scale_scales_the_drawn_rect_and_children_about_the_pivot_not_width_or_height(float pivotX, float pivotY, float expectedX, float expectedY)
    {
        var runtime = Runtime();
        var canvas = TestCanvas.Create(runtime);
        var panel = canvas.CreateChild("Panel");
        // Place the 200 x 100 panel at (440, 1120) in canvas units whatever the pivot.
        panel.Layout.Anchor(new(0, 0), new(0, 0), new(pivotX, pivotY)).Size(200, 100).At(440 + 200 * pivotX, 1120 + 100 * pivotY);
        var fill = panel.CreateChild("Fill");
        fill.Layout.Stretch();
        var corner = TestCanvas.Box(panel, "Corner", 1, 1, 20, 10);
        // The scale is set after the children are attached, and they must follow it without being
        // touched themselves.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        Assert.Equal(new LayoutRect(440, 1120, 200, 100), panel.Layout.Rect);
        Assert.Equal(200, panel.Layout.Width);
        Assert.Equal(100, panel.Layout.Height);
        // The pivot point stays put while the size halves. With pivot (0.5, 0.5) it is at (540,
        // 1170), so the 100 x 50 drawn rectangle starts at (490, 1145). Rect, Width and Height
        // above keep the unscaled values.
        Assert.Equal(new LayoutRect(expectedX, expectedY, 100, 50), panel.Layout.CanvasRect);
        Assert.Equal(new LayoutRect(expectedX, expectedY, 100, 50), fill.Layout.CanvasRect);
        // The corner box shrinks to 10 x 5 and still touches the panel's top right corner, hence
        // the offsets 100 - 10 = 90 and 50 - 5 = 45.
        Assert.Equal(new LayoutRect(expectedX + 90, expectedY + 45, 10, 5), corner.Layout.CanvasRect);
    }

    [Fact]
    public void The_draw_order_agrees_with_each_objects_screen_rect()
    {
        var runtime = Runtime(540, 1170);
        var canvas = TestCanvas.Create(runtime);
        var panel = TestCanvas.Box(canvas, "Panel", 0.5f, 0.5f, 600, 400, x: 30, y: -50);
        panel.Transform.LocalScale = new Vector3(0.8f, 1.25f, 1);
        var header = panel.CreateChild("Header");
        header.Layout.Anchor(new(0, 1), new(1, 1), new(0.5f, 1)).Size(-20, 80).At(0, -10);
        header.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        TestCanvas.Box(header, "Icon", 0, 0.5f, 40, 40, x: 10);
        TestCanvas.Box(panel, "Footer", 1, 0, 100, 50, x: -5, y: 5);

        var nodes = UiTree.DrawOrder(runtime);

        // A parent comes before its children, and a whole subtree before the next sibling, so Icon
        // precedes Footer.
        Assert.Equal(["Canvas", "Panel", "Header", "Icon", "Footer"], nodes.Select(n => n.Object.Name));
        foreach (var node in nodes)
        {
            var expected = node.Object.Layout.ScreenRect;
            Assert.True(Near(expected, node.ScreenRect), $"{node.Object.Name}: layout {expected}, draw order {node.ScreenRect}");
        }
    }

    /// <summary>
    /// Allows a thousandth of a pixel per value, because scales such as 0.8 have no exact float
    /// form and two routes to the same rectangle may round differently.
    /// </summary>
    private static bool Near(LayoutRect a, LayoutRect b)
        => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;

    [Fact]
    public void The_canvas_rectangle_keeps_the_reference_proportions_on_a_smaller_screen()
    {
        var runtime = Runtime(540, 1170);
        var canvas = TestCanvas.Create(runtime).GetComponent<Canvas>()!;

        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(new LayoutRect(0, 0, 1080, 2340), canvas.CanvasRectangle);

        // With match 0 only the width counts: 1080 / 1080 gives scale 1, and the 1170 pixel height
        // then spans 1170 units instead of 2340.
        canvas.MatchWidthOrHeight = 0;
        runtime.Screen.Width = 1080;
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new LayoutRect(0, 0, 1080, 1170), canvas.CanvasRectangle);
    }

    /// <summary>
    /// Each name must have a case of the same spelling in Change, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> ChangesAboveALeaf => new()
    {
        "ancestor size", "ancestor position", "ancestor scale", "new parent", "canvas reference resolution", "screen size",
    };

    /// <summary>
    /// Rectangles are kept between reads; whatever changes above a leaf after it was read, the leaf reads as it
    /// would in a tree built with that change from the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesAboveALeaf))]
    public void A_rectangle_read_once_follows_every_later_change_above_it(string change)
    {
        var read = ThreeDeep();
        // This read makes the layout store its rectangles before the change. Without it the leaf
        // would be computed for the first time afterwards, and a stale value could not show up.
        _ = (read.Leaf.Layout.ScreenRect, read.Leaf.Layout.CanvasRect);
        Change(read, change);

        var fresh = ThreeDeep();
        Change(fresh, change);

        Assert.Equal(fresh.Leaf.Layout.ScreenRect, read.Leaf.Layout.ScreenRect);
        Assert.Equal(fresh.Leaf.Layout.CanvasRect, read.Leaf.Layout.CanvasRect);
        // Compares with an unchanged tree to prove that the change really moves or resizes the
        // leaf; otherwise the equalities above would hold even if nothing had been updated.
        Assert.NotEqual(ThreeDeep().Leaf.Layout.ScreenRect, read.Leaf.Layout.ScreenRect);
    }

    private sealed record Tree(GameRuntime Runtime, Engine.Scenes.SceneObject Canvas, Engine.Scenes.SceneObject Outer, Engine.Scenes.SceneObject Middle, Engine.Scenes.SceneObject Leaf);

    /// <summary>
    /// Every call starts its own runtime, so a change to one tree or its screen cannot reach
    /// another.
    /// </summary>
    private static Tree ThreeDeep()
    {
        var runtime = Runtime();
        var canvas = TestCanvas.Create(runtime);
        var outer = TestCanvas.Box(canvas, "Outer", 0, 1, 600, 800, x: 100, y: -100);
        var middle = outer.CreateChild("Middle");
        middle.Layout.Stretch(20);
        var leaf = TestCanvas.Box(middle, "Leaf", 0, 1, 200, 100, x: 10, y: -10);
        return new Tree(runtime, canvas, outer, middle, leaf);
    }

    private static void Change(Tree tree, string change)
    {
        switch (change)
        {
            case "ancestor size":
                tree.Middle.Layout.SizeDelta = new Vector2(-80, -80);
                break;
            case "ancestor position":
                tree.Outer.Layout.AnchoredPosition = new Vector2(150, -50);
                break;
            case "ancestor scale":
                tree.Middle.Transform.LocalScale = new Vector3(2, 2, 1);
                break;
            case "new parent":
                tree.Leaf.SetParent(tree.Outer);
                break;
            case "canvas reference resolution":
                tree.Canvas.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(540, 1170);
                break;
            case "screen size":
                tree.Runtime.Screen.Width = 540;
                tree.Runtime.Screen.Height = 1170;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }
}
