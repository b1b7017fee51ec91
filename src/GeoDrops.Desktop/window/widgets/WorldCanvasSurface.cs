using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;
using Raylib_cs;
using EngineTexture = GeoDrops.Engine.Media.Texture2D;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// A placed canvas in the AR world's 3D pass as a widget surface: the drawers' y-down canvas units are turned back
/// into the canvas's plane and through its transform into the world. Each shape lies a hair nearer the viewer than
/// the one before, so later shapes are drawn over earlier ones under the depth test. Text is drawn only where a
/// label's picture was made before the pass (<see cref="ArWorldDrawer"/>); the world has no clip and no pointer.
/// </summary>
internal sealed class WorldCanvasSurface(TextureCache textures, SceneGpuState gpu) : IWidgetSurface
{
    /// <summary>The gap between successive shapes, in canvas units towards the viewer.</summary>
    private const float LayerGap = 0.6f;

    private readonly Dictionary<(string Text, bool Bold, Color Colour), RenderTexture2D> _labels = [];
    private Matrix4x4 _toWorld;
    private int _layer;
    private bool _componentStarted;

    /// <summary>The pass's camera, for how wide a picture comes out on the screen.</summary>
    internal Vector3 Eye { get; set; }

    internal Vector3 Forward { get; set; }

    internal float FocalPixels { get; set; }

    /// <summary>Starts a frame's pass: the labels' pictures made for it, by their text, weight and colour.</summary>
    internal void BeginPass()
    {
        _labels.Clear();
        foreach (var (label, (text, target)) in gpu.ArLabels)
        {
            _labels[(text, label.Bold, Palette.ToRaylib(label.Colour))] = target;
        }
    }

    /// <summary>Starts a canvas: its own transform, layers from its plane up.</summary>
    internal void BeginCanvas(Matrix4x4 canvasToWorld)
    {
        _toWorld = canvasToWorld;
        _layer = 0;
    }

    /// <summary>Starts the next component of the canvas, which lies over the components before it.</summary>
    internal void BeginComponent()
    {
        _layer++;
        _componentStarted = true;
    }

    /// <summary>A canvas rectangle (y up) in the drawers' y-down units.</summary>
    internal static LayoutRect FromCanvas(LayoutRect r) => new(r.X, -r.YMax, r.Width, r.Height);

    public void Fill(LayoutRect r, Color colour, float cornerRadius)
    {
        if (r.Width <= 0 || r.Height <= 0 || colour.A == 0)
        {
            return;
        }
        Quad(r, colour, 0, new Rectangle(0, 0, 1, 1));
    }

    public void Outline(LayoutRect r, float thickness, Color colour)
    {
        Fill(r with { Height = thickness }, colour, 0);
        Fill(r with { Y = r.YMax - thickness, Height = thickness }, colour, 0);
        Fill(r with { Width = thickness }, colour, 0);
        Fill(r with { X = r.XMax - thickness, Width = thickness }, colour, 0);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color colour)
    {
        var along = to - from;
        if (along.LengthSquared() <= 0)
        {
            return;
        }
        var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (thickness / 2);
        var z = NextDepth();
        var a = ToWorld(from - across, z);
        var b = ToWorld(from + across, z);
        var c = ToWorld(to + across, z);
        var d = ToWorld(to - across, z);
        Raylib.DrawTriangle3D(a, b, c, colour);
        Raylib.DrawTriangle3D(a, c, d, colour);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        var z = NextDepth();
        Raylib.DrawTriangle3D(ToWorld(a, z), ToWorld(b, z), ToWorld(c, z), colour);
    }

    public void Circle(Vector2 centre, float radius, Color colour)
    {
        const int segments = 24;
        var z = NextDepth();
        var middle = ToWorld(centre, z);
        for (var i = 0; i < segments; i++)
        {
            var a = centre + (radius * new Vector2(MathF.Cos(i * MathF.Tau / segments), MathF.Sin(i * MathF.Tau / segments)));
            var b = centre + (radius * new Vector2(MathF.Cos((i + 1) * MathF.Tau / segments), MathF.Sin((i + 1) * MathF.Tau / segments)));
            Raylib.DrawTriangle3D(middle, ToWorld(a, z), ToWorld(b, z), colour);
        }
    }

