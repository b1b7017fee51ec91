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
/// <remarks>
/// The view is the component the scene and the event system know; its parts each keep one concern: the
/// viewport (<see cref="MapViewport"/>), the pointer's gestures (<see cref="MapGestures"/>), the tiles
/// (<see cref="MapTileLayer"/>), the markers' placement and clusters (<see cref="MapMarkerLayer"/>) and the
/// reverse-geocoding requests (<see cref="MapGeocoding"/>).
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component ends in OnDestroyed, which the scene calls and which releases the tiles and the geocoding requests; the scene owns its components, not the code that adds one.")]
public sealed class TileMapView : Component, ITapHandler, IDragHandler
{
    /// <summary>How many zoom levels up a missing tile may borrow from an ancestor.</summary>
    public const int MaxStandInLevels = 6;

    private readonly MapViewport _viewport;
    private readonly MapGestures _gestures;
    private readonly MapTileLayer _tiles;
    private readonly MapMarkerLayer _markers;
    private readonly MapGeocoding _geocoding = new();
    private GeoPoint? _userPosition;
    private double _userAccuracy;
    private string _attribution = "";

    /// <param name="maxCachedTiles">Memory cache bound by count.</param>
    /// <param name="maxCachedBytes">Memory cache bound by decoded bytes (a 256-pixel tile is 256 KB).</param>
    public TileMapView(int maxCachedTiles = 256, long maxCachedBytes = 64L * 1024 * 1024)
    {
        _viewport = new MapViewport(() => SceneObject.Layout.ScreenRect, Touch);
        _gestures = new MapGestures(_viewport);
        _tiles = new MapTileLayer(_viewport, maxCachedTiles, maxCachedBytes);
        _markers = new MapMarkerLayer(_viewport, MarkerManager);
        MarkerManager.Changed += Touch;
    }

    /// <summary>The first active map view of the loaded scenes: the map a screen's components share.</summary>
    public static TileMapView? SharedIn(GameRuntime runtime) => runtime.FindComponent<TileMapView>();

    public MarkerManager MarkerManager { get; } = new();

    /// <summary>Raised on a tap that did not become a drag, with the place under the pointer.</summary>
    public UiEvent<GeoPoint> MapClick { get; } = new();

    public int MinZoom
    {
        get => _viewport.MinZoom;
        set => _viewport.MinZoom = value;
    }

    public int MaxZoom
    {
        get => _viewport.MaxZoom;
        set => _viewport.MaxZoom = value;
    }

    /// <summary>Zoom levels per wheel notch.</summary>
    public double WheelZoomStep
    {
        get => _gestures.WheelZoomStep;
        set => _gestures.WheelZoomStep = value;
    }

    /// <summary>Screen pixels of vertical drag per zoom level in the one-finger pinch.</summary>
    public float PinchPixelsPerZoomLevel
    {
        get => _gestures.PinchPixelsPerZoomLevel;
        set => _gestures.PinchPixelsPerZoomLevel = value;
    }

    /// <summary>A second press within this time of a tap, near it, starts a one-finger pinch if it drags.</summary>
    public double DoubleTapSeconds
    {
        get => _gestures.DoubleTapSeconds;
        set => _gestures.DoubleTapSeconds = value;
    }

    public int MaxConcurrentDownloads { get; set; } = 4;

