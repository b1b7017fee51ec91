using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// A pan-and-zoom map of slippy tiles filling its object's rectangle. A drag pans it, the wheel zooms about the
/// pointer, and a double tap held and dragged up or down zooms about the tap (one finger's pinch). A tap that
/// does not become a drag raises <see cref="MapClick"/> with the place under the pointer. Tiles come from
/// <see cref="TileUrlTemplate"/> through a <see cref="TileFetchQueue"/> into a bounded
/// <see cref="TileMemoryCache"/>; while the tiles of the current zoom load, cached tiles of nearby zooms stand in
/// for them, scaled. Markers, the user's position with its accuracy circle and the attribution are drawn by
/// the host's renderer from the placements this view computes. All geometry is in screen pixels.
/// </summary>
public sealed class TileMapView : Component, ITapHandler, IDragHandler
{
    /// <summary>How many zoom levels up a missing tile may borrow from an ancestor.</summary>
    public const int MaxStandInLevels = 6;

    private readonly List<ReverseGeocodingRequest> _geocoding = [];
    private readonly List<(TileId Tile, double Distance)> _visibleScratch = [];
    private readonly List<TileId> _wantedScratch = [];
    private readonly List<TileDraw> _exactScratch = [];
    private readonly Dictionary<(long X, long Y), int> _clusterIndex = [];
    private readonly List<(Vector2 Sum, int Count, MapMarker First)> _clusterSums = [];
    private readonly List<List<MapMarker>> _bucketScratch = [];
    private readonly List<MarkerPlacement> _placedScratch = [];
    private readonly List<MarkerClusterCells.Cell> _cellScratch = [];
    private readonly MarkerClusterCells _clusterCells = new();
    private (double WorldPixels, double CellPixels, long MarkersRevision) _lastClusterRequest = (double.NaN, double.NaN, -1);
    private readonly int _maxCachedTiles;
    private readonly long _maxCachedBytes;
    private TileMemoryCache? _cache;
    private TileFetchQueue? _fetcher;
    private string? _tileUrlTemplate;
    private double _centreX = 0.5;
    private double _centreY = 0.5;
    private double _zoom = 2;
    private GeoPoint? _userPosition;
    private double _userAccuracy;
    private string _attribution = "";
    private bool _warnedNoRequests;
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapScreen;
    private bool _pinchArmed;
    private bool _pinching;
    private Vector2 _pinchAnchor;

    /// <param name="maxCachedTiles">Memory cache bound by count.</param>
    /// <param name="maxCachedBytes">Memory cache bound by decoded bytes (a 256-pixel tile is 256 KB).</param>
    public TileMapView(int maxCachedTiles = 256, long maxCachedBytes = 64L * 1024 * 1024)
    {
        _maxCachedTiles = maxCachedTiles;
        _maxCachedBytes = maxCachedBytes;
        MarkerManager.Changed += Touch;
    }

    /// <summary>The first active map view of the loaded scenes: the map a screen's components share.</summary>
    public static TileMapView? SharedIn(GameRuntime runtime) => runtime.FindComponent<TileMapView>();

    public MarkerManager MarkerManager { get; } = new();

    /// <summary>Raised on a tap that did not become a drag, with the place under the pointer.</summary>
    public UiEvent<GeoPoint> MapClick { get; } = new();

    public int MinZoom { get; set; }

    public int MaxZoom { get; set; } = 19;

    /// <summary>Zoom levels per wheel notch.</summary>
    public double WheelZoomStep { get; set; } = 0.5;

    /// <summary>Screen pixels of vertical drag per zoom level in the one-finger pinch.</summary>
    public float PinchPixelsPerZoomLevel { get; set; } = 150;

    /// <summary>A second press within this time of a tap, near it, starts a one-finger pinch if it drags.</summary>
    public double DoubleTapSeconds { get; set; } = 0.35;

    public int MaxConcurrentDownloads { get; set; } = 4;

    /// <summary>Where tiles come from, with {z}, {x} and {y}; null shows no tiles.</summary>
    public string? TileUrlTemplate
    {
        get => _tileUrlTemplate;
        set
        {
            _tileUrlTemplate = value;
            _fetcher?.SetTemplate(value is null ? null : new TileUrlTemplate(value));
            Touch();
        }
    }

