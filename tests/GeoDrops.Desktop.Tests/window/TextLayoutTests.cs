using System.Globalization;
using GeoDrops.Desktop.window;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.Tests.Window;

public class TextLayoutTests
{
    /// <summary>Ten pixels per user-perceived character, so widths in the tables are easy to follow.</summary>
    private static float Measure(string s) => new StringInfo(s).LengthInTextElements * 10;

    /// <summary>
    /// A maxLines of 0 sets no limit: ten letters at 35 px run to four lines of at most three. When
    /// a limit cuts text off, the ellipsis counts towards the width: "aaa bb" plus the ellipsis is
    /// 70 px, and one more letter would make 80, over the 75 allowed.
    /// </summary>
    [Theory]
    [InlineData("short", 100, true, 0, "short")]
    [InlineData("aaa bbb ccc", 75, true, 0, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 1000, true, 0, "aaa bbb ccc")]
    [InlineData("one\r\ntwo\nthree", 1000, true, 0, "one|two|three")]
    [InlineData("abcdefghij", 35, true, 0, "abc|def|ghi|j")]
    [InlineData("ab abcdefgh", 45, true, 0, "ab|abcd|efgh")]
    [InlineData("aaa bbb ccc", 75, false, 0, "aaa bbb ccc")]
    [InlineData("aaa bbb ccc ddd", 75, true, 1, "aaa bb\u2026")]
    [InlineData("aaa bbb ccc ddd eee", 75, true, 2, "aaa bbb|ccc dd\u2026")]
    [InlineData("aaa bbb ccc ddd", 75, true, 2, "aaa bbb|ccc ddd")]
    [InlineData("aaa bbb ccc", 75, true, 2, "aaa bbb|ccc")]
    [InlineData("line one\nline two\nline three", 1000, false, 2, "line one|line two\u2026")]
    [InlineData("", 100, true, 1, "")]
    // Chinese and Japanese break between characters, but never before closing punctuation or a small kana.
    [InlineData("ab 你好世界", 45, true, 0, "ab 你|好世界")]
    [InlineData("你好世。", 35, true, 0, "你好|世。")]
    [InlineData("ab ちゃ", 45, true, 0, "ab|ちゃ")]
    public void Lays_out_lines_within_the_width_and_line_limit(string text, float width, bool wrap, int maxLines, string expected)
    {
        var lines = TextLayout.Lay(text, width, wrap, maxLines, Measure);

        Assert.Equal(expected, string.Join("|", lines.Select(l => l.Text)));
        // The stored width has to match the final text, after the break has dropped a space or the
        // ellipsis has been added, because Place aligns by it.
        Assert.All(lines, l => Assert.Equal(Measure(l.Text), l.Width));
        if (wrap)
        {
            // Checked only when wrapping, since an unwrapped line may overrun: "aaa bbb ccc" is
            // 110 px in a 75 px box.
            Assert.All(lines, l => Assert.True(l.Width <= width, $"'{l.Text}' is {l.Width} px wide, more than {width}"));
        }
    }

