using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// The map's tiles: which ones the viewport shows, fetching them through a <see cref="TileFetchQueue"/> into a
/// bounded <see cref="TileMemoryCache"/>, and what to draw meanwhile. A tile of the current zoom not yet loaded
/// is stood in for by the part of a cached ancestor (up to <see cref="TileMapView.MaxStandInLevels"/> levels up)
/// or, failing that, by its cached children, scaled.
/// </summary>
internal sealed class MapTileLayer(MapViewport viewport, int maxCachedTiles, long maxCachedBytes) : IDisposable
{
    private readonly List<(TileId Tile, double Distance)> _visibleScratch = [];
    private readonly List<TileId> _wantedScratch = [];
    private readonly List<TileDraw> _exactScratch = [];
    private TileMemoryCache? _cache;
    private TileFetchQueue? _fetcher;
    private string? _template;
    private bool _warnedNoRequests;

    public TileMemoryCache Cache => _cache ??= new TileMemoryCache(maxCachedTiles, maxCachedBytes);

    public TileFetchQueue? Fetcher => _fetcher;

    public bool IsBusy => _fetcher?.IsBusy ?? false;

    public string? Template
    {
        get => _template;
        set
        {
            _template = value;
            _fetcher?.SetTemplate(value is null ? null : new TileUrlTemplate(value));
        }
    }

    /// <summary>
    /// Hands the fetcher the tiles in view, nearest the centre first, and collects finished downloads; returns
    /// whether a tile arrived. Without web requests (asked of <paramref name="requests"/> until there are some)
    /// the map shows no tiles, and says so once.
    /// </summary>
    public bool Update(Func<WebRequests?> requests, Logger log, Func<double> now, int maxConcurrent)
    {
        if (EnsureFetcher(requests, log, now) is not { } fetcher)
        {
            return false;
        }
        _wantedScratch.Clear();
        foreach (var (tile, _) in VisibleTiles())
        {
            _wantedScratch.Add(tile);
        }
        fetcher.MaxConcurrent = maxConcurrent;
        fetcher.Want(_wantedScratch);
        return fetcher.Poll();
    }

    /// <summary>The tiles to draw, stand-ins first and the tiles of the current zoom over them.</summary>
    public void CollectTileDraws(List<TileDraw> into)
    {
        into.Clear();
        var cache = Cache;
        _exactScratch.Clear();
        foreach (var (tile, _) in VisibleTiles())
        {
            var dest = TileScreenRect(tile);
            if (cache.TryGet(tile, out var texture))
            {
                _exactScratch.Add(new TileDraw(texture, new LayoutRect(0, 0, texture.Width, texture.Height), dest, false));
                continue;
            }
            if (!AddAncestorStandIn(tile, dest, into))
            {
                AddChildStandIns(tile, into);
            }
        }
        into.AddRange(_exactScratch);
    }

    /// <summary>Stops the downloads and lets go of the cached tiles; a later frame would start afresh.</summary>
    public void Dispose()
    {
        _fetcher?.Dispose();
        _fetcher = null;
        _cache?.Clear();
    }

    private TileFetchQueue? EnsureFetcher(Func<WebRequests?> requests, Logger log, Func<double> now)
    {
        if (_fetcher is not null)
        {
            return _fetcher;
        }
        if (requests() is not { } web)
        {
            if (!_warnedNoRequests)
            {
                _warnedNoRequests = true;
                log.Warning("The map has no web requests to fetch tiles with; it shows none.");
            }
            return null;
        }
        _fetcher = new TileFetchQueue(url => web.GetTexture(url, DownloadCaps.Tile), Cache, log, now);
        _fetcher.SetTemplate(_template is null ? null : new TileUrlTemplate(_template));
        return _fetcher;
    }

    private List<(TileId Tile, double Distance)> VisibleTiles()
    {
        _visibleScratch.Clear();
        var r = viewport.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return _visibleScratch;
        }
        var z = viewport.TileZoom;
        var n = 1 << z;
        var s = viewport.PixelsPerWorld;
        var halfW = r.Width / 2 / s;
        var halfH = r.Height / 2 / s;
        var (centreX, centreY) = (viewport.CentreX, viewport.CentreY);
        var x0 = Math.Max(0, (int)Math.Floor((centreX - halfW) * n));
        var x1 = Math.Min(n - 1, (int)Math.Floor((centreX + halfW) * n));
        var y0 = Math.Max(0, (int)Math.Floor((centreY - halfH) * n));
        var y1 = Math.Min(n - 1, (int)Math.Floor((centreY + halfH) * n));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = (x + 0.5) / n - centreX;
                var dy = (y + 0.5) / n - centreY;
                _visibleScratch.Add((new TileId(z, x, y), dx * dx + dy * dy));
            }
        }
        // Tiles nearest the centre are fetched first: that is where the user looks.
        _visibleScratch.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return _visibleScratch;
    }

    private LayoutRect TileScreenRect(TileId tile)
    {
        var n = (double)(1 << tile.Zoom);
        var a = viewport.WorldToScreen(tile.X / n, tile.Y / n);
        var b = viewport.WorldToScreen((tile.X + 1) / n, (tile.Y + 1) / n);
        return new LayoutRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private bool AddAncestorStandIn(TileId tile, LayoutRect dest, List<TileDraw> into)
    {
        var ancestor = tile;
        for (var k = 1; k <= TileMapView.MaxStandInLevels && ancestor.Zoom > 0; k++)
        {
            ancestor = ancestor.Parent;
            if (Cache.TryGet(ancestor, out var texture))
            {
                var parts = 1 << k;
                var w = (float)texture.Width / parts;
                var h = (float)texture.Height / parts;
                var ox = tile.X - (ancestor.X << k);
                var oy = tile.Y - (ancestor.Y << k);
                into.Add(new TileDraw(texture, new LayoutRect(ox * w, oy * h, w, h), dest, true));
                return true;
            }
        }
        return false;
    }

    private void AddChildStandIns(TileId tile, List<TileDraw> into)
    {
        if (tile.Zoom >= WebMercator.MaxZoom)
        {
            return;
        }
        for (var dy = 0; dy < 2; dy++)
        {
            for (var dx = 0; dx < 2; dx++)
            {
                var child = new TileId(tile.Zoom + 1, tile.X * 2 + dx, tile.Y * 2 + dy);
                if (Cache.TryGet(child, out var texture))
                {
                    into.Add(new TileDraw(texture, new LayoutRect(0, 0, texture.Width, texture.Height), TileScreenRect(child), true));
                }
            }
        }
    }
}
