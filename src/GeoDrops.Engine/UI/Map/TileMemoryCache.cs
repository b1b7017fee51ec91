using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// Decoded tiles kept in memory, least recently used first out, bounded both by count and by pixel bytes.
/// An evicted texture is destroyed so that a renderer frees its GPU copy too. Main thread only.
/// </summary>
public sealed class TileMemoryCache
{
    private readonly Dictionary<TileId, LinkedListNode<(TileId Tile, Texture2D Texture, long Bytes)>> _index = [];
    private readonly LinkedList<(TileId Tile, Texture2D Texture, long Bytes)> _order = new();

    /// <param name="maxTiles">At most this many tiles (at least 1).</param>
    /// <param name="maxBytes">At most this many bytes of RGBA pixels (at least one tile's worth is always kept).</param>
    public TileMemoryCache(int maxTiles = 256, long maxBytes = 64L * 1024 * 1024)
    {
        MaxTiles = Math.Max(1, maxTiles);
        MaxBytes = Math.Max(1, maxBytes);
    }

    public int MaxTiles { get; }

    public long MaxBytes { get; }

    public int Count => _index.Count;

    public long Bytes { get; private set; }

    public bool Contains(TileId tile) => _index.ContainsKey(tile);

    /// <summary>The tile's texture, marking it as just used.</summary>
    public bool TryGet(TileId tile, out Texture2D texture)
    {
        if (_index.TryGetValue(tile, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            texture = node.Value.Texture;
            return true;
        }
        texture = null!;
        return false;
    }

    /// <summary>The tile's texture without changing its place in the eviction order (for lookups that may fail over to others).</summary>
    public Texture2D? Peek(TileId tile) => _index.TryGetValue(tile, out var node) ? node.Value.Texture : null;

    public void Add(TileId tile, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Remove(tile);
        var bytes = (long)texture.Width * texture.Height * 4;
        _index[tile] = _order.AddFirst((tile, texture, bytes));
        Bytes += bytes;
        while (_order.Count > 1 && (_order.Count > MaxTiles || Bytes > MaxBytes))
        {
            Evict(_order.Last!);
        }
    }

    public bool Remove(TileId tile)
    {
        if (!_index.TryGetValue(tile, out var node))
        {
            return false;
        }
        Evict(node);
        return true;
    }

    public void Clear()
    {
        while (_order.Last is { } last)
        {
            Evict(last);
        }
    }

    private void Evict(LinkedListNode<(TileId Tile, Texture2D Texture, long Bytes)> node)
    {
        _order.Remove(node);
        _index.Remove(node.Value.Tile);
        Bytes -= node.Value.Bytes;
        node.Value.Texture.Destroy();
    }
}
