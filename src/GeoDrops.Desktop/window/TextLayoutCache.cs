namespace GeoDrops.Desktop.window;

/// <summary>
/// Remembers laid-out text so that a still screen costs no measuring. Entries are keyed by everything that
/// changes the result (the fonts are loaded once and never change); the whole cache is dropped when it grows past
/// its limit (a window being resized makes a new entry per width).
/// </summary>
public sealed class TextLayoutCache
{
    private readonly record struct Key(string Text, float Size, float Width, bool Wrap, int MaxLines, bool Bold);

    private readonly Dictionary<Key, IReadOnlyList<TextLine>> _entries = [];
    private readonly int _limit;

    public TextLayoutCache(int limit = 4096) => _limit = limit;

    public int Count => _entries.Count;

    public IReadOnlyList<TextLine> Get(string text, float size, float width, bool wrap, int maxLines, bool bold,
        Func<string, float> measure)
    {
        var key = new Key(text, size, width, wrap, maxLines, bold);
        if (_entries.TryGetValue(key, out var lines))
        {
            return lines;
        }
        if (_entries.Count >= _limit)
        {
            _entries.Clear();
        }
        lines = TextLayout.Lay(text, width, wrap, maxLines, measure);
        _entries[key] = lines;
        return lines;
    }
}
