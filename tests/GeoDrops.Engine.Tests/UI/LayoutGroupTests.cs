/*
 * Checks the rectangles that vertical and horizontal layout groups give their children, and the
 * size a group takes when it fits its content. Most tests build a container, call ArrangeLayouts
 * once and compare exact rectangles; the last lets the host's frames do the arranging. Rectangles
 * are x, y, width, height with y at the bottom edge and growing upwards, so vertical stacks are
 * worked out by subtracting from the container's height.
 */
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Anchor and pivot at the bottom left put the container's corner on the canvas origin, so the
    /// expected rectangles can be written as if in the container's own coordinates.
    /// </summary>
    private static SceneObject Container(GameRuntime runtime, float width, float height)
    {
        var canvas = TestCanvas.Create(runtime);
        var container = TestCanvas.Box(canvas, "Container", 0, 0, width, height);
        container.Layout.Pivot = new(0, 0);
        return container;
    }

    private static GameRuntime Runtime() => TestHosts.Started(_ => { }).Runtime;

    [Fact]
    public void Vertical_StacksActiveChildrenDownwards_WithSpacingAndPadding()
    {
        var runtime = Runtime();
        var container = Container(runtime, 400, 1000);
        container.AddComponent(new VerticalLayoutGroup { Spacing = 10, Padding = new Padding(20, 30, 40, 50) });
        var heights = new[] { 100f, 50f, 70f, 80f };
        var children = heights.Select((h, i) => TestCanvas.Box(container, "Child" + i, 0.5f, 0.5f, 123, h)).ToList();
        children[2].SetActive(false);

        runtime.ArrangeLayouts();

        // Padding is left, right, top, bottom, so the stretched width is 400 - 20 - 30 = 350 and
        // replaces the 123 given. The second child starts 40 + 100 + 10 = 150 below the top, the
        // fourth 150 + 50 + 10 = 210, since the inactive third adds neither height nor spacing.
        Assert.Equal(new LayoutRect(20, 1000 - 40 - 100, 350, 100), children[0].Layout.Rect);
        Assert.Equal(new LayoutRect(20, 1000 - 150 - 50, 350, 50), children[1].Layout.Rect);
        Assert.Equal(new LayoutRect(20, 1000 - 210 - 80, 350, 80), children[3].Layout.Rect);
    }

    [Fact]
    public void Vertical_WithoutStretch_KeepsWidthsAtTheLeftPadding()
    {
        var runtime = Runtime();
        var container = Container(runtime, 400, 500);
        container.AddComponent(new VerticalLayoutGroup { Spacing = 5, Padding = Padding.All(10), StretchChildren = false });
        var a = TestCanvas.Box(container, "A", 0.5f, 0.5f, 120, 40);
        var b = TestCanvas.Box(container, "B", 0.5f, 0.5f, 200, 60);

        runtime.ArrangeLayouts();

        // The tops follow from 500 - 10 - 40 = 450 and then 450 - 5 - 60 = 385.
        Assert.Equal(new LayoutRect(10, 450, 120, 40), a.Layout.Rect);
        Assert.Equal(new LayoutRect(10, 385, 200, 60), b.Layout.Rect);
    }

    [Fact]
    public void Horizontal_PlacesChildrenLeftToRight_WithSpacingAndPadding()
    {
        var runtime = Runtime();
        var container = Container(runtime, 1000, 200);
        container.AddComponent(new HorizontalLayoutGroup { Spacing = 8, Padding = new Padding(12, 0, 20, 30) });
        var a = TestCanvas.Box(container, "A", 0.5f, 0.5f, 100, 10);
        var hidden = TestCanvas.Box(container, "Hidden", 0.5f, 0.5f, 500, 10);
        hidden.SetActive(false);
        var b = TestCanvas.Box(container, "B", 0.5f, 0.5f, 150, 10);

        runtime.ArrangeLayouts();

        // Stretching works across the row here: 200 - 20 - 30 = 150 high. B starts at 12 + 100 + 8
        // = 120, as the hidden 500 wide box takes no room.
        Assert.Equal(new LayoutRect(12, 30, 100, 150), a.Layout.Rect);
        Assert.Equal(new LayoutRect(120, 30, 150, 150), b.Layout.Rect);
    }

    [Fact]
    public void FitContent_SizesTheGroupToItsChildren_NestedGroupsFirst()
    {
        var runtime = Runtime();
        var canvas = TestCanvas.Create(runtime);
        var content = canvas.CreateChild("Content");
        content.Layout.Anchor(new(0, 1), new(1, 1), new(0.5f, 1)).Size(0, 0);
        content.AddComponent(new VerticalLayoutGroup { Spacing = 10, Padding = new Padding(0, 0, 5, 15), FitContent = true });
        TestCanvas.Box(content, "Header", 0.5f, 0.5f, 0, 100);
        var card = TestCanvas.Box(content, "Card", 0.5f, 0.5f, 0, 0);
        card.AddComponent(new VerticalLayoutGroup { Spacing = 4, FitContent = true });
        TestCanvas.Box(card, "Line1", 0.5f, 0.5f, 0, 30);
        TestCanvas.Box(card, "Line2", 0.5f, 0.5f, 0, 30);
        var footer = TestCanvas.Box(content, "Footer", 0.5f, 0.5f, 0, 50);

        runtime.ArrangeLayouts();

        // The card is created with height 0 and becomes 30 + 4 + 30 = 64. Had the outer group been
        // measured first, it would have counted the card as 0 and come out 64 too short.
        Assert.Equal(64, card.Layout.Height);
        Assert.Equal(5 + 100 + 10 + 64 + 10 + 50 + 15, content.Layout.Height);
        Assert.Equal(2340 - (5 + 100 + 10 + 64 + 10), footer.Layout.Rect.YMax);
    }

    [Fact]
    public void Frames_ArrangeGroupsOnTheirOwn()
    {
        SceneObject? row = null;
        var host = TestHosts.WithCanvas(c =>
        {
            var list = TestCanvas.Box(c, "List", 0.5f, 1, 600, 1000);
            list.AddComponent(new VerticalLayoutGroup { Spacing = 20 });
            TestCanvas.Box(list, "First", 0.5f, 0.5f, 0, 100);
            row = TestCanvas.Box(list, "Second", 0.5f, 0.5f, 0, 100);
        });

        // The second row's top is 100 + 20 below the list's top. ScreenRect grows downwards, so
        // its YMax is the row's lower edge, 220.
        Assert.Equal(-120, row!.Layout.AnchoredPosition.Y);
        Assert.Equal(120 + 100, host.Runtime.Find("Second")!.Layout.ScreenRect.YMax);
    }
}