    /// <summary>The credit the tile source asks to be shown on the map ("© OpenStreetMap contributors").</summary>
    public string Attribution
    {
        get => _attribution;
        set
        {
            _attribution = value ?? "";
            Touch();
        }
    }

    /// <summary>The maps web service's reverse-geocoding address, without query (".../maps/api/geocode/json").</summary>
    public string? ReverseGeocodingUrl { get; set; }

    public Colour BackgroundColour { get; set; } = Colour.FromHex(0xE3E8E0);

    /// <summary>Bumped whenever what the view shows changes (it moved, a tile arrived, a marker came); hosts redraw on a change.</summary>
    public long Revision { get; private set; }

    /// <summary>Whether the view is being dragged, or still fetching tiles: reasons to keep drawing frames.</summary>
    public bool IsAnimating => _pinching || IsDragging || (_fetcher?.IsBusy ?? false);

    public bool IsDragging { get; private set; }

    public TileMemoryCache Cache => _cache ??= new TileMemoryCache(_maxCachedTiles, _maxCachedBytes);

    /// <summary>The fetch queue, once the view has a web request maker (null before the first frame or without one).</summary>
    public TileFetchQueue? Fetcher => _fetcher;

    public GeoPoint Centre
    {
        get => WebMercator.FromWorld(_centreX, _centreY);
        set
        {
            (_centreX, _centreY) = WebMercator.ToWorld(new GeoPoint(value.Latitude, WebMercator.WrapLongitude(value.Longitude)));
            ClampCentre();
            Touch();
        }
    }

    public double Zoom
    {
        get => _zoom;
        set
        {
            _zoom = ClampZoom(value);
            Touch();
        }
    }

    /// <summary>The zoom level whose tiles are shown: the nearest whole level.</summary>
    public int TileZoom => Math.Clamp((int)Math.Round(_zoom), Math.Max(0, MinZoom), Math.Min(WebMercator.MaxZoom, MaxZoom));

    /// <summary>The user's position, drawn as a dot; null hides it.</summary>
    public GeoPoint? UserPosition
    {
        get => _userPosition;
        set
        {
            if (_userPosition != value)
            {
                _userPosition = value;
                Touch();
            }
        }
    }

    /// <summary>Radius of the circle drawn around the user's dot, in metres; 0 draws none.</summary>
    public double UserAccuracyMetres
    {
        get => _userAccuracy;
        set
        {
            var v = double.IsFinite(value) ? Math.Max(0, value) : 0;
            if (v != _userAccuracy)
            {
                _userAccuracy = v;
                Touch();
            }
        }
    }

    /// <summary>The view's rectangle in screen pixels (y down).</summary>
    public LayoutRect ScreenRect => SceneObject.Layout.ScreenRect;

    /// <summary>The place under the pointer now.</summary>
    public GeoPoint PointerCoordinates => ScreenToGeo(Runtime.Input.PointerPosition);

    /// <summary>Screen pixels per normalised world unit at the current zoom.</summary>
    public double PixelsPerWorld => WebMercator.WorldPixels(_zoom);

    public GeoPoint ScreenToGeo(Vector2 screen)
    {
        var (x, y) = ScreenToWorld(screen);
        return WebMercator.FromWorld(x, y);
    }

    public Vector2 GeoToScreen(GeoPoint point)
    {
        var (x, y) = WebMercator.ToWorld(point);
        return WorldToScreen(x, y);
    }

    /// <summary>Moves the map with the pointer: content follows a drag of this many screen pixels.</summary>
    public void PanByScreenPixels(Vector2 delta)
    {
        var s = PixelsPerWorld;
        _centreX -= delta.X / s;
        _centreY -= delta.Y / s;
        ClampCentre();
        Touch();
    }

