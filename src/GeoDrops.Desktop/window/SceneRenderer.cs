using System.Numerics;
using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;
using Raylib_cs;
using EngineImage = GeoDrops.Engine.UI.Image;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Draws the screen-space canvases of the loaded scenes, node by node in the UI tree's order, each inside its
/// clip. Open dropdown lists are drawn last, over everything else and unclipped. Call between BeginDrawing
/// and EndDrawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures;
    private readonly TextLayoutCache _layouts = new();
    private readonly TileMapDrawer _maps;
    private readonly SceneGpuState _gpu = new();
    private readonly List<(Dropdown Dropdown, float Scale)> _openDropdowns = [];
    private LayoutRect? _scissor;
    private Vector2 _origin;
    private int _screenWidth;
    private int _screenHeight;
    private double _time;

    private Camera2D ViewportCamera => new(_origin, Vector2.Zero, 0, 1);

    public SceneRenderer(FontAtlas fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _maps = new TileMapDrawer(fonts, textures);
    }

    /// <summary>Draws the scene filling the window.</summary>
    public void Draw(GameRuntime runtime) => Draw(runtime, Vector2.Zero, runtime.Screen.Width, runtime.Screen.Height);

    /// <summary>
    /// Draws the scene into the viewport at <paramref name="origin"/> (the runtime's screen size), inside a window
    /// of the given size whose margins beside the viewport stay plain.
    /// </summary>
    public void Draw(GameRuntime runtime, Vector2 origin, int windowWidth, int windowHeight)
    {
        _screenWidth = runtime.Screen.Width;
        _screenHeight = runtime.Screen.Height;
        _origin = origin;
        _time = runtime.Time.Time;
        _openDropdowns.Clear();
        var margins = _screenWidth < windowWidth || _screenHeight < windowHeight;
        Raylib.ClearBackground(margins ? Palette.Margin : Palette.Background);
        if (margins)
        {
            Raylib.DrawRectangle((int)origin.X, (int)origin.Y, _screenWidth, _screenHeight, Palette.Background);
        }
        ModelSceneDrawer.Draw(runtime, _gpu, origin);
        Raylib.BeginMode2D(ViewportCamera);
        try
        {
            DrawScene(runtime);
        }
        finally
        {
            if (_scissor is not null)
            {
                Raylib.EndScissorMode();
                _scissor = null;
            }
            Raylib.EndMode2D();
        }
    }

    private void DrawScene(GameRuntime runtime)
    {
        foreach (var node in UiTree.DrawOrder(runtime))
        {
            if (node.Clip.Width <= 0 || node.Clip.Height <= 0)
            {
                continue;
            }
            SetClip(node.Clip);
            DrawNode(node);
        }
        SetClip(null);
        foreach (var (dropdown, scale) in _openDropdowns)
        {
            DrawOpenList(dropdown, scale);
        }
        _textures.Sweep(runtime.Scenes.LoadCount);
    }

    private void DrawNode(UiNode node)
    {
        var obj = node.Object;
        var scale = node.Canvas.ScaleFactor;
        var r = node.ScreenRect;
        var button = obj.GetComponent<Button>();

        foreach (var component in obj.Components)
        {
            if (!component.Enabled || component.IsDestroyed)
            {
                continue;
            }
            switch (component)
            {
                case EngineImage image:
                    DrawImage(image, r, scale, button);
                    break;
                case RawImage raw:
                    DrawRawImage(raw, r);
                    break;
                case GeoDrops.App.ar.ArCameraView arView:
                    ArWorldDrawer.Draw(arView, _gpu, _textures, _fonts, r, _origin);
                    // The 3D and texture passes end on raylib's plain screen transform, which would draw the
                    // rest of the screen at the window's corner instead of in the viewport.
                    Raylib.BeginMode2D(ViewportCamera);
                    break;
                case ProgressBar bar:
                    DrawProgressBar(bar, r);
                    break;
                case TileMapView map:
                    SetClip(node.Clip.Intersect(r));
                    _maps.Draw(map, r, scale);
                    SetClip(node.Clip);
                    break;
            }
        }
        foreach (var component in obj.Components)
        {
            if (!component.Enabled || component.IsDestroyed)
            {
                continue;
            }
            switch (component)
            {
                case Toggle toggle:
                    DrawToggle(toggle, r);
                    break;
                case Slider slider:
                    DrawSlider(slider, r);
                    break;
                case TextLabel label:
                    DrawLabel(label, r, scale);
                    break;
                case TextInput input:
                    DrawTextInput(input, r, scale, node.Clip);
                    break;
                case Dropdown dropdown:
                    DrawDropdown(dropdown, r, scale, hasBackground: obj.GetComponent<EngineImage>() is not null);
                    break;
            }
        }
    }

    private void DrawImage(EngineImage image, LayoutRect r, float scale, Button? button)
    {
        var colour = button is null ? image.Colour : Palette.ForButtonState(image.Colour, button.Interactable, button.IsPressed);
        if (colour.A == 0)
        {
            return;
        }
        var tint = Palette.ToRaylib(colour);
        if (image.Sprite is { } sprite)
        {
            if (!_textures.TryGet(sprite.Texture, out var gpu))
            {
                return;
            }
            // Sprite rectangles count rows from the bottom; texture rows start at the top.
            var source = new Rectangle(sprite.Rect.X, sprite.Texture.Height - sprite.Rect.Y - sprite.Rect.Height, sprite.Rect.Width, sprite.Rect.Height);
            var dest = image.PreserveAspect ? FitInside(r, source.Width / source.Height) : r;
            Raylib.DrawTexturePro(gpu, source, ToRectangle(dest), Vector2.Zero, 0, tint);
            return;
        }
        FillRect(r, tint, image.CornerRadius * scale);
    }

    private void DrawRawImage(RawImage raw, LayoutRect r)
    {
        var tint = Palette.ToRaylib(raw.Colour);
        if (tint.A == 0)
        {
            return;
        }
        if (raw.Texture is not { } texture)
        {
            FillRect(r, tint, 0);
            return;
        }
        texture.NoteDrawnWidth(r.Width);
        var uv = raw.UvRect;
        var source = new Rectangle(uv.X * texture.Width, (1 - uv.Y - uv.Height) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        if (_textures.TryGetPlanes(texture, out var planes))
        {
            // A video picture: its colours are worked out from its planes while it is drawn.
            _textures.Yuv.Begin(planes);
            Raylib.DrawTexturePro(planes.Luma, source, ToRectangle(r), Vector2.Zero, 0, tint);
            YuvFrames.End();
            return;
        }
        if (!_textures.TryGet(texture, out var gpu))
        {
            return;
        }
        Raylib.DrawTexturePro(gpu, source, ToRectangle(r), Vector2.Zero, 0, tint);
    }

    private static void DrawProgressBar(ProgressBar bar, LayoutRect r)
    {
        FillRect(r, Palette.ToRaylib(bar.CurrentTrackColour), 0);
        FillRect(r with { Width = r.Width * bar.Value }, Palette.ToRaylib(bar.CurrentFillColour), 0);
    }

    private void DrawLabel(TextLabel label, LayoutRect r, float scale)
    {
        var colour = Palette.ToRaylib(label.Colour);
        if (colour.A == 0 || string.IsNullOrEmpty(label.Text))
        {
            return;
        }
        DrawTextBlock(label.Text, r, label.FontSize * scale, label.Alignment, label.Bold, label.Wrap, label.MaxLines, colour);
    }

    private void DrawTextBlock(string text, LayoutRect box, float size, TextAlignment alignment, bool bold, bool wrap, int maxLines, Color colour)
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

    private void DrawTextInput(TextInput input, LayoutRect r, float scale, LayoutRect clip)
    {
        var size = input.FontSize * scale;
        if (size < 1)
        {
            return;
        }
        var pad = size * 0.35f;
        var inner = new LayoutRect(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        var empty = input.Text.Length == 0;
        var shown = empty ? input.Placeholder : input.Text;
        var colour = empty ? Palette.Placeholder : Palette.ToRaylib(input.TextColour);
        if (!input.Interactable)
        {
            colour = Palette.Disabled(colour);
        }

        // Scroll long text sideways so that the caret stays in view.
        var caretX = empty ? 0 : _fonts.CaretX(input.Text, input.CaretPosition, size, false);
        var scroll = Math.Max(0, caretX - inner.Width);
        var textY = MathF.Round(r.Y + (r.Height - size) / 2);

        var fieldClip = clip.Intersect(r);
        if (fieldClip.Width <= 0 || fieldClip.Height <= 0)
        {
            return;
        }
        SetClip(fieldClip);
        if (input.AllSelected && !empty)
        {
            // Ctrl+A: the whole text is what the next key replaces.
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(inner.X - scroll), textY, _fonts.Measure(input.Text, size, false), size), Palette.Selected);
        }
        _fonts.Draw(shown, new Vector2(MathF.Round(inner.X - scroll), textY), size, false, colour);
        if (input.IsFocused && _time % 1.0 < 0.5)
        {
            var width = Math.Max(1f, size * 0.06f);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(inner.X - scroll + caretX), textY, width, size), Palette.ToRaylib(input.TextColour));
        }
        SetClip(clip);
    }

    private void DrawDropdown(Dropdown dropdown, LayoutRect r, float scale, bool hasBackground)
    {
        if (!hasBackground)
        {
            FillRect(r, Palette.Field, 0);
            Raylib.DrawRectangleLinesEx(ToRectangle(r), 1, Palette.Border);
        }
        var size = dropdown.FontSize * scale;
        var pad = size * 0.4f;
        var arrow = size * 0.5f;
        var textColour = dropdown.Interactable ? Palette.Text : Palette.Disabled(Palette.Text);
        var captionBox = new LayoutRect(r.X + pad, r.Y, Math.Max(0, r.Width - 3 * pad - arrow), r.Height);
        DrawTextBlock(dropdown.CaptionText, captionBox, size, TextAlignment.Left, false, true, 1, textColour);

        var cx = r.X + r.Width - pad - arrow / 2;
        var cy = r.Y + r.Height / 2;
        // Counter-clockwise on screen, as raylib wants triangles.
        Raylib.DrawTriangle(new Vector2(cx - arrow / 2, cy - arrow / 4), new Vector2(cx, cy + arrow / 4), new Vector2(cx + arrow / 2, cy - arrow / 4), textColour);
        if (dropdown.IsOpen)
        {
            _openDropdowns.Add((dropdown, scale));
        }
    }

    private void DrawOpenList(Dropdown dropdown, float scale)
    {
        var size = dropdown.FontSize * scale;
        var pad = size * 0.4f;
        var mouse = Raylib.GetMousePosition();
        LayoutRect? whole = null;
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            var row = ToScreen(dropdown.OptionRect(i), scale);
            var background = i == dropdown.Value ? Palette.Selected
                : Raylib.CheckCollisionPointRec(mouse, ToRectangle(row)) ? Palette.Hover : Palette.Field;
            FillRect(row, background, 0);
            DrawTextBlock(dropdown.Options[i], row with { X = row.X + pad, Width = Math.Max(0, row.Width - 2 * pad) }, size, TextAlignment.Left, false, true, 1, Palette.Text);
            whole = whole is { } w ? new LayoutRect(w.X, w.Y, w.Width, row.YMax - w.Y) : row;
        }
        if (whole is { } list)
        {
            Raylib.DrawRectangleLinesEx(ToRectangle(list), 1, Palette.Border);
        }
    }

    private static void DrawToggle(Toggle toggle, LayoutRect r)
    {
        var side = Math.Min(r.Width, r.Height) * 0.7f;
        var box = new LayoutRect(r.X + (Math.Min(r.Width, r.Height) - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        var accent = toggle.Interactable ? Palette.Accent : Palette.Disabled(Palette.Accent);
        var border = toggle.Interactable ? Palette.Border : Palette.Disabled(Palette.Border);
        if (toggle.IsOn)
        {
            FillRect(box, accent, side * 0.15f);
            var thickness = Math.Max(1.5f, side * 0.12f);
            var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
            var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
            var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.3f);
            Raylib.DrawLineEx(a, b, thickness, Palette.Field);
            Raylib.DrawLineEx(b, c, thickness, Palette.Field);
        }
        else
        {
            FillRect(box, Palette.Field, side * 0.15f);
            Raylib.DrawRectangleLinesEx(ToRectangle(box), Math.Max(1, side * 0.08f), border);
        }
    }

    private static void DrawSlider(Slider slider, LayoutRect r)
    {
        var handle = Math.Max(3, Math.Min(r.Height * 0.4f, r.Width / 4));
        var trackHeight = Math.Max(2, r.Height * 0.2f);
        var left = r.X + handle;
        var span = Math.Max(0, r.Width - 2 * handle);
        var cy = r.Y + r.Height / 2;
        var accent = slider.Interactable ? Palette.Accent : Palette.Disabled(Palette.Accent);
        var track = new LayoutRect(left, cy - trackHeight / 2, span, trackHeight);
        FillRect(track, Palette.Track, trackHeight / 2);
        var x = left + span * Math.Clamp(slider.NormalizedValue, 0, 1);
        FillRect(track with { Width = x - left }, accent, trackHeight / 2);
        Raylib.DrawCircleV(new Vector2(x, cy), handle, accent);
    }

    private LayoutRect ToScreen(LayoutRect canvasRect, float scale)
        => new(canvasRect.X * scale, _screenHeight - (canvasRect.Y + canvasRect.Height) * scale, canvasRect.Width * scale, canvasRect.Height * scale);

    private static LayoutRect FitInside(LayoutRect r, float aspect)
    {
        if (aspect <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new LayoutRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new LayoutRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private static void FillRect(LayoutRect r, Color colour, float cornerRadius)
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

    private static Rectangle ToRectangle(LayoutRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Sets the scissor to a clip rectangle (screen pixels); a clip covering the screen, or null, turns it off.</summary>
    private void SetClip(LayoutRect? clip)
    {
        if (clip is { } c && c.X <= 0 && c.Y <= 0 && c.XMax >= _screenWidth && c.YMax >= _screenHeight)
        {
            clip = null;
        }
        if (clip is null && (_origin.X > 0 || _origin.Y > 0))
        {
            // Beside the margins nothing may spill out of the viewport.
            clip = new LayoutRect(0, 0, _screenWidth, _screenHeight);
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
            Raylib.BeginScissorMode(x + (int)_origin.X, y + (int)_origin.Y, (int)MathF.Ceiling(s.XMax) - x, (int)MathF.Ceiling(s.YMax) - y);
        }
        else
        {
            Raylib.EndScissorMode();
        }
        _scissor = clip;
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
