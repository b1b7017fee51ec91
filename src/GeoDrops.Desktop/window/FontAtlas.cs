using System.Numerics;
using GeoDrops.Desktop.window.text;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Measures and draws lines of text for the window: shaped and ordered by <see cref="TextShaper"/>, drawn glyph by
/// glyph from the <see cref="GlyphAtlas"/>, which rasterises what it lacks as it is asked for. A size is the line
/// height in pixels. With no usable font file at all, the built-in bitmap font draws what it can.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Smallest and largest em size glyphs are rasterised at; text outside is drawn at the nearest.</summary>
    private const int MinPixels = 2;
    private const int MaxPixels = 256;

    private readonly FontFallbackChain _chain;
    private readonly TextShaper? _shaper;
    private readonly GlyphAtlas? _glyphs;
    private readonly ShapedTextCache _shaped = new();

    /// <param name="fontPath">A font file to use before DejaVu Sans; its bold face is looked for next to it.</param>
    public FontAtlas(string? fontPath, Action<string> warn)
    {
        _chain = FontFallbackChain.Load(fontPath, warn);
        if (_chain.IsEmpty)
        {
            warn("No font could be opened; text is drawn with the built-in font (install fonts-dejavu-core).");
            return;
        }
        _shaper = new TextShaper(_chain);
        _glyphs = new GlyphAtlas(warn);
    }

    public bool UsesFallbackFont => _shaper is null;

    /// <summary>GPU memory of the glyph pictures so far.</summary>
    public long AtlasBytes => _glyphs?.Bytes ?? 0;

    public float Measure(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }
        if (_shaper is null)
        {
            return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10).X;
        }
        // Measuring does not fill the cache: wrapping measures many trial pieces that are never drawn.
        var shaped = _shaped.Find(text, bold) ?? _shaper.Shape(text, bold);
        return shaped.Width * EmPixels(size);
    }

    /// <summary>Where a text field's caret before character <paramref name="index"/> stands, in pixels from the text's left edge.</summary>
    public float CaretX(string text, int index, float size, bool bold)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (_shaper is null)
        {
            return Measure(text[..index], size, bold);
        }
        return TextShaper.CaretEm(_shaped.Get(text, bold, _shaper), index) * EmPixels(size);
    }

    /// <summary>
    /// The stretches of a line (pixels from its left edge) that show characters <paramref name="start"/> to
    /// <paramref name="end"/>: one for text of one direction, several where a selection crosses a change of direction.
    /// </summary>
    public List<(float Left, float Right)> SelectionSpans(string text, int start, int end, float size, bool bold)
    {
        var spans = new List<(float Left, float Right)>();
        start = Math.Clamp(start, 0, text.Length);
        end = Math.Clamp(end, start, text.Length);
        if (start == end)
        {
            return spans;
        }
        if (_shaper is null)
        {
            spans.Add((Measure(text[..start], size, bold), Measure(text[..end], size, bold)));
            return spans;
        }
        var em = EmPixels(size);
        // Glyphs come in visual order: neighbours that are both selected make one stretch.
        foreach (var glyph in _shaped.Get(text, bold, _shaper).Glyphs)
        {
            if (glyph.Cluster < start || glyph.Cluster >= end || glyph.Advance <= 0)
            {
                continue;
            }
            var (left, right) = (glyph.Pen * em, (glyph.Pen + glyph.Advance) * em);
            if (spans.Count > 0 && Math.Abs(spans[^1].Right - left) < 0.5f)
            {
                spans[^1] = (spans[^1].Left, right);
            }
            else
            {
                spans.Add((left, right));
            }
        }
        return spans;
    }

    public void Draw(string text, Vector2 position, float size, bool bold, Color colour)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }
        if (_shaper is null || _glyphs is null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, size / 10, colour);
            return;
        }
        var shaped = _shaped.Get(text, bold, _shaper);
        var em = EmPixels(size);
        var pixels = Math.Clamp((int)MathF.Round(em), MinPixels, MaxPixels);
        var scale = em / pixels;
        var baseline = position.Y + _shaper.AscentEm * em;
        var emojiTint = new Color((byte)255, (byte)255, (byte)255, colour.A);
        // Glyphs are cut to a band around the line: a pile of marks on one letter would otherwise cover the lines
        // above and below.
        var bandTop = position.Y - size * 0.5f;
        var bandBottom = position.Y + size * 1.5f;
        // A long single line (a field holding a whole page) rasterises only what can be on screen; labels drawn
        // into their own textures are at most 2048 pixels wide.
        var right = Math.Max(Raylib.GetRenderWidth(), 4096);
        foreach (var glyph in shaped.Glyphs)
        {
            var penX = position.X + glyph.X * em;
            if (penX > right || penX < -size * 4)
            {
                continue;
            }
            var placed = _glyphs.Get(glyph.Face, glyph.Glyph, pixels);
            if (placed.IsEmpty)
            {
                continue;
            }
            var x = MathF.Round(penX + placed.Left * scale);
            var y = MathF.Round(baseline + glyph.Y * em + placed.Top * scale);
            var source = placed.Source;
            var height = source.Height * scale;
            var cutTop = Math.Max(0, bandTop - y);
            var cutBottom = Math.Max(0, y + height - bandBottom);
            if (cutTop + cutBottom >= height)
            {
                continue;
            }
            source.Y += cutTop / scale;
            source.Height -= (cutTop + cutBottom) / scale;
            var destination = new Rectangle(x, y + cutTop, source.Width * scale, height - cutTop - cutBottom);
            Raylib.DrawTexturePro(_glyphs.Page(placed.Page), source, destination, Vector2.Zero, 0,
                glyph.Face.IsColour ? emojiTint : colour);
        }
    }

    /// <summary>Pixels per em for a line height of <paramref name="size"/> pixels.</summary>
    private float EmPixels(float size) => size / _shaper!.LineHeightEm;

    public void Dispose()
    {
        _glyphs?.Dispose();
        _chain.Dispose();
    }
}
