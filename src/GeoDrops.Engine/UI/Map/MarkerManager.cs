namespace GeoDrops.Engine.UI.Map;

/// <summary>The markers of one map view, in the order they were created (later ones are drawn over earlier ones).</summary>
public sealed class MarkerManager
{
    private readonly List<MapMarker> _markers = [];

    internal event Action? Changed;

    public int Count => _markers.Count;

    public IReadOnlyList<MapMarker> Markers => _markers;

    /// <summary>Adds a marker; the latitude is kept within Web Mercator's square and the longitude wrapped into ±180.</summary>
    public MapMarker CreateMarker(double longitude, double latitude, string? label)
    {
        var marker = new MapMarker(new GeoPoint(WebMercator.ClampLatitude(latitude), WebMercator.WrapLongitude(longitude)), label ?? "");
        _markers.Add(marker);
        Changed?.Invoke();
        return marker;
    }

    public bool Remove(MapMarker marker)
    {
        var removed = _markers.Remove(marker);
        if (removed)
        {
            Changed?.Invoke();
        }
        return removed;
    }

    public void Clear()
    {
        _markers.Clear();
        Changed?.Invoke();
    }
}
