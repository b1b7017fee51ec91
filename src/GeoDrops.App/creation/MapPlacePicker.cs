using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.creation;

/// <summary>
/// The tile map of the creation form's map view: it opens on the place the form already holds (handed over or
/// picked before), else the typed place, else the device's position, with a marker where the drop will go.
/// A tap moves the marker there and hands the place to the form at once as "Picked on the map"; the address
/// the reverse geocoding finds for it replaces that name when it arrives. The typed fields and the map show the
/// same place: a tap writes the fields, and a place typed there moves the marker.
/// </summary>
public sealed class MapPlacePicker : Component
{
    public const string PickedName = "Picked on the map";

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ARLocationdrop form = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TileMapView map = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public PlaceEntry entry = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string apiKey = "";

    private ReverseGeocodingRequest? _latest;

    private (string Latitude, string Longitude) _followed = ("", "");

    /// <summary>Where the drop will go, or null before any place is known.</summary>
    public MapMarker? Marker { get; private set; }

    protected override void OnEnabled()
    {
        if (StartingPlace() is { } place)
        {
            map.Centre = place;
            PlaceMarker(place);
        }
        _followed = (entry.latitudeInput.Text, entry.longitudeInput.Text);
        ShowUserPosition();
    }

    protected override void OnFrame()
    {
        FollowTypedPlace();
        ShowUserPosition();
    }

    /// <summary>A typed place, or "use my position", moves the marker and the map to it.</summary>
    private void FollowTypedPlace()
    {
        var typed = (entry.latitudeInput.Text, entry.longitudeInput.Text);
        if (typed == _followed)
        {
            return;
        }
        _followed = typed;
        // A typed place is a newer pick: an address still coming for a tap must not rename it.
        _latest = null;
        if (Parse(typed.Item1, typed.Item2) is { } place)
        {
            map.Centre = place;
            PlaceMarker(place);
        }
    }

    public void OnMapClick(GeoPoint place)
    {
        PlaceMarker(place);
        var latitude = Text(place.Latitude);
        var longitude = Text(place.Longitude);
        // The typed fields follow the map, so that "Use this place" keeps the picked place instead of an older one.
        entry.nameInput.Text = PickedName;
        entry.latitudeInput.Text = latitude;
        entry.longitudeInput.Text = longitude;
        _followed = (latitude, longitude);
        form.SetLocationData(PickedName, latitude, longitude);
        _latest = RequestAddress(place, latitude, longitude);
    }

    private ReverseGeocodingRequest? RequestAddress(GeoPoint place, string latitude, string longitude)
    {
        if (string.IsNullOrEmpty(map.ReverseGeocodingUrl) || Runtime.Services.TryGet<WebRequests>() is null)
        {
            return null;
        }
        var request = map.CreateReverseGeocodingRequest(place, apiKey);
        request.Completed += text => OnAddress(request, text, latitude, longitude);
        return request.Send();
    }

    private void OnAddress(ReverseGeocodingRequest request, string text, string latitude, string longitude)
    {
        // Only the newest tap names the place: an older answer arriving late would name a place no longer picked.
        if (request != _latest)
        {
            Log.Info("An address came for an earlier pick on the map; the newer pick keeps its name.");
            return;
        }
        var results = ReverseGeocodingResponse.ParseResults(text);
        var address = results is { Count: > 0 } ? results[0].FormattedAddress : null;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("No address was found for the picked place; it stays \"" + PickedName + "\".");
            return;
        }
        if (entry.nameInput.Text == PickedName)
        {
            entry.nameInput.Text = address;
        }
        form.SetLocationData(address, latitude, longitude);
    }

    private GeoPoint? StartingPlace()
    {
        if (form.finallocationpanel.ActiveSelf && Parse(form.latitude.Text, form.longitude.Text) is { } chosen)
        {
            return chosen;
        }
        if (Parse(entry.latitudeInput.Text, entry.longitudeInput.Text) is { } typed)
        {
            return typed;
        }
        return DeviceFix();
    }

    private void PlaceMarker(GeoPoint place)
    {
        if (Marker is not null)
        {
            map.MarkerManager.Remove(Marker);
        }
        Marker = map.MarkerManager.CreateMarker(place.Longitude, place.Latitude, "Your drop");
    }

    private void ShowUserPosition()
    {
        var service = Runtime.Services.TryGet<ILocationService>();
        if (service is { IsEnabledByUser: true, Status: LocationServiceStatus.Running } && DeviceFix() is { } fix)
        {
            map.UserPosition = fix;
        }
    }

    private GeoPoint? DeviceFix()
    {
        var fix = Runtime.Services.TryGet<ILocationService>()?.LastFix;
        return fix is { } f && (f.Latitude != 0 || f.Longitude != 0) ? new GeoPoint(f.Latitude, f.Longitude) : null;
    }

    /// <summary>The form of the typed fields: the shortest text that reads back as the same number.</summary>
    private static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A place from two texts, or null when they are not numbers of a place on the map.</summary>
    private static GeoPoint? Parse(string latitude, string longitude)
    {
        const NumberStyles style = NumberStyles.Float;
        if (double.TryParse(latitude, style, CultureInfo.InvariantCulture, out var lat)
            && double.TryParse(longitude, style, CultureInfo.InvariantCulture, out var lng)
            && Math.Abs(lat) <= 90 && Math.Abs(lng) <= 180)
        {
            return new GeoPoint(lat, lng);
        }
        return null;
    }
}
