using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.location;

/// <summary>
/// Keeps the discovery map on the place the drops are listed around: the map centres on the query position
/// whenever that changes, and shows the device's own position (with its accuracy) as the user's dot.
/// </summary>
public sealed class MapFollowsQueryPosition : Component
{
    public TileMapView? Map;
    public ModelLoader? ModelLoader;

    /// <summary>The map's tile source, handed to it when the first position is known.</summary>
    public string? TileUrlTemplate;

    private bool _tilesOn;

    private (double Latitude, double Longitude)? _centredOn;

    protected override void OnFrame()
    {
        if (Map is null || ModelLoader is null)
        {
            return;
        }
        var query = (ModelLoader.userLatitude, ModelLoader.userLongitude);
        if (query != (0, 0) && query != _centredOn)
        {
            _centredOn = query;
            Map.Centre = new GeoPoint(query.userLatitude, query.userLongitude);
        }
        if (!_tilesOn && (_centredOn is not null || ModelLoader.ReadCount > 0))
        {
            _tilesOn = true;
            Map.TileUrlTemplate = TileUrlTemplate;
        }
        var service = Runtime.Services.TryGet<ILocationService>();
        if (service is { IsEnabledByUser: true, Status: LocationServiceStatus.Running } && service.LastFix is var fix && (fix.Latitude != 0 || fix.Longitude != 0))
        {
            Map.UserPosition = new GeoPoint(fix.Latitude, fix.Longitude);
            Map.UserAccuracyMetres = float.IsFinite(fix.HorizontalAccuracyMeters) ? fix.HorizontalAccuracyMeters : 0;
        }
    }
}
