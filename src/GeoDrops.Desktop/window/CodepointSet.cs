using System.Text;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The characters the font atlas holds: a fixed base (European scripts, punctuation, arrows) plus whatever
/// else has appeared on screen, up to a limit so that a flood of unusual text cannot grow the atlas without end.
/// </summary>
public sealed class CodepointSet
{
    private static readonly (int First, int Last)[] BaseRanges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1 Supplement
        (0x0100, 0x017F), // Latin Extended-A
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x0482), // Cyrillic (its combining marks, 0483-0489, are left out: they overflow the glyph cells)
        (0x048A, 0x04FF),
        (0x2000, 0x204F), // General Punctuation (but 2050, whose glyph overflows its cell)
        (0x2051, 0x206F),
        (0x20AC, 0x20AC), // euro sign
        (0x2190, 0x21FF), // arrows
    ];

    private readonly HashSet<int> _known = [];
    private readonly List<int> _all = [];
    private int _extraCount;

    public CodepointSet(int maxExtra = 2048)
    {
        MaxExtra = maxExtra;
        foreach (var (first, last) in BaseRanges)
        {
            for (var cp = first; cp <= last; cp++)
            {
                _known.Add(cp);
                _all.Add(cp);
            }
        }
        BaseCount = _all.Count;
    }

    public int BaseCount { get; }

    public int MaxExtra { get; }

    /// <summary>Every codepoint to put in the atlas, base first.</summary>
    public IReadOnlyList<int> All => _all;

    /// <summary>Set when characters were added since the atlas was last built.</summary>
    public bool HasNew { get; private set; }

    /// <summary>Adds the characters of <paramref name="text"/> that are not yet known, while the limit allows.</summary>
    public void Include(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 0x20 || _known.Contains(cp) || Rune.IsControl(rune))
            {
                continue;
            }
            if (_extraCount >= MaxExtra)
            {
                return;
            }
            _known.Add(cp);
            _all.Add(cp);
            _extraCount++;
            HasNew = true;
        }
    }

    /// <summary>Called once the atlas holds everything in <see cref="All"/>.</summary>
    public void MarkBuilt() => HasNew = false;
}
