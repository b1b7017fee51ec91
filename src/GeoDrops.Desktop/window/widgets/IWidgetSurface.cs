using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;
using Raylib_cs;
using EngineTexture = GeoDrops.Engine.Media.Texture2D;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// What a widget drawer draws onto: the window's screen, or a placed canvas in the AR world seen through its own
/// transform, or a recording for tests. Coordinates are the surface's pixels with y pointing down, so one drawer
/// lays out a widget the same way on each.
/// </summary>
public interface IWidgetSurface
{
    /// <summary>A filled rectangle, with rounded corners of the given radius (0 for square ones).</summary>
    void Fill(LayoutRect r, Color colour, float cornerRadius);

    /// <summary>A rectangle's edge, drawn inside it.</summary>
    void Outline(LayoutRect r, float thickness, Color colour);

    void Line(Vector2 from, Vector2 to, float thickness, Color colour);

    /// <summary>A filled triangle; its corners go counter-clockwise on the screen.</summary>
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour);

    void Circle(Vector2 centre, float radius, Color colour);

    /// <summary>
    /// A picture's <paramref name="source"/> rectangle (texture pixels, rows from the top) stretched over
    /// <paramref name="dest"/>; a video picture is converted from its planes as it is drawn. A picture not yet on
    /// the GPU is drawn as the surface draws what it cannot show yet.
    /// </summary>
    /// <param name="chromaKey">Keys out green (threshold, softness) for a green-screen video; null draws it as it is.</param>
    void Picture(EngineTexture texture, Rectangle source, LayoutRect dest, Color tint, Vector2? chromaKey);

    /// <summary>About how many pixels wide <paramref name="r"/> comes out on the window, so pictures are decoded no larger than shown.</summary>
    float ShownWidth(LayoutRect r);

    /// <summary>Text in a box: broken into lines when it wraps (at most <paramref name="maxLines"/>, 0 for any), placed by the alignment.</summary>
    void Text(string text, LayoutRect box, float size, TextAlignment alignment, bool bold, bool wrap, int maxLines, Color colour);

    /// <summary>One line of text with its left edge at <paramref name="x"/> and its top at <paramref name="y"/>.</summary>
    void TextLine(string text, float x, float y, float size, bool bold, Color colour);

    /// <summary>
    /// Marks characters <paramref name="start"/> to <paramref name="end"/> of a line drawn with its left edge at
    /// <paramref name="x"/> (a field's selection): where the line changes direction, each stretch of them.
    /// </summary>
    void Highlight(string text, int start, int end, float x, float y, float size, bool bold, Color colour);

    float Measure(string text, float size, bool bold);

    /// <summary>Where a caret before character <paramref name="index"/> stands, in pixels from the text's left edge.</summary>
    float CaretX(string text, int index, float size, bool bold);

    /// <summary>Sets the clip in force (a node's, in the surface's pixels); null clips nothing.</summary>
    void SetClip(LayoutRect? clip);

    /// <summary>Narrows the clip to <paramref name="r"/> (within the clip already in force) until <see cref="PopClip"/>.</summary>
    void PushClip(LayoutRect r);

    void PopClip();

    /// <summary>The pointer in the surface's pixels; null where it cannot be over the surface.</summary>
    Vector2? Pointer { get; }
}
