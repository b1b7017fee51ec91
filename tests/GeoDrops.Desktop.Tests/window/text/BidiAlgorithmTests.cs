using GeoDrops.Desktop.window.text;

namespace GeoDrops.Desktop.Tests.window.text;

public class BidiAlgorithmTests
{
    /// <summary>Characters of the line in display order, left to right (without mirrored brackets).</summary>
    private static string Visual(string logical)
    {
        var order = BidiAlgorithm.VisualOrder(BidiAlgorithm.Levels(logical));
        return string.Concat(order.Select(i => logical[i]));
    }

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("אבג", "גבא")]
    [InlineData("abc אבג def", "abc גבא def")]
    [InlineData("אבג 123 דהו", "והד 123 גבא")]
    [InlineData("אבג 1.5 ד", "ד 1.5 גבא")]
    // A sign before a number is a neutral: in right-to-left text it stays on the right of the digits.
    [InlineData("אבג -12% ד", "ד 12%- גבא")]
    [InlineData("\u0627\u0628 12", "12 \u0628\u0627")]
    [InlineData("א (abc)", ")abc( א")]
    [InlineData("ab\u202Ecd", "ab\u202Edc")]
    [InlineData("abc \u2067אבג\u2069 def", "abc \u2067גבא\u2069 def")]
    [InlineData("car אבג 2 דה.", "car הד 2 גבא.")]
    [InlineData("", "")]
    public void Orders_a_line_for_display(string logical, string visual)
        => Assert.Equal(visual, Visual(logical));

    /// <summary>
    /// Paired brackets (rule N0), as the character tests of the bidirectional algorithm state them: the text, the
    /// paragraph level, and the resolved level of each character. In each row but the last two a neutral rule
    /// alone would give one of the brackets (or what lies next to it) another level.
    /// </summary>
    public static TheoryData<string, int, string> BracketPairs => new()
    {
        // Right-to-left inside and before: the closing bracket goes with them, not with the Latin after it.
        { "א (ב) c", 0, "1111100" },
        // Left-to-right inside and before, in a right-to-left paragraph: both brackets go with the Latin.
        { "אב ab(cd) ג", 1, "11122222211" },
        // A number inside counts as right to left.
        { "א (1) b", 0, "1112100" },
        // The embedding direction inside wins over the opposite one; the inner pair sees the outer one resolved.
        { "א (ב [c]) d", 0, "10010000000" },
        // Canonically equivalent angle brackets pair.
        { "א 〈ב〉 c", 0, "1111100" },
        // A mark on a bracket takes the bracket's new direction.
        { "א (ב)́ c", 0, "11111100" },
        // Brackets that do not pair, and a pair with nothing strong inside, are left to the neutral rules.
        { "א (ב] c", 0, "1111000" },
        { "א () b", 0, "100000" },
    };

    [Theory]
    [MemberData(nameof(BracketPairs))]
    public void Paired_brackets_take_the_direction_of_the_text_they_enclose(string text, int paragraph, string expected)
        => Assert.Equal(expected, string.Concat(BidiAlgorithm.Levels(text, paragraph).Select(l => (char)('0' + l))));

    [Fact]
    public void Brackets_opened_past_the_pairing_limit_leave_the_line_whole()
    {
        var text = "א " + new string('(', 70) + "ב" + new string(')', 70) + " c";
        Assert.Equal(text.Length, BidiAlgorithm.Levels(text, 0).Length);
    }

    [Theory]
    [InlineData("hello", 0)]
    [InlineData("שלום hello", 1)]
    [InlineData("123 مرحبا", 1)]
    [InlineData("\u2067שלום\u2069 hello", 0)]
    [InlineData("   ", 0)]
    public void Takes_the_paragraph_direction_from_its_first_strong_character(string text, int level)
        => Assert.Equal(level, BidiAlgorithm.ParagraphLevel(text));

    [Fact]
    public void A_surrogate_pair_shares_one_level_and_unpaired_halves_do_no_harm()
    {
        var levels = BidiAlgorithm.Levels("אב \U0001F600 ג");
        Assert.Equal(levels[3], levels[4]);

        var broken = "\uD83Dא\uDE00b\u202E\u202E\u202E";
        Assert.Equal(broken.Length, BidiAlgorithm.Levels(broken).Length);
    }

    [Fact]
    public void Embeddings_deeper_than_the_limit_are_ignored_not_crashed_on()
    {
        var deep = string.Concat(Enumerable.Repeat("\u202B", 500)) + "abc";
        var levels = BidiAlgorithm.Levels(deep);
        Assert.All(levels, l => Assert.InRange(l, 0, BidiAlgorithm.MaxDepth + 1));
    }
}
