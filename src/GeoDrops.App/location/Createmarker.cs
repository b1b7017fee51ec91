using System.Globalization;
using GeoDrops.App.discovery;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.location;

/// <summary>
/// Puts a numbered marker on the tile map for each drop position the nearby-drop query reads. Markers are never
/// looked up or moved: the same drop read twice gets a second marker with the next number.
/// </summary>
public sealed class Createmarker : Component, ICreatemarker
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TileMapView? map;

    protected override void OnSceneStart()
    {
        map ??= TileMapView.SharedIn(Runtime);
    }

    public void CreateMapMarker(double latitude, double longitude) => CreateMapMarker(latitude, longitude, null, null);

    public void CreateMapMarker(double latitude, double longitude, string? typeOfDrop, string? dropCategory)
        => CreateMapMarker(latitude, longitude, new MarkedDrop(typeOfDrop ?? "", dropCategory ?? ""));

    public void CreateMapMarker(double latitude, double longitude, MarkedDrop drop)
    {
        // A read may finish before this component's scene start has run.
        var target = map ??= TileMapView.SharedIn(Runtime);
        if (target is null)
        {
            Log.Warning("There is no tile map to put a marker on.");
            return;
        }
        var label = "Marker " + (target.MarkerManager.Count + 1).ToString(CultureInfo.CurrentCulture);
        target.MarkerManager.CreateMarker(longitude, latitude, label, drop);
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Marker created at Latitude: {0}, Longitude: {1}", latitude, longitude));
    }
}
