using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace GeoDrops.Desktop.window.text;

/// <summary>Where a rasterised glyph sits in the atlas and how its picture lies against the pen and the baseline, in pixels.</summary>
public readonly record struct AtlasGlyph(int Page, Rectangle Source, float Left, float Top)
{
    public bool IsEmpty => Source.Width <= 0 || Source.Height <= 0;
}

/// <summary>
/// Glyph pictures in GPU textures, rasterised by Skia the first time a glyph is drawn at a pixel size, so that any
/// text can be drawn in the frame it first appears. Pages are filled shelf by shelf; when the last page is full,
/// the pages are refilled from the first with what is drawn from then on, which bounds the memory. (The textures
/// are kept and overwritten, not reallocated: glyphs already queued in that frame may show wrong for one frame.)
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 2048;
    public const int MaxPages = 2;

    /// <summary>Pictures larger than this (a stack of marks, an enormous size) are cut: they cannot fit a line anyway.</summary>
    private const int MaxGlyphPixels = 512;

    private const int Gutter = 1;

    private readonly record struct Key(FontFace Face, ushort Glyph, int Pixels);

    private readonly Dictionary<Key, AtlasGlyph> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    private readonly Action<string> _warn;
    private int _page;
    private int _x;
    private int _y;
    private int _shelfHeight;
    private bool _warnedFull;

    public GlyphAtlas(Action<string> warn) => _warn = warn;

    public int GlyphCount => _glyphs.Count;

    /// <summary>GPU memory held by the pages (four bytes a pixel).</summary>
    public long Bytes => (long)_pages.Count * PageSize * PageSize * 4;

    public Texture2D Page(int index) => _pages[index];

    public AtlasGlyph Get(FontFace face, ushort glyph, int pixels)
    {
        var key = new Key(face, glyph, pixels);
        if (_glyphs.TryGetValue(key, out var placed))
        {
            return placed;
        }
        placed = Rasterise(face, glyph, pixels);
        _glyphs[key] = placed;
        return placed;
    }

    private AtlasGlyph Rasterise(FontFace face, ushort glyph, int pixels)
    {
        using var font = new SKFont(face.Typeface, pixels)
        {
            Embolden = face.Embolden,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = true,
        };
        Span<ushort> ids = [glyph];
        Span<float> widths = [0f];
        Span<SKRect> bounds = [default];
        font.GetGlyphWidths(ids, widths, bounds, null);
        var b = bounds[0];
        if (b.IsEmpty)
        {
            return new AtlasGlyph(0, default, 0, 0);
        }
        var left = (int)MathF.Floor(b.Left) - 1;
        var top = (int)MathF.Floor(b.Top) - 1;
        var width = Math.Min((int)MathF.Ceiling(b.Right) + 1 - left, MaxGlyphPixels);
        var height = Math.Min((int)MathF.Ceiling(b.Bottom) + 1 - top, MaxGlyphPixels);
        var pixelsRgba = Draw(font, glyph, left, top, width, height, face.IsColour);
        var (page, x, y) = Reserve(width, height);
        var source = new Rectangle(x, y, width, height);
        Raylib.UpdateTextureRec(_pages[page], source, pixelsRgba);
        return new AtlasGlyph(page, source, left, top);
    }

    private static byte[] Draw(SKFont font, ushort glyph, int left, int top, int width, int height, bool colour)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var builder = new SKTextBlobBuilder();
            var run = builder.AllocatePositionedRun(font, 1);
            run.Glyphs[0] = glyph;
            run.Positions[0] = new SKPoint(-left, -top);
            using var blob = builder.Build();
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            if (blob is not null)
            {
                canvas.DrawText(blob, 0, 0, paint);
            }
        }
        var bytes = MemoryMarshal.AsBytes(bitmap.GetPixelSpan()).ToArray();
        // The window blends straight (not premultiplied) alpha. Outline glyphs are stored white and take the text
        // colour as a tint; colour glyphs keep their own colours.
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = bytes[i + 3];
            if (!colour || a == 0)
            {
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 255;
            }
            else if (a < 255)
            {
                bytes[i] = (byte)Math.Min(255, bytes[i] * 255 / a);
                bytes[i + 1] = (byte)Math.Min(255, bytes[i + 1] * 255 / a);
                bytes[i + 2] = (byte)Math.Min(255, bytes[i + 2] * 255 / a);
            }
        }
        return bytes;
    }

    private (int Page, int X, int Y) Reserve(int width, int height)
    {
        if (_pages.Count == 0)
        {
            AddPage();
            _page = 0;
        }
        if (_x + width + Gutter > PageSize)
        {
            _x = 0;
            _y += _shelfHeight + Gutter;
            _shelfHeight = 0;
        }
        if (_y + height + Gutter > PageSize)
        {
            if (_page + 1 < _pages.Count)
            {
                _page++;
            }
            else if (_pages.Count < MaxPages)
            {
                AddPage();
                _page = _pages.Count - 1;
            }
            else
            {
                if (!_warnedFull)
                {
                    _warnedFull = true;
                    _warn($"The glyph atlas is full ({MaxPages} pages of {PageSize}x{PageSize}); it is refilled as text is drawn.");
                }
                _glyphs.Clear();
                _page = 0;
            }
            _x = _y = _shelfHeight = 0;
        }
        var placed = (_page, _x, _y);
        _x += width + Gutter;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return placed;
    }

    private void AddPage()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }
        _pages.Clear();
        _glyphs.Clear();
    }
}
