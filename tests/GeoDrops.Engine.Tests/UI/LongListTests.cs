/*
 * Checks that the shortcuts for long lists change nothing a user could notice. ListOf builds one
 * scrolling list with or without the StackedChildren component, and the tests compare the rows
 * drawn or tap a row at the far end. The last test changes a small layout group after idle frames
 * and expects each change to show one frame later.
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
    /// Row i hangs i * 100 below the content's top, and the content is exactly as tall as its rows.
    /// The positions are set by hand in both variants, so StackedChildren is the only difference
    /// between the two lists. The viewport is 1000 high and shows ten whole rows.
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
    /// Keeps the draw order, so comparing two results checks the order as well as the set of rows.
    /// </summary>
    private static string[] DrawnRows(HeadlessHost host)
        => [.. UiTree.DrawOrder(host.Runtime).Select(n => n.Object.Name).Where(n => n.StartsWith("Row", StringComparison.Ordinal))];

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_stacked_list_draws_exactly_the_rows_a_full_walk_finds(float position)
    {
        var (plainHost, plainList, _) = ListOf(500, stacked: false);
        var (stackedHost, stackedList, _) = ListOf(500, stacked: true);
        plainList.VerticalNormalizedPosition = position;
        stackedList.VerticalNormalizedPosition = position;

        var expected = DrawnRows(plainHost);
        // Guards against two empty or two complete lists counting as a match. Halfway down 500
        // rows the view starts at 24500, which is rows 245 to 254, and the range leaves room for
        // one more row touching each edge.
        Assert.InRange(expected.Length, 10, 12);
        Assert.Equal(expected, DrawnRows(stackedHost));
    }

    [Fact]
    public void A_tap_reaches_a_row_scrolled_into_view_of_a_stacked_list()
    {
        var (host, list, content) = ListOf(500, stacked: true);
        // Position 0 is the bottom of the list, where the last row, number 499, is in view.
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
        // Lets the layout settle and go idle, so that each later change has to trigger a new
        // arrangement by itself.
        host.RunFrames(3);
        // Item2 sits below two items of 50 and two gaps of 10, so at -120. Growing the first to 80
        // gives -150, hiding the second leaves 80 + 10 = 90, and removing the spacing leaves 80.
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
}
