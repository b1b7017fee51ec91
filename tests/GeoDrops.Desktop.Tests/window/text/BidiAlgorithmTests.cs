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
