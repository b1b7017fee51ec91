using System.Globalization;
using System.Text;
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

    /// <summary>
    /// Lays out <paramref name="text"/>: explicit line breaks always start a new line; with <paramref name="wrap"/>
    /// on, words move to the next line when they would pass <paramref name="maxWidth"/>, and a word wider than the
    /// whole width is broken between characters. With <paramref name="maxLines"/> above 0, lines past the limit are
    /// dropped and the last kept line ends in an ellipsis that still fits the width.
    /// </summary>
    public static IReadOnlyList<TextLine> Lay(string text, float maxWidth, bool wrap, int maxLines, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").ReplaceLineEndings("\n").Split('\n'))
        {
            if (wrap && maxWidth > 0)
            {
                WrapParagraph(paragraph, maxWidth, measure, lines);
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

    /// <summary>Where each line's top-left corner goes inside a box (pixels, y down) for an alignment.</summary>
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
            var x = alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => boxX,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => boxX + free,
                _ => boxX + free / 2,
            };
            result.Add((x, top + i * lineHeight));
        }
        return result;
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> into)
    {
        if (paragraph.Length == 0 || measure(paragraph) <= maxWidth)
        {
            into.Add(paragraph);
            return;
        }
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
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
            if (measure(word) <= maxWidth)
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
                }
                line.Append(element);
            }
        }
        if (line.Length > 0)
        {
            into.Add(line.ToString());
        }
    }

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
