using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Where a field's selection is drawn in text of mixed direction: over the very characters selected (in logical
/// order), so a selection that crosses from left-to-right into right-to-left text shows as two stretches.
/// </summary>
public sealed class SelectionSpansTests : IDisposable
{
    private const float Size = 40;
    private readonly FontAtlas _fonts = new(null, _ => { });

    public void Dispose() => _fonts.Dispose();

    public static TheoryData<string, int, int, int> Cases => new()
    {
        // Text, selection, and how many stretches show it.
        { "hello world", 6, 11, 1 },
        { "abc \u05E9\u05DC\u05D5\u05DD", 4, 8, 1 },
        { "abc \u05E9\u05DC\u05D5\u05DD", 2, 6, 2 },
        { "\u05E9\u05DC\u05D5\u05DD 123", 0, 8, 1 },
        // Shown as the number, then the word: the unselected 3 lies between the selected 12 and the word.
        { "\u05E9\u05DC\u05D5\u05DD 123", 0, 7, 2 },
        { "\u0645\u0631\u062D\u0628\u0627 abc", 3, 8, 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_selection_is_drawn_over_the_characters_it_holds(string text, int start, int end, int stretches)
    {
        RequiredTools.Require(!_fonts.UsesFallbackFont, "fonts-dejavu-core with fontconfig");
        var spans = _fonts.SelectionSpans(text, start, end, Size, false);
        Assert.Equal(stretches, spans.Count);
        // Together as wide as the selected characters, within the line.
        var width = _fonts.Measure(text, Size, false);
        var selectedWidth = _fonts.Measure(text[start..end], Size, false);
        Assert.All(spans, s => Assert.InRange(s.Left, -0.5f, s.Right));
        Assert.All(spans, s => Assert.InRange(s.Right, s.Left, width + 0.5f));
        Assert.Equal(selectedWidth, spans.Sum(s => s.Right - s.Left), selectedWidth * 0.15f);
    }

    [SkippableFact]
    public void The_first_letters_of_right_to_left_text_are_selected_at_its_right_end()
    {
        RequiredTools.Require(!_fonts.UsesFallbackFont, "fonts-dejavu-core with fontconfig");
        const string hebrew = "\u05E9\u05DC\u05D5\u05DD";
        var width = _fonts.Measure(hebrew, Size, false);
        var first = Assert.Single(_fonts.SelectionSpans(hebrew, 0, 1, Size, false));
        Assert.True(first.Left > width / 2, $"the first letter's stretch {first} is not at the right of a line {width} wide");
        var caret = _fonts.CaretX(hebrew, 1, Size, false);
        Assert.Equal(first.Left, caret, 0.5f);
    }
}
