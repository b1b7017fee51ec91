using System.Numerics;
using GeoDrops.Engine.Layout;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// Where a map looks and how close: the centre in normalised world units (0..1 both ways, Web Mercator), the
/// zoom, and the conversions between that world and screen pixels inside the view's rectangle. Every change
/// that moves what is shown reports through <c>changed</c>, so the view can ask for a frame.
/// </summary>
internal sealed class MapViewport(Func<LayoutRect> screenRect, Action changed)
{
    private double _centreX = 0.5;
    private double _centreY = 0.5;
    private double _zoom = 2;

    public int MinZoom { get; set; }

    public int MaxZoom { get; set; } = 19;

    public LayoutRect ScreenRect => screenRect();

    public double CentreX => _centreX;

    public double CentreY => _centreY;

    public GeoPoint Centre
    {
        get => WebMercator.FromWorld(_centreX, _centreY);
        set
        {
            (_centreX, _centreY) = WebMercator.ToWorld(new GeoPoint(value.Latitude, WebMercator.WrapLongitude(value.Longitude)));
            ClampCentre();
            changed();
        }
    }

    public double Zoom
    {
        get => _zoom;
        set
        {
            _zoom = ClampZoom(value);
            changed();
        }
    }

    /// <summary>The zoom level whose tiles are shown: the nearest whole level.</summary>
    public int TileZoom => Math.Clamp((int)Math.Round(_zoom), Math.Max(0, MinZoom), Math.Min(WebMercator.MaxZoom, MaxZoom));

    /// <summary>Screen pixels per normalised world unit at the current zoom.</summary>
    public double PixelsPerWorld => WebMercator.WorldPixels(_zoom);

    /// <summary>Where the world's origin lies on screen: a world point (x, y) is at origin + (x, y) * <see cref="PixelsPerWorld"/>.</summary>
    public (double X, double Y) ScreenOrigin
    {
        get
        {
            var r = ScreenRect;
            var s = PixelsPerWorld;
            return (r.X + r.Width / 2 - _centreX * s, r.Y + r.Height / 2 - _centreY * s);
        }
    }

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

    public (double X, double Y) ScreenToWorld(Vector2 screen)
    {
        var r = ScreenRect;
        var s = PixelsPerWorld;
        return (_centreX + (screen.X - (r.X + r.Width / 2)) / s, _centreY + (screen.Y - (r.Y + r.Height / 2)) / s);
    }

    public Vector2 WorldToScreen(double x, double y)
    {
        var r = ScreenRect;
        var s = PixelsPerWorld;
        return new Vector2((float)(r.X + r.Width / 2 + (x - _centreX) * s), (float)(r.Y + r.Height / 2 + (y - _centreY) * s));
    }

    /// <summary>Moves the map with the pointer: content follows a drag of this many screen pixels.</summary>
    public void PanByScreenPixels(Vector2 delta)
    {
        var s = PixelsPerWorld;
        _centreX -= delta.X / s;
        _centreY -= delta.Y / s;
        ClampCentre();
        changed();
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
        changed();
    }

    /// <summary>Metres on the ground one screen pixel covers at a latitude, at the current zoom.</summary>
    public double MetresPerPixel(double latitude) => WebMercator.MetresPerPixel(latitude, _zoom);

    private double ClampZoom(double zoom)
        => double.IsFinite(zoom) ? Math.Clamp(zoom, Math.Max(0, MinZoom), Math.Min(WebMercator.MaxZoom, MaxZoom)) : _zoom;

    private void ClampCentre()
    {
        _centreX = double.IsFinite(_centreX) ? Math.Clamp(_centreX, 0, 1) : 0.5;
        _centreY = double.IsFinite(_centreY) ? Math.Clamp(_centreY, 0, 1) : 0.5;
    }
}
