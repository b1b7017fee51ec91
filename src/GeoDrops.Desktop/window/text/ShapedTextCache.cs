namespace GeoDrops.Desktop.window.text;

/// <summary>
/// Shaped lines by text and weight, so a still screen shapes nothing. Dropped whole past its limit: the lines on
/// screen are shaped again once, the rest were not needed.
/// </summary>
public sealed class ShapedTextCache
{
    private readonly Dictionary<(string Text, bool Bold), ShapedText> _entries = [];
    private readonly int _limit;

    public ShapedTextCache(int limit = 4096) => _limit = limit;

    public int Count => _entries.Count;

    public ShapedText? Find(string text, bool bold) => _entries.GetValueOrDefault((text, bold));

    public ShapedText Get(string text, bool bold, TextShaper shaper)
    {
        if (_entries.TryGetValue((text, bold), out var shaped))
        {
            return shaped;
        }
        if (_entries.Count >= _limit)
        {
            _entries.Clear();
        }
        shaped = shaper.Shape(text, bold);
        _entries[(text, bold)] = shaped;
        return shaped;
    }
}