    [Fact]
    public void Breaking_a_long_word_never_splits_a_character()
    {
        // Surrogate pairs and a letter with a combining accent must stay whole when a word is broken up.
        var text = "\U0001F600\U0001F600e\u0301\U0001F600";

        // At 25 px two characters of 10 px fit and a third does not, so the four characters must
        // split two and two.
        var lines = TextLayout.Lay(text, 25, wrap: true, maxLines: 0, Measure);

        Assert.Equal(new[] { "\U0001F600\U0001F600", "e\u0301\U0001F600" }, lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData("word ")]
    [InlineData("x")]
    public void An_enormous_text_costs_no_more_than_a_full_box(string repeated)
    {
        var calls = 0;
        float Counting(string s)
        {
            calls++;
            return Measure(s);
        }

        // "word " offers a break at each space, while the repeated "x" is one word of 100,000
        // letters that must be cut by width; both have to stop early.
        var lines = TextLayout.Lay(string.Concat(Enumerable.Repeat(repeated, 100_000)), 200, wrap: true, maxLines: 2, Counting);

        Assert.Equal(2, lines.Count);
        Assert.EndsWith(TextLayout.Ellipsis, lines[^1].Text, StringComparison.Ordinal);
        // Two lines of 20 characters take a few dozen measurements; laying out the rest would take thousands.
        Assert.True(calls < 200, $"{calls} measurements for two lines");
    }

    [Fact]
    public void Ellipsis_alone_when_nothing_else_fits()
    {
        // The ellipsis measures 10 px and is returned although the box is only 5 px wide.
        Assert.Equal(TextLayout.Ellipsis, TextLayout.WithEllipsis("abc", 5, Measure));
    }

    [Fact]
    public void Zero_width_box_does_not_loop_or_drop_text()
    {
        // No character fits in zero width, so breaking by width could never advance; the text
        // comes back whole on one line.
        var lines = TextLayout.Lay("some words here", 0, wrap: true, maxLines: 0, Measure);

        Assert.Equal(new[] { "some words here" }, lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0, 0, 20)]
    [InlineData(TextAlignment.Top, 30, 20, 0, 20)]
    [InlineData(TextAlignment.Left, 0, 0, 10, 30)]
    [InlineData(TextAlignment.Centre, 30, 20, 10, 30)]
    [InlineData(TextAlignment.Right, 60, 40, 10, 30)]
    [InlineData(TextAlignment.BottomRight, 60, 40, 20, 40)]
    [InlineData(TextAlignment.Bottom, 30, 20, 20, 40)]
    public void Places_lines_by_alignment(TextAlignment alignment, float x0, float x1, float y0, float y1)
    {
        TextLine[] lines = [new("four", 40), new("sixsix", 60)];

        // The two lines make a block 40 px high in a box of 60, so it starts at 0, 10 or 20.
        // Across, each line is aligned by its own width: centred, the 40 px line starts at 30 and
        // the 60 px line at 20.
        var placed = TextLayout.Place(lines, alignment, boxX: 0, boxY: 0, boxWidth: 100, boxHeight: 60, lineHeight: 20);

        Assert.Equal(new[] { (x0, y0), (x1, y1) }, placed);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 60f, 0f)]
    [InlineData(TextAlignment.Right, 0f, 60f)]
    [InlineData(TextAlignment.Centre, 30f, 30f)]
    public void A_right_to_left_line_starts_at_the_right(TextAlignment alignment, float hebrewX, float latinX)
    {
        // Both lines mix the two scripts and differ in which comes first, so merely containing
        // Hebrew does not turn a line round. Left and right swap for the first line: under TopLeft
        // it starts at 100 - 40 = 60.
        TextLine[] lines = [new("שלום 12 abc", 40), new("abc שלום", 40)];

        var placed = TextLayout.Place(lines, alignment, boxX: 0, boxY: 0, boxWidth: 100, boxHeight: 40, lineHeight: 20);

        Assert.Equal((hebrewX, latinX), (placed[0].X, placed[1].X));
    }

    [Fact]
    public void Cache_measures_once()
    {
        var cache = new TextLayoutCache();
        var calls = 0;
        float Counting(string s)
        {
            calls++;
            return Measure(s);
        }

        var first = cache.Get("aaa bbb ccc", 20, 75, true, 0, false, Counting);
        var callsAfterFirst = calls;
        var again = cache.Get("aaa bbb ccc", 20, 75, true, 0, false, Counting);
        // Equal arguments must give back the very same object, with no further measuring.
        Assert.Same(first, again);
        Assert.Equal(callsAfterFirst, calls);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Cache_stays_within_its_limit()
    {
        var cache = new TextLayoutCache(limit: 8);

        // Each width asks for a different layout, so 50 requests overfill a cache of 8.
        for (var width = 1; width <= 50; width++)
        {
            cache.Get("text", 20, width, true, 0, false, Measure);
        }

        Assert.InRange(cache.Count, 1, 8);
    }
}
