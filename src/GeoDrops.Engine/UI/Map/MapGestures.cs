using System.Numerics;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// What the pointer does to a map, in screen pixels: a drag pans, the wheel zooms about the pointer, and a second
/// press soon after a tap and near it, if it drags, zooms about the tap (one finger's pinch: down spreads the map,
/// up gathers it).
/// </summary>
internal sealed class MapGestures(MapViewport viewport)
{
    /// <summary>How far from the last tap, in screen pixels, a second press may land and still start a pinch.</summary>
    private const float DoubleTapReach = 60;

    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapScreen;
    private bool _pinchArmed;
    private bool _pinching;
    private Vector2 _pinchAnchor;

    public double WheelZoomStep { get; set; } = 0.5;

    public float PinchPixelsPerZoomLevel { get; set; } = 150;

    public double DoubleTapSeconds { get; set; } = 0.35;

    public bool IsDragging { get; private set; }

    public bool IsPinching => _pinching;

    public void Press(Vector2 screen, double now)
        => _pinchArmed = now - _lastTapTime <= DoubleTapSeconds && Vector2.Distance(screen, _lastTapScreen) <= DoubleTapReach;

    /// <summary>A press that did not become a drag; returns the place tapped.</summary>
    public GeoPoint Tap(Vector2 screen, double now)
    {
        _lastTapTime = now;
        _lastTapScreen = screen;
        _pinchArmed = false;
        return viewport.ScreenToGeo(screen);
    }

    public void DragStart()
    {
        IsDragging = true;
        _pinching = _pinchArmed;
        _pinchArmed = false;
        _pinchAnchor = _lastTapScreen;
    }

    public void Drag(Vector2 screenDelta)
    {
        if (_pinching)
        {
            viewport.ZoomAround(_pinchAnchor, screenDelta.Y / PinchPixelsPerZoomLevel);
            return;
        }
        viewport.PanByScreenPixels(screenDelta);
    }

    public void DragEnd()
    {
        IsDragging = false;
        _pinching = false;
        _lastTapTime = double.NegativeInfinity;
    }

    public void Wheel(Vector2 pointer, float delta)
    {
        var r = viewport.ScreenRect;
        // The event system sends the wheel to the map under the pointer; the centre serves a caller that did not.
        var at = r.Contains(pointer) ? pointer : new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        viewport.ZoomAround(at, delta * WheelZoomStep);
    }
}
