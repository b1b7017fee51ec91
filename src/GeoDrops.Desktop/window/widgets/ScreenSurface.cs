using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;
using Raylib_cs;
using EngineTexture = GeoDrops.Engine.Media.Texture2D;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// The window's screen as a widget surface: raylib's 2D drawing inside the viewport (moved there by a 2D camera),
/// clipped with the scissor. One per renderer; <see cref="BeginFrame"/> sets it up for a frame.
/// </summary>
public sealed class ScreenSurface : IWidgetSurface
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures;
    private readonly SceneGpuState _gpu;
    private readonly TextLayoutCache _layouts = new();
    private readonly Stack<LayoutRect?> _clips = new();
    private LayoutRect? _clip;
    private LayoutRect? _scissor;

    public ScreenSurface(FontAtlas fonts, TextureCache textures, SceneGpuState gpu)
    {
        _fonts = fonts;
        _textures = textures;
        _gpu = gpu;
    }

    public FontAtlas Fonts => _fonts;

    public TextureCache Textures => _textures;

    public SceneGpuState Gpu => _gpu;

    /// <summary>Where the viewport starts in the window (beside the margins of a wide window).</summary>
    public Vector2 Origin { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The 2D camera that moves drawing into the viewport.</summary>
    public Camera2D ViewportCamera => new(Origin, Vector2.Zero, 0, 1);

    public void BeginFrame(Vector2 origin, int width, int height)
    {
        Origin = origin;
        Width = width;
        Height = height;
        _clips.Clear();
    }

    /// <summary>Ends the frame's scissor, so nothing after the scene is clipped.</summary>
    public void EndFrame()
    {
        if (_scissor is not null)
        {
            Raylib.EndScissorMode();
            _scissor = null;
        }
        _clip = null;
    }

    /// <summary>
    /// Sets the clip to a rectangle of the screen, a node's; a clip covering the screen, or null, turns it off
    /// (but for the margins of a wide window, which nothing may spill into).
    /// </summary>
    public void SetClip(LayoutRect? clip)
    {
        _clip = clip;
        if (clip is { } c && c.X <= 0 && c.Y <= 0 && c.XMax >= Width && c.YMax >= Height)
        {
            clip = null;
        }
        if (clip is null && (Origin.X > 0 || Origin.Y > 0))
        {
            clip = new LayoutRect(0, 0, Width, Height);
        }
        if (clip == _scissor)
        {
            return;
        }
        if (clip is { } s)
        {
            // The scissor is in window pixels, outside the 2D camera that moves the drawing to the viewport.
            var x = (int)MathF.Floor(s.X);
            var y = (int)MathF.Floor(s.Y);
            Raylib.BeginScissorMode(x + (int)Origin.X, y + (int)Origin.Y, (int)MathF.Ceiling(s.XMax) - x, (int)MathF.Ceiling(s.YMax) - y);
        }
        else
        {
            Raylib.EndScissorMode();
        }
        _scissor = clip;
    }

    public void PushClip(LayoutRect r)
    {
        _clips.Push(_clip);
        SetClip(_clip is { } c ? c.Intersect(r) : r);
    }

    public void PopClip() => SetClip(_clips.Count > 0 ? _clips.Pop() : null);

    public void Fill(LayoutRect r, Color colour, float cornerRadius)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0)
        {
            return;
        }
        var rect = ToRectangle(r);
        if (cornerRadius > 0)
        {
            // raylib's roundness is the corner radius as a fraction of half the shorter side.
            var roundness = Math.Min(1f, 2 * cornerRadius / Math.Min(r.Width, r.Height));
            Raylib.DrawRectangleRounded(rect, roundness, 0, colour);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, colour);
        }
    }

    public void Outline(LayoutRect r, float thickness, Color colour) => Raylib.DrawRectangleLinesEx(ToRectangle(r), thickness, colour);

    public void Line(Vector2 from, Vector2 to, float thickness, Color colour) => Raylib.DrawLineEx(from, to, thickness, colour);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour) => Raylib.DrawTriangle(a, b, c, colour);

    public void Circle(Vector2 centre, float radius, Color colour) => Raylib.DrawCircleV(centre, radius, colour);

    /// <remarks>A picture not yet on the GPU is left out: its place shows what lies below until it is.</remarks>
    public void Picture(EngineTexture texture, Rectangle source, LayoutRect dest, Color tint, Vector2? chromaKey)
    {
        if (_textures.TryGetPlanes(texture, out var planes))
        {
            // A video picture: its colours are worked out from its planes while it is drawn.
            _textures.Yuv.Begin(planes, chromaKey);
            Raylib.DrawTexturePro(planes.Luma, source, ToRectangle(dest), Vector2.Zero, 0, tint);
            YuvFrames.End();
            return;
        }
        if (!_textures.TryGet(texture, out var gpu))
        {
            return;
        }
        if (chromaKey is { } key)
        {
            _gpu.BeginChromaKey(key);
        }
        Raylib.DrawTexturePro(gpu, source, ToRectangle(dest), Vector2.Zero, 0, tint);
        if (chromaKey is not null)
        {
            Raylib.EndShaderMode();
        }
    }

    public float ShownWidth(LayoutRect r) => r.Width;

    public void Text(string text, LayoutRect box, float size, TextAlignment alignment, bool bold, bool wrap, int maxLines, Color colour)
    {
        if (size < 1)
        {
            return;
        }
        var lines = _layouts.Get(text, size, box.Width, wrap, maxLines, bold, s => _fonts.Measure(s, size, bold));
        var lineHeight = size * LineSpacing;
        var positions = TextLayout.Place(lines, alignment, box.X, box.Y, box.Width, box.Height, lineHeight);
        var inset = (lineHeight - size) / 2;
        for (var i = 0; i < lines.Count; i++)
        {
            var (x, y) = positions[i];
            _fonts.Draw(lines[i].Text, new Vector2(MathF.Round(x), MathF.Round(y + inset)), size, bold, colour);
        }
    }

    public void TextLine(string text, float x, float y, float size, bool bold, Color colour) => _fonts.Draw(text, new Vector2(x, y), size, bold, colour);

    public void Highlight(string text, int start, int end, float x, float y, float size, bool bold, Color colour)
    {
        foreach (var (left, right) in _fonts.SelectionSpans(text, start, end, size, bold))
        {
            Raylib.DrawRectangleRec(new Rectangle(x + left, y, right - left, size), colour);
        }
    }

    public float Measure(string text, float size, bool bold) => _fonts.Measure(text, size, bold);

    public float CaretX(string text, int index, float size, bool bold) => _fonts.CaretX(text, index, size, bold);

    /// <remarks>The mouse is read in window pixels; the viewport may start beside a margin.</remarks>
    public Vector2? Pointer => Raylib.GetMousePosition() - Origin;

    private static Rectangle ToRectangle(LayoutRect r) => new(r.X, r.Y, r.Width, r.Height);
}