    /// <remarks>A picture not yet on the GPU is drawn as a plain rectangle of its tint, so a placed drop shows its place at once.</remarks>
    public void Picture(EngineTexture texture, Rectangle source, LayoutRect dest, Color tint, Vector2? chromaKey)
    {
        if (dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }
        var uv = texture.Width > 0 && texture.Height > 0
            ? new Rectangle(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height)
            : new Rectangle(0, 0, 1, 1);
        if (textures.TryGetPlanes(texture, out var planes))
        {
            // A video picture: the shader works out its colours (and keys its green) while it is drawn.
            textures.Yuv.Begin(planes, chromaKey);
            Quad(dest, tint, planes.Luma.Id, uv);
            YuvFrames.End();
            return;
        }
        if (!textures.TryGet(texture, out var picture))
        {
            Quad(dest, tint, 0, uv);
            return;
        }
        if (chromaKey is { } key)
        {
            gpu.BeginChromaKey(key);
        }
        Quad(dest, tint, picture.Id, uv);
        if (chromaKey is not null)
        {
            Raylib.EndShaderMode();
        }
    }

    public float ShownWidth(LayoutRect r)
    {
        var left = ToWorld(new Vector2(r.X, r.Y + (r.Height / 2)), 0);
        var right = ToWorld(new Vector2(r.XMax, r.Y + (r.Height / 2)), 0);
        var depth = Vector3.Dot(((left + right) / 2) - Eye, Forward);
        if (depth <= 0.01f)
        {
            return 0;
        }
        return Vector3.Distance(left, right) / depth * FocalPixels;
    }

    /// <summary>A label's picture at the label's font size, centred in its box and shrunk to fit its width.</summary>
    public void Text(string text, LayoutRect box, float size, TextAlignment alignment, bool bold, bool wrap, int maxLines, Color colour)
    {
        if (!_labels.TryGetValue((text, bold, colour), out var target))
        {
            return;
        }
        var height = size * 1.3f;
        var width = height * target.Texture.Width / target.Texture.Height;
        if (width > box.Width)
        {
            height *= box.Width / width;
            width = box.Width;
        }
        var rect = new LayoutRect(box.X + ((box.Width - width) / 2), box.Y + ((box.Height - height) / 2), width, height);
        // Render textures come out upside down.
        Quad(rect, Color.White, target.Texture.Id, new Rectangle(0, 1, 1, -1));
    }

    public void TextLine(string text, float x, float y, float size, bool bold, Color colour)
    {
        if (_labels.TryGetValue((text, bold, colour), out var target))
        {
            var width = size * 1.3f * target.Texture.Width / target.Texture.Height;
            Quad(new LayoutRect(x, y, width, size * 1.3f), Color.White, target.Texture.Id, new Rectangle(0, 1, 1, -1));
        }
    }

    /// <remarks>No field in the world has the focus, so nothing there is ever selected.</remarks>
    public void Highlight(string text, int start, int end, float x, float y, float size, bool bold, Color colour)
    {
    }

    /// <remarks>No text is measured in the world; what needs a measure (a field's caret) stands at the text's start.</remarks>
    public float Measure(string text, float size, bool bold) => 0;

    public float CaretX(string text, int index, float size, bool bold) => 0;

    public void SetClip(LayoutRect? clip)
    {
    }

    public void PushClip(LayoutRect r)
    {
    }

    public void PopClip()
    {
    }

    public Vector2? Pointer => null;

    /// <summary>The depth of the next shape: the component's own layer for its first shape, one more for each after.</summary>
    private float NextDepth()
    {
        if (!_componentStarted)
        {
            _layer++;
        }
        _componentStarted = false;
        return _layer * LayerGap;
    }

    private Vector3 ToWorld(Vector2 p, float z) => Vector3.Transform(new Vector3(p.X, -p.Y, z), _toWorld);

    /// <param name="uv">The part of the texture shown, as fractions with rows from the top; a negative height turns it upside down.</param>
    private void Quad(LayoutRect r, Color tint, uint textureId, Rectangle uv)
    {
        var z = NextDepth();
        // The drawers' top edge (smaller y) is the canvas's upper one.
        var tl = ToWorld(new Vector2(r.X, r.Y), z);
        var tr = ToWorld(new Vector2(r.XMax, r.Y), z);
        var br = ToWorld(new Vector2(r.XMax, r.YMax), z);
        var bl = ToWorld(new Vector2(r.X, r.YMax), z);
        if (textureId == 0)
        {
            Raylib.DrawTriangle3D(bl, br, tr, tint);
            Raylib.DrawTriangle3D(bl, tr, tl, tint);
            return;
        }
        var top = uv.Y;
        var bottom = uv.Y + uv.Height;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv.X, bottom);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.X + uv.Width, bottom);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv.X + uv.Width, top);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(uv.X, top);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