    /// <summary>Zooms by a number of levels keeping the place under a screen point where it is.</summary>
    public void ZoomAround(Vector2 screen, double levels)
    {
        var (wx, wy) = ScreenToWorld(screen);
        var zoom = ClampZoom(_zoom + levels);
        if (zoom == _zoom)
        {
            return;
        }
        _zoom = zoom;
        var r = ScreenRect;
        var s = PixelsPerWorld;
        _centreX = wx - (screen.X - (r.X + r.Width / 2)) / s;
        _centreY = wy - (screen.Y - (r.Y + r.Height / 2)) / s;
        ClampCentre();
        Touch();
    }

    /// <summary>A two-finger pinch for hosts that have one: the map scales by <paramref name="scale"/> about the fingers' centre.</summary>
    public void Pinch(Vector2 screenCentre, double scale)
    {
        if (scale > 0 && double.IsFinite(scale))
        {
            ZoomAround(screenCentre, Math.Log2(scale));
        }
    }

    /// <summary>Makes a reverse-geocoding request for a place (send it with <see cref="ReverseGeocodingRequest.Send"/>).</summary>
    public ReverseGeocodingRequest CreateReverseGeocodingRequest(GeoPoint position, string? key)
    {
        var requests = Runtime.Services.TryGet<WebRequests>() ?? throw new InvalidOperationException("no web requests have been registered by the host");
        var request = new ReverseGeocodingRequest(requests, ReverseGeocodingUrl ?? "", position, key);
        request.OnSend = _geocoding.Add;
        return request;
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

    /// <summary>The shown markers inside the view (with a margin for their pins and labels), in creation order.</summary>
    public void CollectVisibleMarkers(List<MarkerPlacement> into, float margin = 48)
    {
        into.Clear();
        var r = ScreenRect;
        var s = PixelsPerWorld;
        var left = r.X - margin;
        var right = r.X + r.Width + margin;
        var top = r.Y - margin;
        var bottom = r.Y + r.Height + margin;
        var cx = r.X + r.Width / 2 - _centreX * s;
        var cy = r.Y + r.Height / 2 - _centreY * s;
        // Only the markers bucketed under the view are visited, unless so many are (zoomed out, or most markers in
        // sight) that putting them back in creation order costs more than going through every marker once.
        var grid = MarkerManager.Grid;
        var (worldLeft, worldTop) = ((left - cx) / s, (top - cy) / s);
        var (worldRight, worldBottom) = ((right - cx) / s, (bottom - cy) / s);
        var all = MarkerManager.InCreationOrder;
        var candidates = -1;
        if (MarkerGrid.CellsCovering(worldLeft, worldTop, worldRight, worldBottom) <= all.Count / 8)
        {
            candidates = 0;
            grid.CollectBuckets(worldLeft, worldTop, worldRight, worldBottom, _bucketScratch);
            foreach (var bucket in _bucketScratch)
            {
                candidates += bucket.Count;
            }
        }
        if (candidates < 0 || (long)candidates * (BitOperations.Log2((uint)candidates) + 1) > all.Count)
        {
            PlaceShown(all, into, cx, cy, s, left, right, top, bottom);
            return;
        }
        foreach (var bucket in _bucketScratch)
        {
            PlaceShown(bucket, into, cx, cy, s, left, right, top, bottom);
        }
        if (_bucketScratch.Count > 1)
        {
            into.Sort(static (a, b) => a.Marker.Sequence.CompareTo(b.Marker.Sequence));
        }
    }

    private static void PlaceShown(List<MapMarker> markers, List<MarkerPlacement> into,
        double cx, double cy, double s, double left, double right, double top, double bottom)
    {
        for (var i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.IsShown)
            {
                continue;
            }
            var x = cx + m.WorldX * s;
            var y = cy + m.WorldY * s;
            if (x >= left && x <= right && y >= top && y <= bottom)
            {
                into.Add(new MarkerPlacement(m, new Vector2((float)x, (float)y)));
            }
        }
    }

