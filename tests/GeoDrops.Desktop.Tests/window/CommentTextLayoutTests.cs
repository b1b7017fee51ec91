using System.Globalization;
using System.Text;
using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Comment texts that are hostile to a layout, laid out as the comment entry draws them (wrapped, two lines at
/// most): the drawn text stays inside the entry's label and a cut-off text says so with an ellipsis.
/// </summary>
public sealed class CommentTextLayoutTests
{
    private const float Width = 300;
    private const int CommentLines = 2;

    /// <summary>Twelve pixels per user-perceived character, about the comment font at a phone-sized window.</summary>
    private static float Measure(string s) => new StringInfo(s).LengthInTextElements * 12;

    public static TheoryData<string, bool> AwkwardTexts => new()
    {
        { new string('x', 10_000), true },
        { string.Join(' ', Enumerable.Repeat("word", 2_000)), true },
        { "     ", false },
        { "one\ntwo\nthree\nfour\nfive", true },
        { "\r\n\r\n\r\n", true },
        { string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F44D\U0001F3FD", 200)), true },
        { string.Concat(Enumerable.Repeat("\u05E9\u05DC\u05D5\u05DD \u0645\u0631\u062D\u0628\u0627 ", 100)), true },
        { "<b>bold</b> <script>x</script> {0} %s", false },
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void An_awkward_comment_stays_within_its_two_lines_and_its_width(string text, bool cutOff)
    {
        var lines = TextLayout.Lay(text, Width, wrap: true, CommentLines, Measure);

        Assert.InRange(lines.Count, 1, CommentLines);
        Assert.All(lines, l => Assert.True(l.Width <= Width, $"'{l.Text}' is {l.Width} px wide, more than {Width}"));
        Assert.Equal(cutOff, lines[^1].Text.EndsWith(TextLayout.Ellipsis, StringComparison.Ordinal));
        // Only whole characters are drawn: no half of a surrogate pair is left at a break.
        Assert.All(lines, l => Assert.True(l.Text.EnumerateRunes().All(r => r != Rune.ReplacementChar), $"'{l.Text}' holds a broken character"));
    }
}
