/*
 * Checks which tile the in-memory cache evicts when its count or byte bound is passed, and how it
 * keeps its byte total. A texture counts as width × height × 4 bytes, and the cache destroys the
 * textures it evicts, so a caller must not go on using them.
 */
using GeoDrops.Engine.Media;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

public sealed class TileMemoryCacheTests
{
    private static TileId T(int x) => new(5, x, 0);

    [Fact]
    public void The_least_recently_used_tile_goes_first_when_the_count_is_reached()
    {
        var cache = new TileMemoryCache(maxTiles: 3);
        var first = new Texture2D(4, 4);
        cache.Add(T(1), first);
        cache.Add(T(2), new Texture2D(4, 4));
        cache.Add(T(3), new Texture2D(4, 4));
        // Reading a tile renews it, so TryGet changes what is evicted next.
        Assert.True(cache.TryGet(T(1), out _)); // 2 is now the oldest

        cache.Add(T(4), new Texture2D(4, 4));

        Assert.Equal(3, cache.Count);
        Assert.True(cache.Contains(T(1)));
        Assert.False(cache.Contains(T(2)));
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void The_byte_bound_evicts_and_destroys_the_evicted_texture()
    {
        // Room for two 8 x 8 tiles (256 bytes each) but not three.
        var cache = new TileMemoryCache(maxTiles: 100, maxBytes: 600);
        var oldest = new Texture2D(8, 8);
        cache.Add(T(1), oldest);
        cache.Add(T(2), new Texture2D(8, 8));
        cache.Add(T(3), new Texture2D(8, 8));

        Assert.Equal(2, cache.Count);
        // A third tile would make 768 bytes, over the 600 allowed, so the oldest goes.
        Assert.Equal(512, cache.Bytes);
        Assert.True(oldest.IsDestroyed);
    }

    [Fact]
    public void A_tile_larger_than_the_whole_bound_is_still_kept_alone()
    {
        var cache = new TileMemoryCache(maxTiles: 10, maxBytes: 100);
        cache.Add(T(1), new Texture2D(8, 8));
        cache.Add(T(2), new Texture2D(8, 8));
        // One tile is 256 bytes against a bound of 100, yet the newest always stays; only the
        // earlier one is evicted.
        Assert.Equal(1, cache.Count);
        Assert.True(cache.Contains(T(2)));
    }

    [Fact]
    public void Replacing_a_tile_counts_its_bytes_once()
    {
        var cache = new TileMemoryCache();
        cache.Add(T(1), new Texture2D(8, 8));
        cache.Add(T(1), new Texture2D(8, 8));
        Assert.Equal(1, cache.Count);
        // The replaced texture's 256 bytes are taken off; otherwise the total would drift upwards
        // and evict too early.
        Assert.Equal(256, cache.Bytes);
    }
}
