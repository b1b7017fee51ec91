using System.Text;

namespace GeoDrops.Desktop.window.text;

/// <summary>
/// Whether a character (grapheme) is meant to be drawn as a colour emoji rather than as a text symbol: pictographs
/// from U+1F000 on, the older symbols whose default presentation is emoji, and anything asking for it with U+FE0F,
/// a skin tone or a zero-width joiner.
/// </summary>
public static class EmojiPresentation
{
    private static readonly HashSet<int> EmojiByDefault =
    [
        0x231A, 0x231B, 0x23E9, 0x23EA, 0x23EB, 0x23EC, 0x23F0, 0x23F3, 0x25FD, 0x25FE, 0x2614, 0x2615,
        0x2648, 0x2649, 0x264A, 0x264B, 0x264C, 0x264D, 0x264E, 0x264F, 0x2650, 0x2651, 0x2652, 0x2653,
        0x267F, 0x2693, 0x26A1, 0x26AA, 0x26AB, 0x26BD, 0x26BE, 0x26C4, 0x26C5, 0x26CE, 0x26D4, 0x26EA, 0x26F2,
        0x26F3, 0x26F5, 0x26FA, 0x26FD, 0x2705, 0x270A, 0x270B, 0x2728, 0x274C, 0x274E, 0x2753, 0x2754, 0x2755,
        0x2757, 0x2795, 0x2796, 0x2797, 0x27B0, 0x27BF, 0x2B1B, 0x2B1C, 0x2B50, 0x2B55,
    ];

    public static bool Wanted(string element)
    {
        var first = Rune.GetRuneAt(element, 0).Value;
        if (first is >= 0x1F000 and <= 0x1FAFF || EmojiByDefault.Contains(first))
        {
            // Regional indicators and the like pass too; U+FE0E asks for the text form.
            return !element.Contains('\uFE0E', StringComparison.Ordinal);
        }
        foreach (var rune in element.EnumerateRunes())
        {
            if (rune.Value is 0xFE0F or 0x20E3 or >= 0x1F3FB and <= 0x1F3FF)
            {
                return true;
            }
        }
        return false;
    }
}
