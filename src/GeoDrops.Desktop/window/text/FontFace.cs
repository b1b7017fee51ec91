using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace GeoDrops.Desktop.window.text;

/// <summary>
/// One font file opened twice over the same bytes: by HarfBuzz to shape with and by Skia to rasterise with, so
/// the glyph numbers of the one are the glyph numbers of the other.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly HarfBuzzSharp.Blob _blob;
    private readonly HarfBuzzSharp.Face _face;

    private FontFace(string path, int index, SKTypeface typeface, HarfBuzzSharp.Blob blob, HarfBuzzSharp.Face face, HbFont font, bool embolden)
    {
        Path = path;
        Index = index;
        Typeface = typeface;
        _blob = blob;
        _face = face;
        Shaping = font;
        Embolden = embolden;
        UnitsPerEm = face.UnitsPerEm;
        using var probe = new SKFont(typeface, 100);
        probe.GetFontMetrics(out var metrics);
        AscentEm = -metrics.Ascent / 100;
        DescentEm = metrics.Descent / 100;
        IsColour = typeface.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase);
    }

    public string Path { get; }

    public int Index { get; }

    public SKTypeface Typeface { get; }

    public HbFont Shaping { get; }

    public int UnitsPerEm { get; }

    /// <summary>Drawn thicker: the face stands in for a bold one the system lacks.</summary>
    public bool Embolden { get; }

    /// <summary>A colour bitmap face (emoji): drawn in its own colours, not in the text colour.</summary>
    public bool IsColour { get; }

    public float AscentEm { get; }

    public float DescentEm { get; }

    /// <summary>Blocks this face draws ahead of the faces before it (a script's own face over a broad one's rough cover).</summary>
    public IReadOnlyList<(int First, int Last)> Preferred { get; init; } = [];

    public bool Prefers(int codepoint) => Preferred.Any(r => codepoint >= r.First && codepoint <= r.Last);

    public bool Covers(int codepoint) => Shaping.TryGetGlyph(codepoint, out var glyph) && glyph != 0;

    /// <summary>Opens a face, or gives null with the reason when the file is missing, unreadable or not a font.</summary>
    public static FontFace? TryOpen(string path, int index, bool embolden, IReadOnlyList<(int First, int Last)> preferred, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = "not found";
            return null;
        }
        var typeface = SKTypeface.FromFile(path, index);
        if (typeface is null || typeface.GlyphCount == 0)
        {
            typeface?.Dispose();
            problem = "not a readable font";
            return null;
        }
        var blob = HarfBuzzSharp.Blob.FromFile(path);
        var face = new HarfBuzzSharp.Face(blob, index);
        if (face.GlyphCount == 0 || face.UnitsPerEm <= 0)
        {
            face.Dispose();
            blob.Dispose();
            typeface.Dispose();
            problem = "not a readable font";
            return null;
        }
        var font = new HbFont(face);
        font.SetFunctionsOpenType();
        return new FontFace(path, index, typeface, blob, face, font, embolden) { Preferred = preferred };
    }

    public void Dispose()
    {
        Shaping.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
