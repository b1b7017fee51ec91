/*
 * Checks where vertical and horizontal layout groups put their children, and how a group sizes
 * itself to its content. The table-driven test builds a group in a container at the canvas origin,
 * arranges it directly and compares rectangles. The other two cover nested groups that fit their
 * content, and arrangement done by ordinary frames with no direct call.
 */
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The zero anchor and pivot put the container's lower left corner on the canvas origin.
    /// Layout.Rect is measured on the canvas, so this is what lets the expected rectangles be
    /// written in the container's own space.
    /// </summary>
    private static SceneObject Container(GameRuntime runtime, float width, float height)
    {
        var canvas = TestCanvas.Create(runtime);
        var container = TestCanvas.Box(canvas, "Container", 0, 0, width, height);
        container.Layout.Pivot = new(0, 0);
        return container;
    }

    private static GameRuntime Runtime() => TestHosts.Started(_ => { }).Runtime;

    /// <summary>A child of the group: its size before arranging and whether it is active.</summary>
    public readonly record struct Child(float Width, float Height, bool Active = true);

    // Rectangles are in the container's space, y up: a vertical group fills from the top padding down.
    public static TheoryData<string, bool, bool, float, Padding, float, float, Child[], LayoutRect?[]> Arrangements => new()
    {
        {
            "vertical: active children downwards, stretched between the side paddings",
            true, true, 10, new Padding(20, 30, 40, 50), 400, 1000,
            [new(123, 100), new(123, 50), new(123, 70, Active: false), new(123, 80)],
            [new LayoutRect(20, 1000 - 40 - 100, 350, 100), new LayoutRect(20, 1000 - 150 - 50, 350, 50), null, new LayoutRect(20, 1000 - 210 - 80, 350, 80)]
        },
        {
            "vertical without stretch: widths kept, at the left padding",
            true, false, 5, Padding.All(10), 400, 500,
            [new(120, 40), new(200, 60)],
            [new LayoutRect(10, 450, 120, 40), new LayoutRect(10, 385, 200, 60)]
        },
        {
            "horizontal: active children left to right, stretched between the top and bottom paddings",
            false, true, 8, new Padding(12, 0, 20, 30), 1000, 200,
            [new(100, 10), new(500, 10, Active: false), new(150, 10)],
            [new LayoutRect(12, 30, 100, 150), null, new LayoutRect(120, 30, 150, 150)]
        },
    };

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void A_group_places_its_active_children_with_its_spacing_and_padding(string arrangement, bool vertical, bool stretch,
        float spacing, Padding padding, float width, float height, Child[] children, LayoutRect?[] expected)
    {
        // Padding is given as left, right, top, bottom, so in the first case the width is 400 - 20
        // - 30 = 350. The first child ends 40 + 100 below the top, and the second starts 10
        // further down, at 150. The inactive third child takes neither height nor spacing, so the
        // fourth starts at 150 + 50 + 10 = 210.
        var runtime = Runtime();
        var container = Container(runtime, width, height);
        LayoutGroup group = vertical ? new VerticalLayoutGroup() : new HorizontalLayoutGroup();
        group.Spacing = spacing;
        group.Padding = padding;
        group.StretchChildren = stretch;
        container.AddComponent(group);
        var boxes = children.Select((c, i) => TestCanvas.Box(container, "Child" + i, 0.5f, 0.5f, c.Width, c.Height)).ToList();
        // Children are switched off before arranging, since the group must leave them out when it
        // adds up positions.
        for (var i = 0; i < children.Length; i++)
        {
            boxes[i].SetActive(children[i].Active);
        }

        runtime.ArrangeLayouts();

        for (var i = 0; i < children.Length; i++)
        {
            // A null entry marks an inactive child, whose rectangle is not checked.
            if (expected[i] is { } rect)
            {
                Assert.True(rect == boxes[i].Layout.Rect, $"{arrangement}: child {i} is at {boxes[i].Layout.Rect}, not {rect}");
            }
        }
    }

    [Fact]
    public void Fit_content_sizes_the_group_to_its_children_nested_groups_first()
    {
        var runtime = Runtime();
        var canvas = TestCanvas.Create(runtime);
        var content = canvas.CreateChild("Content");
        // Anchored across the top edge with its pivot at the top, the content grows downwards as
        // its height is fitted, so its top stays at canvas height 2340.
        content.Layout.Anchor(new(0, 1), new(1, 1), new(0.5f, 1)).Size(0, 0);
        content.AddComponent(new VerticalLayoutGroup { Spacing = 10, Padding = new Padding(0, 0, 5, 15), FitContent = true });
        TestCanvas.Box(content, "Header", 0.5f, 0.5f, 0, 100);
        var card = TestCanvas.Box(content, "Card", 0.5f, 0.5f, 0, 0);
        card.AddComponent(new VerticalLayoutGroup { Spacing = 4, FitContent = true });
        TestCanvas.Box(card, "Line1", 0.5f, 0.5f, 0, 30);
        TestCanvas.Box(card, "Line2", 0.5f, 0.5f, 0, 30);
        var footer = TestCanvas.Box(content, "Footer", 0.5f, 0.5f, 0, 50);

        runtime.ArrangeLayouts();

        // The two lines and the gap give 30 + 4 + 30 = 64. The card has to be fitted before the
        // outer group, or the content height and the footer would be worked out from the card's
        // initial height of 0.
        Assert.Equal(64, card.Layout.Height);
        Assert.Equal(5 + 100 + 10 + 64 + 10 + 50 + 15, content.Layout.Height);
        // The footer's top lies below the top padding, header, card and two gaps: 2340 - 189 =
        // 2151.
        Assert.Equal(2340 - (5 + 100 + 10 + 64 + 10), footer.Layout.Rect.YMax);
    }

    [Fact]
    public void Frames_arrange_groups_on_their_own()
    {
        SceneObject? row = null;
        var host = TestHosts.WithCanvas(c =>
        {
            var list = TestCanvas.Box(c, "List", 0.5f, 1, 600, 1000);
            list.AddComponent(new VerticalLayoutGroup { Spacing = 20 });
            TestCanvas.Box(list, "First", 0.5f, 0.5f, 0, 100);
            row = TestCanvas.Box(list, "Second", 0.5f, 0.5f, 0, 100);
        });

        // The first row's 100 plus the spacing of 20 puts the second row 120 below the list's top.
        // In screen space y grows downwards, so YMax is its bottom edge, at 220.
        Assert.Equal(-120, row!.Layout.AnchoredPosition.Y);
        Assert.Equal(120 + 100, host.Runtime.Find("Second")!.Layout.ScreenRect.YMax);
    }
}
