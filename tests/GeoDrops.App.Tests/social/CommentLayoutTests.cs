/*
 * Checks how the comment panel lays out its entries and how a long comment opens in a reader. Each
 * test builds a CommentWorld, waits until it is ready, stores comments for a drop, chooses that
 * drop and opens the panel, in that order. It then waits for the expected number of entries and
 * runs one more frame, so that sizes and positions are up to date when they are measured.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.scenes;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.social;

/// <summary>
/// Comments whose text is hostile to a layout (very long, blank, several lines, emoji, right-to-left, markup)
/// among ordinary ones: every entry keeps its place and size, and its text stays inside it with its line limit.
/// </summary>
public sealed class CommentLayoutTests
{
    public static TheoryData<string> AwkwardTexts => new()
    {
        new string('x', 10_000),
        string.Join(' ', Enumerable.Repeat("word", 2_000)),
        "     ",
        "one\ntwo\nthree\nfour\nfive",
        "\r\n\r\n",
        "\U0001F600\U0001F44D\U0001F3FD\u200D\U0001F468\u200D\U0001F469\u200D\U0001F467",
        "\u05E9\u05DC\u05D5\u05DD \u0645\u0631\u062D\u0628\u0627 \u202Eabc\u202C",
        "<b>bold</b> <script>alert(1)</script> {0} %s & \"quotes\"",
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public async Task An_awkward_comment_between_two_ordinary_ones_keeps_every_entry_in_its_place(string text)
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // The keys have equal length and rise in step, so their text order is also the expected
        // display order, and the user numbers follow the position.
        await world.PutCommentsAsync("-Nd", new JsonObject
        {
            ["202401010000000001"] = "before",
            ["202401010000000002"] = text,
            ["202401010000000003"] = "after",
        });
        world.Choose("-Nd");
        world.Open();

        await world.RunUntilAsync(() => world.Entries.Count == 3, "three entries");
        world.World.Host.Frame();

        Assert.Equal([("User 1", "before"), ("User 2", text), ("User 3", "after")], world.Entries);
        var entries = world.Loader.Entries.ToList();
        var content = world.Loader.commentContent!;
        // Each entry takes its height plus a gap of 12, and 10 more are added once, so three
        // entries need three heights plus 46.
        Assert.Equal(3 * (DropSocialPanel.EntryHeight + 12) + 10, content.Layout.SizeDelta.Y);
        LayoutRect? above = null;
        foreach (var entry in entries)
        {
            var rect = entry.Layout.ScreenRect;
            // Layout units are turned into screen pixels by comparing the drawn height with the
            // nominal one; the gap of 12 is scaled the same way below.
            var scale = rect.Height / DropSocialPanel.EntryHeight;
            Assert.Equal(content.Layout.ScreenRect.Width, rect.Width, 0.5);
            if (above is { } previous)
            {
                // The distance between two neighbouring entries' Y values less one height is the
                // gap. Abs makes the check independent of whether Y grows up or down.
                Assert.Equal(12 * scale, Math.Abs(rect.Y - previous.Y) - previous.Height, 0.5);
            }
            above = rect;
            // Every child of an entry must carry a TextLabel; the one at index 1 holds the comment
            // and is checked for its line limit below.
            foreach (var label in entry.Children.Select(c => c.GetComponent<TextLabel>()!))
            {
                var inner = label.SceneObject.Layout.ScreenRect;
                Assert.True(inner.X >= rect.X && inner.XMax <= rect.XMax && inner.Y >= rect.Y && inner.YMax <= rect.YMax,
                    $"{label.SceneObject.Name} at {inner} leaves its entry at {rect}");
            }
            var comment = entry.Children[1].GetComponent<TextLabel>()!;
            Assert.True(comment.Wrap);
            Assert.Equal(2, comment.MaxLines);
        }
    }

    [Fact]
    public async Task A_tap_on_a_long_comment_opens_it_whole_and_scrollable_until_closed()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        var longText = string.Join(' ', Enumerable.Repeat("The old mill wheel turns again on Sundays", 22));
        // The phrase has 41 characters, so 22 copies with 21 spaces between them make 923.
        Assert.True(longText.Length > 880);
        await world.PutCommentsAsync("-Nd", new JsonObject
        {
            ["202401010000000001"] = "short one",
            ["202401010000000002"] = longText,
        });
        world.Choose("-Nd");
        world.Open();
        await world.RunUntilAsync(() => world.Entries.Count == 2, "two entries");
        world.World.Host.Frame();
        var reader = world.World.Host.Runtime.FindAllComponents<GeoDrops.App.social.CommentReader>(includeInactive: true).Single();
        Assert.False(reader.IsOpen);
        Assert.Equal(2, world.Loader.Entries[1].Children[1].GetComponent<TextLabel>()!.MaxLines);

        world.World.Host.Tap(world.Loader.Entries[1]);
        world.World.Host.Frame();

        Assert.True(reader.Panel.ActiveInHierarchy);
        Assert.Equal("User 2", reader.UserLabel.Text);
        Assert.Equal(longText, reader.TextLabel.Text);
        Assert.Equal(0, reader.TextLabel.MaxLines);
        // The scrolled content is at least as tall as the text's lines at wide letters, so none is cut.
        var content = reader.Scroll.Content!.Layout;
        // Estimates the lines at half a font size per letter: 923 letters are 461.5 font sizes
        // wide, so a view 20 font sizes wide needs 24 lines, or 28.8 font sizes of height at 1.2
        // per line.
        var lines = Math.Ceiling(longText.Length * reader.TextLabel.FontSize * 0.5 / reader.Scroll.SceneObject.Layout.Width);
        Assert.True(content.Height >= lines * reader.TextLabel.FontSize * 1.2, $"{content.Height} for {lines} lines");
        Assert.Equal(1, reader.Scroll.VerticalNormalizedPosition);

        world.World.Host.Tap(reader.CloseButton);
        Assert.False(reader.IsOpen);
        // Closing the reader must leave the comment panel beneath it open.
        Assert.True(world.Loader.cmtSectionPanel!.ActiveSelf);
    }
}