    /// <summary>
    /// Groups placed markers by cells of the world grid <paramref name="cellPixels"/> wide at the current zoom.
    /// The cells are fixed to the map rather than the screen, so a cluster keeps its members while the map pans,
    /// and splits as the map zooms in. Clusters come in the order of their first member.
    /// </summary>
    public void ClusterMarkers(IReadOnlyList<MarkerPlacement> placed, List<MarkerCluster> into, float cellPixels = 80)
    {
        into.Clear();
        _clusterIndex.Clear();
        _clusterSums.Clear();
        var s = PixelsPerWorld;
        var cell = Math.Max(1, cellPixels);
        foreach (var (marker, screen) in placed)
        {
            var key = ((long)Math.Floor(marker.WorldX * s / cell), (long)Math.Floor(marker.WorldY * s / cell));
            if (_clusterIndex.TryGetValue(key, out var index))
            {
                var (sum, count, first) = _clusterSums[index];
                _clusterSums[index] = (sum + screen, count + 1, first);
            }
            else
            {
                _clusterIndex[key] = _clusterSums.Count;
                _clusterSums.Add((screen, 1, marker));
            }
        }
        foreach (var (sum, count, first) in _clusterSums)
        {
            into.Add(new MarkerCluster(sum / count, count, first));
        }
    }

