/*
 * Turns drawing calls into short lines of text in Shapes, in call order, so a test can compare a
 * picture as a list of strings. The first word of a line names the kind of shape, and the rest
 * holds rounded positions, sizes and an eight-digit colour. Clip state lives in a stack that
 * PushClip, PopClip and SetClip change and Clip reads. Shapes only grows here, so a caller that
 * draws twice must clear it in between.
 */
using System.Globalization;
using System.Numerics;
using GeoDrops.Desktop.window.widgets;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;
using Raylib_cs;
using EngineTexture = GeoDrops.Engine.Media.Texture2D;

namespace GeoDrops.Desktop.Tests.Window.Widgets;

/// <summary>
/// A widget surface that draws nothing and writes down what it was asked to draw, one line per shape, so drawers
/// are tested headless. Text measures a fixed half of its size per character.
/// </summary>
internal sealed class RecordingSurface : IWidgetSurface
{
    /// <summary>
    /// The top entry is the clip in force, already narrowed by the ones under it, so a reader needs
    /// no other entry.
    /// </summary>
    private readonly Stack<LayoutRect> _clips = new();

    public List<string> Shapes { get; } = [];

    public Vector2? Pointer { get; set; }

    public LayoutRect? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    public void Fill(LayoutRect r, Color colour, float cornerRadius)
        => Shapes.Add(Invariant($"fill {Rect(r)} {Hex(colour)}{(cornerRadius > 0 ? $" round {cornerRadius:0.#}" : "")}"));

    public void Outline(LayoutRect r, float thickness, Color colour) => Shapes.Add(Invariant($"outline {Rect(r)} {thickness:0.#} {Hex(colour)}"));

    /// <summary>
    /// Shares its first word with TextLine, so a test that splits on the first space sees "line"
    /// for both.
    /// </summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color colour) => Shapes.Add(Invariant($"line {from.X:0},{from.Y:0} {to.X:0},{to.Y:0} {Hex(colour)}"));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour) => Shapes.Add(Invariant($"triangle {Hex(colour)}"));

    public void Circle(Vector2 centre, float radius, Color colour) => Shapes.Add(Invariant($"circle {centre.X:0},{centre.Y:0} {radius:0.#} {Hex(colour)}"));

    public void Picture(EngineTexture texture, Rectangle source, LayoutRect dest, Color tint, Vector2? chromaKey)
        => Shapes.Add(Invariant($"picture {source.X:0},{source.Y:0} {source.Width:0}x{source.Height:0} -> {Rect(dest)}{(chromaKey is null ? "" : " keyed")}"));

    public float ShownWidth(LayoutRect r) => r.Width;

    public void Text(string text, LayoutRect box, float size, TextAlignment alignment, bool bold, bool wrap, int maxLines, Color colour)
        => Shapes.Add(Invariant($"text '{text}' {Rect(box)} {size:0.#} {Hex(colour)}"));

    public void TextLine(string text, float x, float y, float size, bool bold, Color colour) => Shapes.Add(Invariant($"line of text '{text}' at {x:0},{y:0} {Hex(colour)}"));

    public void Highlight(string text, int start, int end, float x, float y, float size, bool bold, Color colour)
        => Shapes.Add(Invariant($"highlight {start}..{end} at {x:0},{y:0} {Hex(colour)}"));

    public float Measure(string text, float size, bool bold) => text.Length * size / 2;

    /// <summary>
    /// An index outside the text is pulled to its nearest end: index 9 in "hello" at size 40 gives
    /// 5 * 40 / 2 = 100.
    /// </summary>
    public float CaretX(string text, int index, float size, bool bold) => Math.Clamp(index, 0, text.Length) * size / 2;

    public void SetClip(LayoutRect? clip)
    {
        // Replaces all nested clips at once and records no shape, unlike PushClip and PopClip.
        _clips.Clear();
        if (clip is { } c)
        {
            _clips.Push(c);
        }
    }

    public void PushClip(LayoutRect r)
    {
        // Nested clips can only shrink: pushing 50..200 inside 0..100 leaves 50..100.
        _clips.Push(Clip is { } c ? c.Intersect(r) : r);
        Shapes.Add(Invariant($"clip {Rect(_clips.Peek())}"));
    }

    public void PopClip()
    {
        // Needs a matching push, since popping an empty stack throws before "unclip" is written.
        _clips.Pop();
        Shapes.Add("unclip");
    }

    private static string Rect(LayoutRect r) => Invariant($"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");

    private static string Hex(Color c) => Invariant($"#{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}");

    /// <summary>
    /// Formats with the invariant culture, so a decimal such as 2.5 keeps its point on a machine
    /// that writes a comma.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
