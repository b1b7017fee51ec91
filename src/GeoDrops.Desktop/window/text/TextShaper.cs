using System.Globalization;
using System.Text;
using HarfBuzzSharp;

namespace GeoDrops.Desktop.window.text;

/// <summary>
/// One glyph placed on a line, in em units from the line's left edge and baseline (y down): drawn at (X, Y); its
/// advance runs from Pen to Pen + Advance; Cluster is the index of its first character in the (cleaned) text.
/// </summary>
public readonly record struct ShapedGlyph(FontFace Face, ushort Glyph, float X, float Y, int Cluster, float Pen, float Advance, bool RightToLeft);

/// <summary>A line shaped and ordered for display, left to right; <see cref="Width"/> in em units.</summary>
public sealed record ShapedText(string Text, ShapedGlyph[] Glyphs, float Width);

/// <summary>
/// Turns a line of text into positioned glyphs: picks a face per character (grapheme) from the fallback chain,
/// resolves directions with the bidirectional algorithm, shapes each run of one face and one direction with
/// HarfBuzz (which joins Arabic, places marks and builds emoji sequences), and lays the runs out in display order.
/// </summary>
public sealed class TextShaper
{
    private readonly FontFallbackChain _chain;

    // The face each plain character (one codepoint, not emoji, not a space or punctuation) was found in, per weight:
    // looking through the fallback chain for every letter of a long text is most of the cost of shaping it.
    private readonly Dictionary<int, FontFace> _regularFaces = [];
    private readonly Dictionary<int, FontFace> _boldFaces = [];

    public TextShaper(FontFallbackChain chain)
    {
        _chain = chain;
        var primary = chain.Regular[0];
        AscentEm = primary.AscentEm;
        LineHeightEm = primary.AscentEm + primary.DescentEm;
    }

    /// <summary>Distance from a line's top to its baseline, in em.</summary>
    public float AscentEm { get; }

    /// <summary>Height of a line (ascent plus descent of the primary face), in em: the "size" text is asked for in.</summary>
    public float LineHeightEm { get; }

    private readonly record struct Run(int Start, int Length, FontFace Face, byte Level);

