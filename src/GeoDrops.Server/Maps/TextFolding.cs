/*
 * Reduces a name to a plain key, so that two spellings can be compared as ordinary strings. Fold
 * decomposes the text when needed, then walks it once, with a flag that keeps separators from
 * piling up. Both sides of a comparison must go through it.
 */
using System.Globalization;
using System.Text;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Folds a name for matching: lower case, accents removed, a few letters that do not decompose spelled out, and
/// every run of other characters a single space ("São Paulo" and "sao-paulo" both become "sao paulo").
/// </summary>
internal static class TextFolding
{
    public static string Fold(string text)
    {
        var builder = new StringBuilder(text.Length);
        // Pure ASCII is already in decomposed form, so the normalization below can be skipped for
        // it.
        bool ascii = true;
        foreach (char c in text)
        {
            if (c > 127)
            {
                ascii = false;
                break;
            }
        }
        // FormD splits "é" into "e" and a combining accent; the loop keeps the first and drops the
        // second.
        string source = ascii ? text : text.Normalize(NormalizationForm.FormD);
        // Starts true so that leading separators add nothing.
        bool space = true;
        foreach (char c in source)
        {
            if (c < 128)
            {
                // An apostrophe is dropped without a space, so "O'Brien" gives "obrien", not "o
                // brien".
                if (char.IsAsciiLetterOrDigit(c))
                {
                    builder.Append(char.ToLowerInvariant(c));
                    space = false;
                }
                else if (!space && c != '\'')
                {
                    builder.Append(' ');
                    space = true;
                }
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                // The flag is left alone, so a mark never splits a word.
                continue;
            }
            string? spelled = c switch
            {
                'ß' => "ss",
                'æ' or 'Æ' => "ae",
                'œ' or 'Œ' => "oe",
                'ø' or 'Ø' => "o",
                'ł' or 'Ł' => "l",
                'đ' or 'Đ' => "d",
                'ð' or 'Ð' => "d",
                'þ' or 'Þ' => "th",
                'ı' => "i",
                _ => null,
            };
            if (spelled is not null)
            {
                builder.Append(spelled);
                space = false;
            }
            else if (char.IsLetterOrDigit(c))
            {
                // Letters of other scripts are kept, in lower case.
                builder.Append(char.ToLowerInvariant(c));
                space = false;
            }
            else if (!space)
            {
                builder.Append(' ');
                space = true;
            }
        }
        // The flag allows one space in a row, so removing one is enough.
        if (builder.Length > 0 && builder[^1] == ' ')
        {
            builder.Length--;
        }
        return builder.ToString();
    }
}
