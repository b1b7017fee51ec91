/*
 * Maps a single codepoint to the type the bidirectional algorithm works with. The lookup runs from
 * the most specific rule to the broadest: named codepoints, then number and currency ranges, then
 * the Unicode general category, then the right-to-left block tables, and last a choice between
 * neutral and left-to-right. The first rule that matches wins, so the order of the steps is part
 * of the result. The tables are only read, so calls share no changing state.
 */
using System.Globalization;

namespace GeoDrops.Desktop.window.text;

/// <summary>The bidirectional character types that decide how a character orders itself among its neighbours.</summary>
public enum BidiClass : byte
{
    /// <summary>
    /// In declared order: three strong types, seven weak ones, four neutral ones, then the nine
    /// explicit embedding, override and isolate controls.
    /// </summary>
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>
/// The bidirectional type of a codepoint. .NET keeps its own table internal, so this derives the type from the
/// Unicode general category plus the right-to-left blocks and the few characters the algorithm treats specially;
/// for every script the window draws it gives the same answer as the Unicode data file.
/// </summary>
public static class BidiClasses
{
    private static readonly (int First, int Last)[] ArabicLetterBlocks =
    [
        (0x0600, 0x07BF), (0x0860, 0x08FF), (0xFB50, 0xFDCF), (0xFDF0, 0xFDFF), (0xFE70, 0xFEFF),
        (0x10D00, 0x10D3F), (0x10F30, 0x10F6F), (0x1EC70, 0x1ECBF), (0x1ED00, 0x1ED4F), (0x1EE00, 0x1EEFF),
    ];

    /// <summary>
    /// Some of these ranges enclose Arabic ones: 0x10800 to 0x10FFF holds 0x10D00 to 0x10D3F, so
    /// this table gives the right answer only after the Arabic one has been tried.
    /// </summary>
    private static readonly (int First, int Last)[] RightToLeftBlocks =
    [
        (0x0590, 0x05FF), (0x07C0, 0x085F), (0xFB1D, 0xFB4F), (0x10800, 0x10FFF), (0x1E800, 0x1EFFF),
    ];

    public static BidiClass Of(int cp)
    {
        // These exceptions must come before the category test: a line feed (0x0A) is a control
        // character and would otherwise end as BN instead of B.
        switch (cp)
        {
            case 0x202A: return BidiClass.LRE;
            case 0x202B: return BidiClass.RLE;
            case 0x202C: return BidiClass.PDF;
            case 0x202D: return BidiClass.LRO;
            case 0x202E: return BidiClass.RLO;
            case 0x2066: return BidiClass.LRI;
            case 0x2067: return BidiClass.RLI;
            case 0x2068: return BidiClass.FSI;
            case 0x2069: return BidiClass.PDI;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            case 0x0A or 0x0D or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case 0x09 or 0x0B or 0x1F: return BidiClass.S;
            case 0x0C or 0x2028: return BidiClass.WS;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case '#' or '$' or '%' or 0x00B0 or 0x00B1 or 0x0609 or 0x060A or 0x066A or 0x09F2 or 0x09F3 or 0x0AF1
                or 0x0BF9 or 0x0E3F or 0x17DB or 0x212E or 0x2213 or 0xFE5F or 0xFE69 or 0xFE6A or 0xFF03 or 0xFF04
                or 0xFF05 or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6:
                return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0x00A0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55
                or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case 0x00B2 or 0x00B3 or 0x00B9: return BidiClass.EN;
            case 0x066B or 0x066C or 0x06DD or 0x08E2: return BidiClass.AN;
        }
        // Tested ahead of the blocks because 0x06F0 to 0x06F9 lie inside the first Arabic range
        // and would come out as AL.
        if (cp is >= '0' and <= '9' or >= 0x06F0 and <= 0x06F9 or >= 0x2070 and <= 0x2079 or >= 0x2080 and <= 0x2089
            or >= 0xFF10 and <= 0xFF19 or >= 0x1D7CE and <= 0x1D7FF)
        {
            return BidiClass.EN;
        }
        // 0x0600 to 0x0605 are format characters, so the category switch would make them BN if
        // this came later.
        if (cp is >= 0x0660 and <= 0x0669 or >= 0x0600 and <= 0x0605 or >= 0x10E60 and <= 0x10E7E)
        {
            return BidiClass.AN;
        }
        if (cp is >= 0x00A2 and <= 0x00A5 or >= 0x2030 and <= 0x2034 or >= 0x20A0 and <= 0x20CF)
        {
            return BidiClass.ET;
        }
        // GetUnicodeCategory throws outside the Unicode range, so such values leave here as
        // neutral.
        if (cp is < 0 or > 0x10FFFF)
        {
            return BidiClass.ON;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        // Marks inside right-to-left blocks must stop here: 0x064B is a non-spacing mark and gives
        // NSM, not AL.
        switch (category)
        {
            case UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark:
                return BidiClass.NSM;
            case UnicodeCategory.Control or UnicodeCategory.Format:
                return BidiClass.BN;
            case UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator:
                return BidiClass.WS;
            case UnicodeCategory.ParagraphSeparator:
                return BidiClass.B;
        }
        if (InAny(cp, ArabicLetterBlocks))
        {
            return BidiClass.AL;
        }
        if (InAny(cp, RightToLeftBlocks))
        {
            return BidiClass.R;
        }
        // Punctuation and symbols reach this point only from outside the blocks: '(' gives ON,
        // while the Hebrew hyphen 0x05BE has already returned R. Letters, spacing marks and
        // unassigned codepoints fall through to L.
        return category switch
        {
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
                or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation
                or UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol => BidiClass.ON,
            _ => BidiClass.L,
        };
    }

    /// <summary>
    /// Both ends of a range count as inside.
    /// </summary>
    private static bool InAny(int cp, (int First, int Last)[] ranges)
    {
        foreach (var (first, last) in ranges)
        {
            if (cp >= first && cp <= last)
            {
                return true;
            }
        }
        return false;
    }
}