    /// <summary>
    /// The clusters <see cref="ClusterMarkers"/> makes of the markers <see cref="CollectVisibleMarkers"/> places
    /// (positions equal to within float rounding); returns how many markers they hold. While the zoom and the
    /// markers stay as they were in the previous call (a pan), the markers grouped by cell are kept, and a cell
    /// wholly in view gives its cluster without its members being visited.
    /// </summary>
    public int CollectVisibleClusters(List<MarkerCluster> into, float cellPixels = 80, float margin = 48)
    {
        var s = PixelsPerWorld;
        var cell = (double)Math.Max(1, cellPixels);
        var request = (s, cell, MarkerManager.Revision);
        if (!_clusterCells.IsFor(s, cell, request.Revision))
        {
            // A zoom animation changes the cells every frame: grouping all markers anew each time would cost more.
            if (_lastClusterRequest != request)
            {
                _lastClusterRequest = request;
                CollectVisibleMarkers(_placedScratch, margin);
                ClusterMarkers(_placedScratch, into, cellPixels);
                return _placedScratch.Count;
            }
            _clusterCells.Rebuild(MarkerManager.InCreationOrder, s, cell, request.Revision);
        }
        into.Clear();
        var r = ScreenRect;
        var left = r.X - margin;
        var right = r.X + r.Width + margin;
        var top = r.Y - margin;
        var bottom = r.Y + r.Height + margin;
        var cx = r.X + r.Width / 2 - _centreX * s;
        var cy = r.Y + r.Height / 2 - _centreY * s;
        var (x0, y0) = _clusterCells.CellOf((left - cx) / s, (top - cy) / s);
        var (x1, y1) = _clusterCells.CellOf((right - cx) / s, (bottom - cy) / s);
        _cellScratch.Clear();
        if ((double)(x1 - x0 + 1) * (y1 - y0 + 1) > _clusterCells.Count)
        {
            foreach (var c in _clusterCells.All)
            {
                if (c.X >= x0 && c.X <= x1 && c.Y >= y0 && c.Y <= y1)
                {
                    _cellScratch.Add(c);
                }
            }
        }
        else
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (_clusterCells.TryGet(x, y, out var c))
                    {
                        _cellScratch.Add(c);
                    }
                }
            }
        }
        var placed = 0;
        foreach (var c in _cellScratch)
        {
            // A pixel of slack keeps members on a cell's edge, placed to within rounding, out of the wholesale case.
            var inside = cx + c.X * cell >= left + 1 && cx + (c.X + 1) * cell <= right - 1
                && cy + c.Y * cell >= top + 1 && cy + (c.Y + 1) * cell <= bottom - 1;
            if (inside)
            {
                var n = c.Members.Count;
                into.Add(new MarkerCluster(new Vector2((float)(cx + c.SumX / n * s), (float)(cy + c.SumY / n * s)), n, c.Members[0]));
                placed += n;
                continue;
            }
            var sum = Vector2.Zero;
            var count = 0;
            MapMarker? first = null;
            foreach (var m in c.Members)
            {
                var x = cx + m.WorldX * s;
                var y = cy + m.WorldY * s;
                if (x >= left && x <= right && y >= top && y <= bottom)
                {
                    sum += new Vector2((float)x, (float)y);
                    count++;
                    first ??= m;
                }
            }
            if (first is not null)
            {
                into.Add(new MarkerCluster(sum / count, count, first));
                placed += count;
            }
        }
        into.Sort(static (a, b) => a.First.Sequence.CompareTo(b.First.Sequence));
        return placed;
    }

    /// <summary>Radius of the accuracy circle in screen pixels at the current zoom.</summary>
    public float UserAccuracyPixels => _userPosition is { } p && _userAccuracy > 0
        ? (float)(_userAccuracy / WebMercator.MetresPerPixel(p.Latitude, _zoom))
        : 0;

    protected internal override void OnFrame()
    {
        if (EnsureFetcher() is { } fetcher)
        {
            _wantedScratch.Clear();
            foreach (var (tile, _) in VisibleTiles())
            {
                _wantedScratch.Add(tile);
            }
            fetcher.MaxConcurrent = MaxConcurrentDownloads;
            fetcher.Want(_wantedScratch);
            if (fetcher.Poll())
            {
                Touch();
            }
        }
        PollGeocoding();
        // Downloads finish on other threads without waking the frame loop: keep frames coming while any run.
        if ((_fetcher?.IsBusy ?? false) || _geocoding.Count > 0)
        {
            Runtime.RequestRedraw();
        }
    }

    protected internal override void OnDestroyed()
    {
        _fetcher?.Dispose();
        _cache?.Clear();
        foreach (var request in _geocoding)
        {
            request.Web.Dispose();
        }
        _geocoding.Clear();
    }

    private TileFetchQueue? EnsureFetcher()
    {
        if (_fetcher is not null)
        {
            return _fetcher;
        }
        var requests = Runtime.Services.TryGet<WebRequests>();
        if (requests is null)
        {
            if (!_warnedNoRequests)
            {
                _warnedNoRequests = true;
                Log.Warning("The map has no web requests to fetch tiles with; it shows none.");
            }
            return null;
        }
        _fetcher = new TileFetchQueue(url => requests.GetTexture(url, DownloadCaps.Tile), Cache, Log, () => Runtime.Time.Time);
        _fetcher.SetTemplate(_tileUrlTemplate is null ? null : new TileUrlTemplate(_tileUrlTemplate));
        return _fetcher;
    }

    private void PollGeocoding()
    {
        for (var i = 0; i < _geocoding.Count; i++)
        {
            var request = _geocoding[i];
            if (!request.Web.IsDone)
            {
                continue;
            }
            _geocoding.RemoveAt(i--);
            var web = request.Web;
            if (web.Result != WebRequestResult.Success)
            {
                Log.Warning($"Reverse geocoding at {MaskedUrl.Of(request.Url)} failed: {web.Error}");
            }
            var text = web.Result is WebRequestResult.Success or WebRequestResult.ProtocolError ? web.Text ?? "" : "";
            web.Dispose();
            try
            {
                request.Complete(text);
            }
            catch (Exception e)
            {
                Log.Error("A reverse-geocoding completion failed: " + e);
            }
        }
    }

    private List<(TileId Tile, double Distance)> VisibleTiles()
    {
        _visibleScratch.Clear();
        var r = ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return _visibleScratch;
        }
        var z = TileZoom;
        var n = 1 << z;
        var s = PixelsPerWorld;
        var halfW = r.Width / 2 / s;
        var halfH = r.Height / 2 / s;
        var x0 = Math.Max(0, (int)Math.Floor((_centreX - halfW) * n));
        var x1 = Math.Min(n - 1, (int)Math.Floor((_centreX + halfW) * n));
        var y0 = Math.Max(0, (int)Math.Floor((_centreY - halfH) * n));
        var y1 = Math.Min(n - 1, (int)Math.Floor((_centreY + halfH) * n));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = (x + 0.5) / n - _centreX;
                var dy = (y + 0.5) / n - _centreY;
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
        var a = WorldToScreen(tile.X / n, tile.Y / n);
        var b = WorldToScreen((tile.X + 1) / n, (tile.Y + 1) / n);
        return new LayoutRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private bool AddAncestorStandIn(TileId tile, LayoutRect dest, List<TileDraw> into)
    {
        var ancestor = tile;
        for (var k = 1; k <= MaxStandInLevels && ancestor.Zoom > 0; k++)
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

    private (double X, double Y) ScreenToWorld(Vector2 screen)
    {
        var r = ScreenRect;
        var s = PixelsPerWorld;
        return (_centreX + (screen.X - (r.X + r.Width / 2)) / s, _centreY + (screen.Y - (r.Y + r.Height / 2)) / s);
    }

    private Vector2 WorldToScreen(double x, double y)
    {
        var r = ScreenRect;
        var s = PixelsPerWorld;
        return new Vector2((float)(r.X + r.Width / 2 + (x - _centreX) * s), (float)(r.Y + r.Height / 2 + (y - _centreY) * s));
    }

    private double ClampZoom(double zoom)
        => double.IsFinite(zoom) ? Math.Clamp(zoom, Math.Max(0, MinZoom), Math.Min(WebMercator.MaxZoom, MaxZoom)) : _zoom;

    private void ClampCentre()
    {
        _centreX = double.IsFinite(_centreX) ? Math.Clamp(_centreX, 0, 1) : 0.5;
        _centreY = double.IsFinite(_centreY) ? Math.Clamp(_centreY, 0, 1) : 0.5;
    }

    /// <summary>Something shown changed: the host must draw the next frame (a still map costs no frames otherwise).</summary>
    private void Touch()
    {
        Revision++;
        // Settings made in an object initializer come before the view belongs to an object.
        if (SceneObject is { } attached)
        {
            attached.Runtime.RequestRedraw();
        }
    }

    // Input. The event system gives canvas points (y up, canvas units); the map works in screen pixels.

    public bool IsInteractable => IsActiveAndEnabled;

    public bool DragsImmediately => false;

    public void OnPress(Vector2 canvasPoint)
    {
        var screen = ToScreen(canvasPoint);
        _pinchArmed = Runtime.Time.Time - _lastTapTime <= DoubleTapSeconds && Vector2.Distance(screen, _lastTapScreen) <= 60;
    }

    public void OnRelease()
    {
    }

    public void OnTap(Vector2 canvasPoint)
    {
        var screen = ToScreen(canvasPoint);
        _lastTapTime = Runtime.Time.Time;
        _lastTapScreen = screen;
        _pinchArmed = false;
        MapClick.Invoke(ScreenToGeo(screen));
    }

    public void OnDragStart(Vector2 canvasPoint)
    {
        IsDragging = true;
        _pinching = _pinchArmed;
        _pinchArmed = false;
        _pinchAnchor = _lastTapScreen;
    }

    public void OnDrag(Vector2 canvasPoint, Vector2 canvasDelta)
    {
        var scale = SceneObject.Layout.Canvas?.ScaleFactor ?? 1;
        var screenDelta = new Vector2(canvasDelta.X * scale, -canvasDelta.Y * scale);
        if (_pinching)
        {
            // Dragging down spreads the map like opening fingers, up gathers it.
            ZoomAround(_pinchAnchor, screenDelta.Y / PinchPixelsPerZoomLevel);
            return;
        }
        PanByScreenPixels(screenDelta);
    }

    public void OnDragEnd()
    {
        IsDragging = false;
        _pinching = false;
        _lastTapTime = double.NegativeInfinity;
        Touch();
    }

    public void OnWheel(float delta)
    {
        var pointer = Runtime.Input.PointerPosition;
        var r = ScreenRect;
        // The event system sends the wheel to the map under the pointer; the centre serves a caller that did not.
        var at = r.Contains(pointer) ? pointer : new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        ZoomAround(at, delta * WheelZoomStep);
    }

    private Vector2 ToScreen(Vector2 canvasPoint)
    {
        var canvas = SceneObject.Layout.Canvas;
        var s = canvas?.ScaleFactor ?? 1;
        return new Vector2(canvasPoint.X * s, Runtime.Screen.Height - canvasPoint.Y * s);
    }
}
