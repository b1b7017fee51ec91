using System.Globalization;
using System.Text;
using GeoDrops.Desktop.window.text;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window;

/// <summary>One laid-out line of text and its measured width in pixels.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// Breaks text into lines that fit a width, given a function that measures a string at the size being drawn.
/// Kept free of any graphics API so that wrapping and truncation can be checked without a window.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "\u2026";

    private const int LongPiece = 512;

    /// <summary>
    /// Lays out <paramref name="text"/>: explicit line breaks always start a new line; with <paramref name="wrap"/>
    /// on, words move to the next line when they would pass <paramref name="maxWidth"/>, and a word wider than the
    /// whole width is broken between characters. With <paramref name="maxLines"/> above 0, lines past the limit are
    /// dropped and the last kept line ends in an ellipsis that still fits the width. Lines break at spaces and
    /// between Chinese or Japanese characters, which are written without spaces. Text far longer than any box shows
    /// is cut first (see <see cref="DisplayText"/>), so an enormous string costs no more than a full box.
    /// </summary>
    public static IReadOnlyList<TextLine> Lay(string text, float maxWidth, bool wrap, int maxLines, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in DisplayText.Clean(text).ReplaceLineEndings("\n").Split('\n'))
        {
            if (maxLines > 0 && lines.Count > maxLines)
            {
                break;
            }
            if (wrap && maxWidth > 0)
            {
                // One line past the limit is enough to know the text is cut.
                WrapParagraph(paragraph, maxWidth, measure, lines, maxLines > 0 ? maxLines + 1 : int.MaxValue);
            }
            else
            {
                lines.Add(paragraph);
            }
        }

        var truncated = maxLines > 0 && lines.Count > maxLines;
        if (truncated)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = WithEllipsis(lines[^1], maxWidth, measure);
        }
        return lines.Select(l => new TextLine(l, l.Length == 0 ? 0 : measure(l))).ToList();
    }

    /// <summary>Shortens <paramref name="line"/> until it and an ellipsis fit the width (the ellipsis alone if nothing else does).</summary>
    public static string WithEllipsis(string line, float maxWidth, Func<string, float> measure)
    {
        var trimmed = line.TrimEnd();
        var elements = TextElements(trimmed);
        for (var count = elements.Count; count > 0; count--)
        {
            var candidate = string.Concat(elements.Take(count)).TrimEnd() + Ellipsis;
            if (maxWidth <= 0 || measure(candidate) <= maxWidth)
            {
                return candidate;
            }
        }
        return Ellipsis;
    }

    /// <summary>
    /// Where each line's top-left corner goes inside a box (pixels, y down) for an alignment. A right-to-left line
    /// (one whose first strong character is Arabic or Hebrew) starts at the right: left and right alignment swap.
    /// </summary>
    public static IReadOnlyList<(float X, float Y)> Place(IReadOnlyList<TextLine> lines, TextAlignment alignment,
        float boxX, float boxY, float boxWidth, float boxHeight, float lineHeight)
    {
        var blockHeight = lines.Count * lineHeight;
        var top = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => boxY,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => boxY + boxHeight - blockHeight,
            _ => boxY + (boxHeight - blockHeight) / 2,
        };
        var result = new List<(float, float)>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var free = boxWidth - lines[i].Width;
            var rtl = BidiAlgorithm.StartsRightToLeft(lines[i].Text);
            var x = alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rtl ? boxX + free : boxX,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rtl ? boxX : boxX + free,
                _ => boxX + free / 2,
            };
            result.Add((x, top + i * lineHeight));
        }
        return result;
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> into, int stopAt)
    {
        // Measuring a whole paragraph or word first only saves work when it is short; a long one is taken piece by
        // piece, which gives the same lines.
        if (paragraph.Length == 0 || (paragraph.Length <= LongPiece && measure(paragraph) <= maxWidth))
        {
            into.Add(paragraph);
            return;
        }
        var line = new StringBuilder();
        foreach (var (word, afterSpace) in BreakableWords(paragraph))
        {
            if (into.Count >= stopAt)
            {
                return;
            }
            var candidate = line.Length == 0 ? word : line + (afterSpace ? " " : "") + word;
            if (measure(candidate) <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
            {
                into.Add(line.ToString());
                line.Clear();
            }
            if (word.Length <= LongPiece && measure(word) <= maxWidth)
            {
                line.Append(word);
                continue;
            }
            // A word wider than the box: break it between characters, never inside a surrogate pair or a combined character.
            foreach (var element in TextElements(word))
            {
                if (line.Length > 0 && measure(line + element) > maxWidth)
                {
                    into.Add(line.ToString());
                    line.Clear();
                    if (into.Count >= stopAt)
                    {
                        return;
                    }
                }
                line.Append(element);
            }
        }
        if (line.Length > 0)
        {
            into.Add(line.ToString());
        }
    }

    /// <summary>
    /// The pieces a line may break between: words between spaces, and each Chinese or Japanese character on its
    /// own (except closing punctuation and small kana, which never start a line), with whether a space came before.
    /// </summary>
    private static IEnumerable<(string Word, bool AfterSpace)> BreakableWords(string paragraph)
    {
        foreach (var spaced in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var afterSpace = true;
            var piece = new StringBuilder();
            var previous = 0;
            foreach (var element in TextElements(spaced))
            {
                var cp = char.ConvertToUtf32(element, 0);
                var breakable = piece.Length > 0 && !NeverStartsLine(cp) && (IsIdeographic(cp) || IsIdeographic(previous));
                previous = cp;
                if (breakable)
                {
                    yield return (piece.ToString(), afterSpace);
                    afterSpace = false;
                    piece.Clear();
                }
                piece.Append(element);
            }
            if (piece.Length > 0)
            {
                yield return (piece.ToString(), afterSpace);
            }
        }
    }

    private static bool IsIdeographic(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool NeverStartsLine(int cp)
        => cp is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0x300D or 0x300F or 0x3011
            or 0xFF09 or 0x30FC or 0x3063 or 0x30C3 or 0x3083 or 0x3085 or 0x3087 or 0x30E3 or 0x30E5 or 0x30E7 or 0x2026;

    private static List<string> TextElements(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            list.Add(e.GetTextElement());
        }
        return list;
    }
}
