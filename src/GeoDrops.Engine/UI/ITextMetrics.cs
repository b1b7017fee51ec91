namespace GeoDrops.Engine.UI;

/// <summary>
/// Where a caret stands in a line of text as the host draws it (shaped, in visual order for mixed directions), so
/// a text field finds the character under the pointer. The host registers one; without one every character
/// counts half the font size.
/// </summary>
public interface ITextMetrics
{
    /// <summary>The caret before character <paramref name="index"/>, from the text's left edge, in the units of <paramref name="size"/>.</summary>
    float CaretX(string text, int index, float size);
}