    /// <summary>Where tiles come from, with {z}, {x} and {y}; null shows no tiles.</summary>
    public string? TileUrlTemplate
    {
        get => _tiles.Template;
        set
        {
            _tiles.Template = value;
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
    public bool IsAnimating => _gestures.IsPinching || IsDragging || _tiles.IsBusy;

    public bool IsDragging => _gestures.IsDragging;

    public TileMemoryCache Cache => _tiles.Cache;

    /// <summary>The fetch queue, once the view has a web request maker (null before the first frame or without one).</summary>
    public TileFetchQueue? Fetcher => _tiles.Fetcher;

    public GeoPoint Centre
    {
        get => _viewport.Centre;
        set => _viewport.Centre = value;
    }

    public double Zoom
    {
        get => _viewport.Zoom;
        set => _viewport.Zoom = value;
    }

    /// <summary>The zoom level whose tiles are shown: the nearest whole level.</summary>
    public int TileZoom => _viewport.TileZoom;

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
    public double PixelsPerWorld => _viewport.PixelsPerWorld;

    /// <summary>Radius of the accuracy circle in screen pixels at the current zoom.</summary>
    public float UserAccuracyPixels => _userPosition is { } p && _userAccuracy > 0
        ? (float)(_userAccuracy / _viewport.MetresPerPixel(p.Latitude))
        : 0;

    public GeoPoint ScreenToGeo(Vector2 screen) => _viewport.ScreenToGeo(screen);

    public Vector2 GeoToScreen(GeoPoint point) => _viewport.GeoToScreen(point);

    /// <summary>Moves the map with the pointer: content follows a drag of this many screen pixels.</summary>
    public void PanByScreenPixels(Vector2 delta) => _viewport.PanByScreenPixels(delta);

    /// <summary>Zooms by a number of levels keeping the place under a screen point where it is.</summary>
    public void ZoomAround(Vector2 screen, double levels) => _viewport.ZoomAround(screen, levels);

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
        return _geocoding.Create(requests, ReverseGeocodingUrl ?? "", position, key);
    }

    /// <summary>The tiles to draw, stand-ins first and the tiles of the current zoom over them.</summary>
    public void CollectTileDraws(List<TileDraw> into) => _tiles.CollectTileDraws(into);

    /// <summary>The shown markers inside the view (with a margin for their pins and labels), in creation order.</summary>
    public void CollectVisibleMarkers(List<MarkerPlacement> into, float margin = 48) => _markers.CollectVisibleMarkers(into, margin);

    /// <summary>
    /// Groups placed markers by cells of the world grid <paramref name="cellPixels"/> wide at the current zoom.
    /// The cells are fixed to the map rather than the screen, so a cluster keeps its members while the map pans,
    /// and splits as the map zooms in. Clusters come in the order of their first member.
    /// </summary>
    public void ClusterMarkers(IReadOnlyList<MarkerPlacement> placed, List<MarkerCluster> into, float cellPixels = 80)
        => _markers.ClusterMarkers(placed, into, cellPixels);

    /// <summary>
    /// The clusters <see cref="ClusterMarkers"/> makes of the markers <see cref="CollectVisibleMarkers"/> places
    /// (positions equal to within float rounding); returns how many markers they hold. While the zoom and the
    /// markers stay as they were in the previous call (a pan), the markers grouped by cell are kept, and a cell
    /// wholly in view gives its cluster without its members being visited.
    /// </summary>
    public int CollectVisibleClusters(List<MarkerCluster> into, float cellPixels = 80, float margin = 48)
        => _markers.CollectVisibleClusters(into, cellPixels, margin);

    protected internal override void OnFrame()
    {
        if (_tiles.Update(() => Runtime.Services.TryGet<WebRequests>(), Log, () => Runtime.Time.Time, MaxConcurrentDownloads))
        {
            Touch();
        }
        _geocoding.Poll(Log);
        // Downloads finish on other threads without waking the frame loop: keep frames coming while any run.
        if (_tiles.IsBusy || _geocoding.IsWaiting)
        {
            Runtime.RequestRedraw();
        }
    }

    protected internal override void OnDestroyed()
    {
        _tiles.Dispose();
        _geocoding.Dispose();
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

    public void OnPress(Vector2 canvasPoint) => _gestures.Press(ToScreen(canvasPoint), Runtime.Time.Time);

    public void OnRelease()
    {
    }

    public void OnTap(Vector2 canvasPoint) => MapClick.Invoke(_gestures.Tap(ToScreen(canvasPoint), Runtime.Time.Time));

    public void OnDragStart(Vector2 canvasPoint) => _gestures.DragStart();

    public void OnDrag(Vector2 canvasPoint, Vector2 canvasDelta)
    {
        var scale = SceneObject.Layout.Canvas?.ScaleFactor ?? 1;
        _gestures.Drag(new Vector2(canvasDelta.X * scale, -canvasDelta.Y * scale));
    }

    public void OnDragEnd()
    {
        _gestures.DragEnd();
        Touch();
    }

    public void OnWheel(float delta) => _gestures.Wheel(Runtime.Input.PointerPosition, delta);

    private Vector2 ToScreen(Vector2 canvasPoint)
    {
        var canvas = SceneObject.Layout.Canvas;
        var s = canvas?.ScaleFactor ?? 1;
        return new Vector2(canvasPoint.X * s, Runtime.Screen.Height - canvasPoint.Y * s);
    }
}