    public ShapedText Shape(string text, bool bold)
    {
        var clean = DisplayText.Clean(text);
        if (clean.Length == 0)
        {
            return new ShapedText(text, [], 0);
        }
        var faces = bold ? _chain.Bold : _chain.Regular;
        var levels = BidiAlgorithm.Levels(clean);
        var runs = Itemise(clean, faces, levels, bold ? _boldFaces : _regularFaces);
        var order = BidiAlgorithm.VisualOrder(runs.Select(r => r.Level).ToArray());

        var glyphs = new List<ShapedGlyph>(clean.Length);
        var pen = 0f;
        using var buffer = new HarfBuzzSharp.Buffer();
        foreach (var index in order)
        {
            var run = runs[index];
            buffer.ClearContents();
            buffer.AddUtf16(clean, run.Start, run.Length);
            buffer.Direction = (run.Level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.GuessSegmentProperties();
            run.Face.Shaping.Shape(buffer);
            var infos = buffer.GlyphInfos;
            var positions = buffer.GlyphPositions;
            var scale = 1f / run.Face.UnitsPerEm;
            for (var g = 0; g < infos.Length; g++)
            {
                var p = positions[g];
                glyphs.Add(new ShapedGlyph(run.Face, (ushort)infos[g].Codepoint, pen + p.XOffset * scale, -p.YOffset * scale, (int)infos[g].Cluster,
                    pen, p.XAdvance * scale, (run.Level & 1) == 1));
                pen += p.XAdvance * scale;
            }
        }
        return new ShapedText(text, glyphs.ToArray(), pen);
    }

    /// <summary>
    /// Where the caret before character <paramref name="index"/> stands, in em from the line's left edge: at the
    /// trailing edge of the character before it (its right in left-to-right text, its left in right-to-left text),
    /// or at the leading edge of the first character when it is at the start.
    /// </summary>
    public static float CaretEm(ShapedText shaped, int index)
    {
        if (shaped.Glyphs.Length == 0)
        {
            return 0;
        }
        if (index <= 0)
        {
            var firstCluster = shaped.Glyphs.Min(g => g.Cluster);
            return Edge(shaped.Glyphs.Where(g => g.Cluster == firstCluster), leading: true);
        }
        // The cluster holding the character just before the caret (a ligature or a letter with marks is one cluster).
        var before = shaped.Glyphs.Where(g => g.Cluster <= index - 1).Select(g => g.Cluster).DefaultIfEmpty(-1).Max();
        if (before < 0)
        {
            return 0;
        }
        return Edge(shaped.Glyphs.Where(g => g.Cluster == before), leading: false);
    }

    private static float Edge(IEnumerable<ShapedGlyph> cluster, bool leading)
    {
        var glyphs = cluster.ToList();
        var left = glyphs.Min(g => g.Pen);
        var right = glyphs.Max(g => g.Pen + g.Advance);
        return glyphs[0].RightToLeft == leading ? right : left;
    }

    /// <summary>Splits the text where the face or the embedding level changes.</summary>
    private static List<Run> Itemise(string text, IReadOnlyList<FontFace> faces, byte[] levels, Dictionary<int, FontFace> known)
    {
        var runs = new List<Run>();
        FontFace? previous = null;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var start = e.ElementIndex;
            var element = (string)e.Current;
            FontFace face;
            var single = element.Length == 1 || (element.Length == 2 && char.IsSurrogatePair(element[0], element[1]));
            var cp = single ? char.ConvertToUtf32(element, 0) : 0;
            if (single && !IsCommon(cp) && !IsInvisible(cp) && !EmojiPresentation.Wanted(element))
            {
                if (!known.TryGetValue(cp, out face!))
                {
                    face = Choose(element, faces, previous);
                    if (known.Count < 65_536)
                    {
                        known[cp] = face;
                    }
                }
            }
            else
            {
                face = Choose(element, faces, previous);
            }
            previous = face;
            var level = levels[start];
            if (runs.Count > 0 && runs[^1].Face == face && runs[^1].Level == level)
            {
                runs[^1] = runs[^1] with { Length = runs[^1].Length + element.Length };
            }
            else
            {
                runs.Add(new Run(start, element.Length, face, level));
            }
        }
        return runs;
    }

    private static FontFace Choose(string element, IReadOnlyList<FontFace> faces, FontFace? previous)
    {
        var first = Rune.GetRuneAt(element, 0).Value;
        if (IsInvisible(first) && element.EnumerateRunes().All(r => IsInvisible(r.Value)))
        {
            return previous ?? faces[0];
        }
        if (EmojiPresentation.Wanted(element))
        {
            foreach (var face in faces)
            {
                if (face.IsColour && face.Covers(first))
                {
                    return face;
                }
            }
        }
        // Spaces, digits and punctuation stay in the face of the text around them, so a run is not cut at every space.
        if (previous is not null && IsCommon(first) && previous.Covers(first))
        {
            return previous;
        }
        foreach (var face in faces)
        {
            if (face.Prefers(first) && face.Covers(first))
            {
                return face;
            }
        }
        FontFace? coversFirst = null;
        foreach (var face in faces)
        {
            if (!face.Covers(first))
            {
                continue;
            }
            coversFirst ??= face;
            if (element.EnumerateRunes().All(r => IsInvisible(r.Value) || face.Covers(r.Value)))
            {
                return face;
            }
        }
        return coversFirst ?? previous ?? faces[0];
    }

    private static bool IsCommon(int cp)
        => cp < 0x80 ? !char.IsAsciiLetter((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.SpaceSeparator
            or UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
            or UnicodeCategory.ClosePunctuation;

    /// <summary>Joiners, selectors, bidirectional controls and other format characters: they choose no face of their own.</summary>
    private static bool IsInvisible(int cp)
        => cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or >= 0xFE00 and <= 0xFE0F or >= 0xE0000 and <= 0xE0FFF
           || CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.Format or UnicodeCategory.Control;
}
