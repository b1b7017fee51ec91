using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.location;

/// <summary>
/// The title and distance of a drop marker, in a bubble over its pin: while the pointer rests on the marker, and
/// after a tap has chosen it until a tap elsewhere on the map. The markers' own labels stay their numbers; this
/// says which drop a number stands for. Distances are from the query position, as in the list.
/// </summary>
public sealed class MarkerDetails : Component
{
    /// <summary>How close to a pin, in screen pixels, the pointer or a tap must come to mean that marker.</summary>
    public const float ReachPixels = 44;

    /// <summary>How far above a pin's tip its head lies, in screen pixels at scale 1: the point the reach is measured from.</summary>
    public const float PinHeadPixels = 36;

    public TileMapView? Map;
    public ModelLoader? ModelLoader;
    /// <summary>The bubble, a child of the map anchored at its bottom-left corner with its pivot at its bottom centre.</summary>
    public TextLabel? Bubble;

    private readonly List<MarkerPlacement> _placed = [];
    private MapMarker? _chosen;
    private MapMarker? _hovered;
    private Vector2 _lastPointer = new(float.NaN);
    private long _lastRevision = -1;

    /// <summary>The marker a tap chose, if any.</summary>
    public MapMarker? Chosen => _chosen;

    /// <summary>The marker whose details are shown, if any.</summary>
    public MapMarker? Shown { get; private set; }

    /// <summary>What the bubble says for a drop: its title (or the marker's number when it has none) and its distance.</summary>
    public static string DetailsText(MapMarker marker, double? kilometres)
    {
        var title = marker.Tag is MarkedDrop { Title.Length: > 0 } drop ? drop.Title : marker.Label;
        var distance = kilometres is { } km ? ModelLoader.FormatDistance(km) : "";
        return distance.Length == 0 ? title : title + " \u00B7 " + distance;
    }

    protected override void OnSceneStart()
    {
        Map ??= TileMapView.SharedIn(Runtime);
        Map?.MapClick.AddListener(_ => OnMapTap());
        Bubble?.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Map is null || Bubble is null)
        {
            return;
        }
        var input = Runtime.Input;
        // Markers are looked up again only when the pointer or the map moved, not on every still frame.
        if (input.PointerPosition != _lastPointer || Map.Revision != _lastRevision)
        {
            _lastPointer = input.PointerPosition;
            _lastRevision = Map.Revision;
            _hovered = !input.PointerDown && Map.ScreenRect.Contains(input.PointerPosition) ? MarkerNear(input.PointerPosition) : null;
        }
        if (_chosen is { IsShown: false })
        {
            _chosen = null;
        }
        Show(_hovered is { IsShown: true } ? _hovered : _chosen);
    }

    private void OnMapTap()
    {
        if (Map is null)
        {
            return;
        }
        _chosen = MarkerNear(Runtime.Input.PointerPosition);
        Show(_chosen);
    }

    /// <summary>The shown marker whose pin head lies nearest the screen point within reach, the latest made on a tie.</summary>
    private MapMarker? MarkerNear(Vector2 screen)
    {
        Map!.CollectVisibleMarkers(_placed);
        var scale = Map.SceneObject.Layout.Canvas?.ScaleFactor ?? 1;
        var reach = ReachPixels * scale;
        MapMarker? best = null;
        var bestDistance = float.MaxValue;
        foreach (var (marker, at) in _placed)
        {
            var head = at - new Vector2(0, PinHeadPixels * scale);
            var distance = Vector2.Distance(head, screen);
            if (distance <= reach && distance <= bestDistance)
            {
                best = marker;
                bestDistance = distance;
            }
        }
        return best;
    }

    private void Show(MapMarker? marker)
    {
        if (Bubble is null || Map is null)
        {
            return;
        }
        Shown = marker;
        if (marker is null)
        {
            if (Bubble.SceneObject.ActiveSelf)
            {
                Bubble.SceneObject.SetActive(false);
            }
            return;
        }
        double? kilometres = ModelLoader is null
            ? null
            : ModelLoader.CalculateDistance(ModelLoader.userLatitude, ModelLoader.userLongitude, marker.Position.Latitude, marker.Position.Longitude);
        var text = DetailsText(marker, kilometres);
        if (Bubble.Text != text)
        {
            Bubble.Text = text;
        }
        // Over the pin's head, kept inside the map; the layout works in canvas units with y up.
        var r = Map.ScreenRect;
        var scale = Map.SceneObject.Layout.Canvas?.ScaleFactor ?? 1;
        var tip = Map.GeoToScreen(marker.Position);
        var width = Bubble.SceneObject.Layout.Width;
        var mapWidth = r.Width / scale;
        var x = Math.Clamp((tip.X - r.X) / scale, width / 2, Math.Max(width / 2, mapWidth - width / 2));
        var y = Math.Clamp((r.YMax - tip.Y) / scale + PinHeadPixels * 2, 0, Math.Max(0, r.Height / scale - Bubble.SceneObject.Layout.Height));
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (Bubble.SceneObject.Layout.AnchoredPosition != at)
        {
            Bubble.SceneObject.Layout.AnchoredPosition = at;
        }
        if (!Bubble.SceneObject.ActiveSelf)
        {
            Bubble.SceneObject.SetActive(true);
        }
    }
}
