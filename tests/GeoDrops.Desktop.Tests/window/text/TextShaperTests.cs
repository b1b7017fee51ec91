using System.Globalization;
using GeoDrops.Desktop.window;
using GeoDrops.Desktop.window.text;

namespace GeoDrops.Desktop.Tests.window.text;

/// <summary>Shaping against the system's DejaVu and Noto fonts (installed by CI); no window needed.</summary>
public sealed class TextShaperTests : IDisposable
{
    private readonly List<string> _warnings = [];
    private readonly FontFallbackChain _chain;
    private readonly TextShaper _shaper;

    public TextShaperTests()
    {
        _chain = FontFallbackChain.Load(null, _warnings.Add);
        _shaper = new TextShaper(_chain);
    }

    public void Dispose() => _chain.Dispose();

    /// <summary>The string table every script test draws from; the second value names the face expected to draw it.</summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "Crème brûlée, façade, Ångström", "DejaVu Sans" },
        { "مرحبا بالعالم", "Noto Sans Arabic" },
        { "שלום עולם", "Noto Sans Hebrew" },
        { "你好，世界", "Noto Sans CJK SC" },
        { "こんにちは世界", "Noto Sans CJK SC" },
        { "नमस्ते दुनिया", "Noto Sans Devanagari" },
        { "สวัสดีชาวโลก", "Noto Sans Thai" },
        { "👍🏽 👨‍👩‍👧‍👦 ☕ 😀", "Noto Color Emoji" },
        { "e\u0301a\u0308o\u0323\u0302", "DejaVu Sans" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_script_of_the_table_is_drawn_by_its_own_face_with_no_missing_glyphs(string text, string family)
    {
        Assert.Empty(_warnings);
        var shaped = _shaper.Shape(text, bold: false);

        Assert.NotEmpty(shaped.Glyphs);
        Assert.DoesNotContain(shaped.Glyphs, g => g.Glyph == 0);
        Assert.Contains(shaped.Glyphs, g => g.Face.Typeface.FamilyName == family);
        Assert.True(shaped.Width > 0);
        Assert.Equal(shaped.Width, _shaper.Shape(text, bold: true).Width, 0.3f * shaped.Width);
    }

    /// <summary>HarfBuzz's output with Debian's DejaVu Sans and Noto fonts, glyphs by name in display order.</summary>
    [Theory]
    // Read from the right: meem initial (FEE3), reh final (FEAE), hah initial (FEA3), beh medial (FE92), alef final (FE8E).
    [InlineData("مرحبا", "uniFE8E uniFE92 uniFEA3 uniFEAE uniFEE3")]
    // The virama makes sa a half form before ta, and the vowel sign e sits on ta.
    [InlineData("नमस्ते", "nadeva madeva saprehalfdeva tadeva evowelsigndeva")]
    [InlineData("ffi fi", "uniFB03 space fi")]
    [InlineData("สวัสดี", "uni0E2A uni0E27 uni0E31 uni0E2A uni0E14 uni0E35")]
    public void Shapes_as_harfbuzz_does_with_the_system_fonts(string text, string glyphNames)
    {
        var shaped = _shaper.Shape(text, false);
        var names = shaped.Glyphs.Select(g => g.Face.Shaping.TryGetGlyphName(g.Glyph, out var name) ? name : "?");
        Assert.Equal(glyphNames, string.Join(" ", names));
    }

    public static TheoryData<string> ScriptTexts => new(Scripts.Select(row => (string)row[0]));

    [Theory]
    [MemberData(nameof(ScriptTexts))]
    public void Laid_out_with_real_widths_no_line_passes_its_box(string text)
    {
        const float size = 14;
        float Measure(string s) => _shaper.Shape(s, false).Width * size / _shaper.LineHeightEm;
        foreach (var width in new[] { 40f, 90f, 300f })
        {
            foreach (var maxLines in new[] { 0, 1, 2 })
            {
                var lines = TextLayout.Lay(text + " " + text, width, wrap: true, maxLines, Measure);
                // Only a line of a single character (it cannot be broken further) may be wider than the box.
                Assert.All(lines, l => Assert.True(l.Width <= width || StringInfo.ParseCombiningCharacters(l.Text.TrimEnd('\u2026')).Length <= 1,
                    $"'{l.Text}' is {l.Width:F1} px wide in a {width} px box"));
            }
        }
    }

    [Fact]
    public void Arabic_letters_join_and_run_right_to_left()
    {
        var alone = _shaper.Shape("\u0645", false).Glyphs.Single().Glyph;
        var word = _shaper.Shape("\u0645\u0631\u062D\u0628\u0627", false);

        // Right to left: the first letter in memory is the rightmost glyph, and it takes its initial form.
        var first = word.Glyphs.Single(g => g.Cluster == 0);
        Assert.Equal(word.Glyphs.Max(g => g.X), first.X);
        Assert.NotEqual(alone, first.Glyph);
    }

    [Fact]
    public void Numbers_inside_right_to_left_text_keep_their_order()
    {
        const string text = "مرحبا بالعالم 123 שלום";
        var shaped = _shaper.Shape(text, false);
        var digits = shaped.Glyphs.Where(g => char.IsAsciiDigit(text[g.Cluster])).ToList();
        var hebrew = shaped.Glyphs.Where(g => text[g.Cluster] is >= '\u05D0' and <= '\u05EA').ToList();
        var arabic = shaped.Glyphs.Where(g => text[g.Cluster] is >= '\u0600' and <= '\u06FF').ToList();

        Assert.Equal(["1", "2", "3"], digits.OrderBy(g => g.X).Select(g => text[g.Cluster].ToString()));
        // A right-to-left paragraph: the Arabic that comes first sits on the right, the Hebrew last on the left.
        Assert.True(hebrew.Max(g => g.X) < digits.Min(g => g.X));
        Assert.True(digits.Max(g => g.X) < arabic.Min(g => g.X));
        Assert.Equal(hebrew.OrderBy(g => g.X).Select(g => g.Cluster), hebrew.Select(g => g.Cluster).OrderDescending());
    }

    [Fact]
    public void The_caret_follows_the_direction_of_the_character_before_it()
    {
        var hebrew = _shaper.Shape("שלום", false);
        Assert.Equal(hebrew.Width, TextShaper.CaretEm(hebrew, 0), 3);
        Assert.Equal(0, TextShaper.CaretEm(hebrew, 4), 3);

        // "abc " then Hebrew: after the space the caret stands at the space's right; after the first Hebrew letter
        // (the rightmost) it stands on that letter's left; after the last (the leftmost) it is back beside the space.
        var mixed = _shaper.Shape("abc שלום", false);
        var afterSpace = TextShaper.CaretEm(mixed, 4);
        Assert.Equal(_shaper.Shape("abc ", false).Width, afterSpace, 3);
        Assert.Equal(mixed.Width - _shaper.Shape("ש", false).Width, TextShaper.CaretEm(mixed, 5), 3);
        Assert.Equal(afterSpace, TextShaper.CaretEm(mixed, 8), 3);
        Assert.Equal(0, TextShaper.CaretEm(mixed, 0), 3);

        // A letter and its combining mark are one step.
        var marked = _shaper.Shape("e\u0301x", false);
        Assert.Equal(TextShaper.CaretEm(marked, 1), TextShaper.CaretEm(marked, 2), 3);
    }

    [Theory]
    [InlineData("👨‍👩‍👧‍👦")]
    [InlineData("👍🏽")]
    [InlineData("🏳️‍🌈")]
    public void An_emoji_sequence_becomes_one_colour_glyph(string emoji)
    {
        var glyph = Assert.Single(_shaper.Shape(emoji, false).Glyphs);
        Assert.True(glyph.Face.IsColour);
    }

    [Fact]
    public void Devanagari_conjuncts_are_formed()
    {
        // न म स ् त े: the virama joins स and त, so there are fewer glyphs than characters.
        var shaped = _shaper.Shape("नमस्ते", false);
        Assert.True(shaped.Glyphs.Length < "नमस्ते".Length);
    }

    public static TheoryData<string> BadInput => new()
    {
        new string('x', 100_000),
        "a\uD800b\uDC00c\uDFFF\uD83D",
        "e" + new string('\u0301', 200),
        "\u202Eabc def never closed",
        "\u200B\u200C\u200D\u2060\uFEFF\u200E",
        string.Concat(Enumerable.Repeat("\u202B\u2067", 300)),
        "\uFFFF\uFFFE\u0000\u0001",
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_shapes_to_a_bounded_line(string text)
    {
        var shaped = _shaper.Shape(text, false);

        Assert.True(shaped.Glyphs.Length <= DisplayText.MaxLength + 1);
        Assert.True(float.IsFinite(shaped.Width) && shaped.Width >= 0);
        Assert.All(shaped.Glyphs, g => Assert.True(float.IsFinite(g.X) && float.IsFinite(g.Y)));
    }

    [Fact]
    public void Bad_input_is_cleaned_for_display_only_as_far_as_needed()
    {
        Assert.Equal("a\uFFFDb", DisplayText.Clean("a\uD800b"));
        Assert.Equal(1 + DisplayText.MaxMarksPerLetter, DisplayText.Clean("e" + new string('\u0301', 200)).Length);
        Assert.EndsWith(TextLayout.Ellipsis, DisplayText.Clean(new string('x', 100_000)), StringComparison.Ordinal);
        const string fine = "👨‍👩‍👧 שלום é";
        Assert.Same(fine, DisplayText.Clean(fine));
    }

    [Fact]
    public void A_missing_or_broken_font_file_is_left_out_with_a_warning()
    {
        var broken = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(broken, [0x00, 0x01, 0x00, 0x00, 0x13, 0x37, 0xFF, 0xFF]);
        try
        {
            foreach (var path in new[] { broken, broken + ".missing" })
            {
                var warnings = new List<string>();
                using var chain = FontFallbackChain.Load(path, warnings.Add);

                Assert.Contains(warnings, w => w.Contains(path, StringComparison.Ordinal));
                Assert.False(chain.IsEmpty);
                var shaped = new TextShaper(chain).Shape("still drawn שלום", false);
                Assert.DoesNotContain(shaped.Glyphs, g => g.Glyph == 0);
            }
        }
        finally
        {
            File.Delete(broken);
        }
    }
}
