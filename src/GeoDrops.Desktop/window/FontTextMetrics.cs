using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window;

/// <summary>The carets of text as the window's fonts shape it, for text fields to find the character under the pointer.</summary>
public sealed class FontTextMetrics(FontAtlas fonts) : ITextMetrics
{
    public float CaretX(string text, int index, float size) => fonts.CaretX(text, index, size, false);
}
