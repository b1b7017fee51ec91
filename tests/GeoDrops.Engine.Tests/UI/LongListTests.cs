/*
 * Checks that long scrolling lists draw and take taps correctly, and that layout groups are
 * arranged again only after a change that concerns them. ListOf builds a masked list whose rows
 * are placed by hand, with or without StackedChildren, so the two kinds can be compared. The
 * layout tests run idle frames first and then change one thing at a time, reading positions or the
 * count kept by CountingGroup. The last test uses the long list only as a crowd of other
 * components for lookups by type.
 */
using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

/// <summary>Long lists: drawing visits only the visible rows, and layout is redone only when something changed.</summary>
public sealed class LongListTests
{
    /// <summary>
    /// Builds rows 100 units high inside a viewport 1000 high, so about ten show at once. Row i
    /// sits at -i * 100 from the top of the content, whose height is set to rows * 100 to match;
    /// scrolling depends on the two agreeing. The extra frame after the start runs before the tests
    /// read the list.
    /// </summary>
    private static (HeadlessHost Host, ScrollView List, SceneObject Content) ListOf(int rows, bool stacked)
    {
        var host = new HeadlessHost();
        SceneObject? content = null;
        ScrollView? list = null;
        host.Runtime.Scenes.Register(0, "List", ctx =>
        {
            var canvas = TestCanvas.Create(ctx.Runtime);
            var view = TestCanvas.Box(canvas, "List", 0.5f, 0.5f, 1000, 1000);
            var viewport = view.CreateChild("Viewport");
            viewport.Layout.Stretch();
            viewport.AddComponent(new Mask());
            content = viewport.CreateChild("Content");
            content.Layout.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1)).Size(0, rows * 100);
            if (stacked)
            {
                content.AddComponent(new StackedChildren());
            }
            for (var i = 0; i < rows; i++)
            {
                var row = content.CreateChild("Row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                row.Layout.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)).Size(0, 100).At(0, -i * 100);
                row.AddComponent(new Image());
                row.AddComponent(new Button());
            }
            list = view.AddComponent(new ScrollView { Viewport = viewport, Content = content });
        });
        host.Start(0);
        host.Frame();
        return (host, list!, content!);
    }

    /// <summary>
    /// Keeps draw order and picks rows by name prefix, so the canvas, list, viewport and content
    /// objects are left out.
    /// </summary>
    private static string[] DrawnRows(HeadlessHost host)
        => [.. UiTree.DrawOrder(host.Runtime).Select(n => n.Object.Name).Where(n => n.StartsWith("Row", StringComparison.Ordinal))];

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_stacked_list_draws_exactly_the_rows_a_full_walk_finds(float position)
    {
        // The plain list serves as the reference: same rows and same position, but without the
        // StackedChildren component.
        var (plainHost, plainList, _) = ListOf(500, stacked: false);
        var (stackedHost, stackedList, _) = ListOf(500, stacked: true);
        plainList.VerticalNormalizedPosition = position;
        stackedList.VerticalNormalizedPosition = position;

        var expected = DrawnRows(plainHost);
        // Guards against two equally wrong results, such as two empty lists. Ten whole rows fill
        // the viewport, and a row touching either edge may add one, which gives 12 at most.
        Assert.InRange(expected.Length, 10, 12);
        Assert.Equal(expected, DrawnRows(stackedHost));
    }

    [Fact]
    public void A_tap_reaches_a_row_scrolled_into_view_of_a_stacked_list()
    {
        var (host, list, content) = ListOf(500, stacked: true);
        // Position 0 is the bottom of the list, which brings row 499 inside the viewport where a
        // tap can reach it.
        list.VerticalNormalizedPosition = 0;
        var clicked = -1;
        var last = content.Children[^1];
        last.GetComponent<Button>()!.OnClick.AddListener(() => clicked = 499);

        host.Tap(last);

        Assert.Equal(499, clicked);
    }

    [Fact]
    public void A_layout_group_is_arranged_again_after_a_change_following_idle_frames()
    {
        var host = new HeadlessHost();
        SceneObject? column = null;
        host.Runtime.Scenes.Register(0, "Column", ctx =>
        {
            column = TestCanvas.Box(TestCanvas.Create(ctx.Runtime), "Column", 0.5f, 0.5f, 500, 1000);
            column.AddComponent(new VerticalLayoutGroup { Spacing = 10 });
            for (var i = 0; i < 3; i++)
            {
                column.CreateChild("Item" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Layout.Size(100, 50);
            }
        });
        host.Start(0);
        // The idle frames let the group settle, so the later changes must themselves cause the new
        // arrangement.
        host.RunFrames(3);
        // The third item lies below two items of 50 and two gaps of 10, so at -120. Each step then
        // alters one input: a first item of 80 gives -150, hiding the second leaves 80 + 10 = 90,
        // and zero spacing leaves 80.
        Assert.Equal(-120, column!.Children[2].Layout.AnchoredPosition.Y);

        column.Children[0].Layout.SizeDelta = new Vector2(100, 80);
        host.Frame();
        Assert.Equal(-150, column.Children[2].Layout.AnchoredPosition.Y);

        column.Children[1].SetActive(false);
        host.Frame();
        Assert.Equal(-90, column.Children[2].Layout.AnchoredPosition.Y);

        column.GetComponent<VerticalLayoutGroup>()!.Spacing = 0;
        host.Frame();
        Assert.Equal(-80, column.Children[2].Layout.AnchoredPosition.Y);
    }

    /// <summary>Counts its arrangements, placing nothing.</summary>
    private sealed class CountingGroup : LayoutGroup
    {
        public int Arranged { get; private set; }

        private protected override bool StacksVertically => true;

        /// <summary>
        /// Counts the call in place of the base arrangement, so child positions stay as they are
        /// and a test sees only how often arranging was asked for.
        /// </summary>
        internal override void Arrange() => Arranged++;

        private protected override void Place(GeoDrops.Engine.Layout.RectLayout layout, float offset, float length)
        {
        }
    }

    [Fact]
    public void Scrolling_a_list_leaves_the_layout_groups_beside_it_alone_and_a_change_to_a_groups_child_arranges_it()
    {
        var (host, list, content) = ListOf(200, stacked: true);
        // Three parents up from the content, past the viewport and the list, is the canvas. This
        // group therefore sits above the scrolling list, while the slider's group is on a separate
        // object.
        var group = content.Parent!.Parent!.Parent!.AddComponent(new CountingGroup());
        var slider = host.Runtime.CreateObject("Slider");
        var sliderGroup = slider.AddComponent(new CountingGroup());
        var tile = slider.CreateChild("Tile");
        // Adding groups and children calls for arranging too, so a frame clears that before the
        // baseline counts are taken.
        host.Frame();
        var (before, sliderBefore) = (group.Arranged, sliderGroup.Arranged);

        for (var i = 0; i < 5; i++)
        {
            list.ScrollBy(new Vector2(0, 100));
            host.Frame();
        }
        Assert.Equal((before, sliderBefore), (group.Arranged, sliderGroup.Arranged));

        // Resizing a child and then adding one must each cost the slider's group exactly one
        // arrangement, while the canvas group's count stays at its baseline.
        tile.Layout.SizeDelta = new Vector2(300, 40);
        host.Frame();
        Assert.Equal(sliderBefore + 1, sliderGroup.Arranged);
        slider.CreateChild("Tile2");
        host.Frame();
        Assert.Equal(sliderBefore + 2, sliderGroup.Arranged);
        Assert.Equal(before, group.Arranged);
    }

    [Fact]
    public void A_hidden_group_whose_children_changed_is_arranged_when_it_shows_again()
    {
        var host = new HeadlessHost();
        SceneObject? column = null;
        host.Runtime.Scenes.Register(0, "Column", ctx =>
        {
            column = TestCanvas.Box(TestCanvas.Create(ctx.Runtime), "Column", 0.5f, 0.5f, 500, 1000);
            column.AddComponent(new VerticalLayoutGroup());
            for (var i = 0; i < 2; i++)
            {
                column.CreateChild("Item" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Layout.Size(100, 50);
            }
        });
        host.Start(0);
        host.Frame();
        column!.SetActive(false);
        column.Children[0].Layout.SizeDelta = new Vector2(100, 70);
        // Frames pass while the column is hidden, and they must not use up the pending change. If
        // they did, the second item would stay at -50 and not move to -70.
        host.RunFrames(2);

        column.SetActive(true);
        host.Frame();

        Assert.Equal(-70, column.Children[1].Layout.AnchoredPosition.Y);
    }

    /// <summary>
    /// An empty interface shared by two component types, so that a lookup by it has to gather more
    /// than one concrete type.
    /// </summary>
    private interface IMarked;

    private sealed class MarkedA : Component, IMarked;

    private sealed class MarkedB : Component, IMarked;

    [Fact]
    public void A_lookup_by_kind_finds_every_type_of_that_kind_in_creation_order_among_many_other_components()
    {
        var (host, _, _) = ListOf(300, stacked: true);
        var holder = host.Runtime.CreateObject("Holder");
        // The types alternate on purpose: results grouped by type would come out as b1, b2, a1 and
        // not in creation order.
        var b1 = holder.AddComponent(new MarkedB());
        var a1 = holder.AddComponent(new MarkedA());
        var b2 = holder.AddComponent(new MarkedB());
        // Disabling the component, not its object, is enough to drop it from lookups that do not
        // include inactive ones, so the first MarkedB found becomes b2.
        b1.Enabled = false;

        Assert.Equal<IMarked>([b1, a1, b2], host.Runtime.FindAllComponents<IMarked>(includeInactive: true));
        Assert.Equal<IMarked>([a1, b2], host.Runtime.FindAllComponents<IMarked>());
        Assert.Same(a1, host.Runtime.FindComponent<IMarked>());
        Assert.Same(b2, host.Runtime.FindComponent<MarkedB>());
        host.Runtime.DestroyImmediate(holder);
        // No frame runs after the destroy, so the lookups must forget the components at once.
        Assert.Null(host.Runtime.FindComponent<IMarked>());
        Assert.Empty(host.Runtime.FindAllComponents<IMarked>(includeInactive: true));
    }
}
