namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// The markers of one map view, in the order they were created (later ones are drawn over earlier ones), and
/// the filter that decides which of them are shown. Hidden markers stay in the list, so counts and numbering
/// over all markers are unaffected by what is shown.
/// </summary>
public sealed class MarkerManager
{
    private readonly List<MapMarker> _markers = [];
    private long _created;

    private Func<MapMarker, bool>? _shows;

    internal event Action? Changed;

    /// <summary>Bumped whenever markers come, go or are shown or hidden: what caches of the shown markers check.</summary>
    internal long Revision { get; private set; }

    public int Count => _markers.Count;

    /// <summary>How many markers the current filter shows.</summary>
    public int ShownCount { get; private set; }

    public IReadOnlyList<MapMarker> Markers => _markers;

    internal List<MapMarker> InCreationOrder => _markers;

    /// <summary>The markers bucketed by place, kept in step with <see cref="Markers"/>.</summary>
    internal MarkerGrid Grid { get; } = new();

    /// <summary>Adds a marker; the latitude is kept within Web Mercator's square and the longitude wrapped into ±180.</summary>
    public MapMarker CreateMarker(double longitude, double latitude, string? label, object? tag = null)
    {
        var marker = new MapMarker(new GeoPoint(WebMercator.ClampLatitude(latitude), WebMercator.WrapLongitude(longitude)), label ?? "", tag, _created++);
        marker.IsShown = Passes(marker);
        if (marker.IsShown)
        {
            ShownCount++;
        }
        _markers.Add(marker);
        Grid.Add(marker);
        Revision++;
        Changed?.Invoke();
        return marker;
    }

    /// <summary>
    /// Shows only the markers <paramref name="shows"/> accepts, now and as they are created; null shows them all.
    /// </summary>
    public void ShowOnly(Func<MapMarker, bool>? shows)
    {
        _shows = shows;
        var shown = 0;
        foreach (var marker in _markers)
        {
            marker.IsShown = Passes(marker);
            if (marker.IsShown)
            {
                shown++;
            }
        }
        ShownCount = shown;
        Revision++;
        Changed?.Invoke();
    }

    public bool Remove(MapMarker marker)
    {
        var removed = _markers.Remove(marker);
        if (removed)
        {
            Grid.Remove(marker);
            if (marker.IsShown)
            {
                ShownCount--;
            }
            Revision++;
        Changed?.Invoke();
        }
        return removed;
    }

    public void Clear()
    {
        _markers.Clear();
        Grid.Clear();
        ShownCount = 0;
        Revision++;
        Changed?.Invoke();
    }

    private bool Passes(MapMarker marker) => _shows is null || _shows(marker);
}
