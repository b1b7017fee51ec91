using System.Globalization;
using System.Text;

namespace GeoDrops.Desktop.window.text;

/// <summary>
/// Makes any string safe to shape and draw, without touching the stored text: unpaired surrogates become the
/// replacement character, a letter keeps at most <see cref="MaxMarksPerLetter"/> combining marks (the rest would
/// only pile up outside the line), and text past <see cref="MaxLength"/> code units is cut with an ellipsis at a
/// character boundary, so that no single string costs a frame.
/// </summary>
public static class DisplayText
{
    /// <summary>The limit of the Unicode stream-safe format: no real text needs more marks on one letter.</summary>
    public const int MaxMarksPerLetter = 30;

    /// <summary>Far more than any line or box of the window can show.</summary>
    public const int MaxLength = 4000;

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        if (IsClean(text))
        {
            return text;
        }
        var result = new StringBuilder(Math.Min(text.Length, MaxLength + 1));
        var marks = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (result.Length >= MaxLength)
            {
                var cut = result.ToString();
                return cut[..StringInfo.ParseCombiningCharacters(cut)[^1]] + TextLayout.Ellipsis;
            }
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                marks = IsMark(char.ConvertToUtf32(c, text[i + 1])) ? marks + 1 : 0;
                if (marks <= MaxMarksPerLetter)
                {
                    result.Append(c).Append(text[i + 1]);
                }
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                result.Append('\uFFFD');
                marks = 0;
                continue;
            }
            marks = IsMark(c) ? marks + 1 : 0;
            if (marks <= MaxMarksPerLetter)
            {
                result.Append(c);
            }
        }
        return result.ToString();
    }

    private static bool IsClean(string text)
    {
        if (text.Length > MaxLength)
        {
            return false;
        }
        var marks = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                marks = 0;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                return false;
            }
            marks = IsMark(c) ? marks + 1 : 0;
            if (marks > MaxMarksPerLetter)
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsMark(int cp) => CharUnicodeInfo.GetUnicodeCategory(cp)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
}
