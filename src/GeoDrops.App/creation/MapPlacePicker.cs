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

    public ARLocationdrop Form = null!;
    public TileMapView Map = null!;
    public PlaceEntry Entry = null!;
    public string ApiKey = "";

    private ReverseGeocodingRequest? _latest;

    private (string Latitude, string Longitude) _followed = ("", "");

    /// <summary>When typed coordinates have stayed put long enough to look their address up; null when none is due.</summary>
    private double? _addressDueAt;

    /// <summary>Typing changes the fields key by key: the address is asked for once the numbers rest this long.</summary>
    public const double TypedAddressDelaySeconds = 0.6;

    /// <summary>Where the drop will go, or null before any place is known.</summary>
    public MapMarker? Marker { get; private set; }

    protected override void OnEnabled()
    {
        if (StartingPlace() is { } place)
        {
            Map.Centre = place;
            PlaceMarker(place);
        }
        _followed = (Entry.LatitudeInput.Text, Entry.LongitudeInput.Text);
        ShowUserPosition();
    }

    protected override void OnFrame()
    {
        FollowTypedPlace();
        if (_addressDueAt is { } due && Runtime.Time.Time >= due)
        {
            _addressDueAt = null;
            if (PlaceText.Parse(_followed.Latitude, _followed.Longitude) is { } typed)
            {
                _latest = RequestAddress(new GeoPoint(typed.Latitude, typed.Longitude), _followed.Latitude, _followed.Longitude, handToForm: false);
            }
        }
        ShowUserPosition();
    }

    /// <summary>A typed place, or "use my position", moves the marker and the map to it.</summary>
    private void FollowTypedPlace()
    {
        var typed = (Entry.LatitudeInput.Text, Entry.LongitudeInput.Text);
        if (typed == _followed)
        {
            return;
        }
        _followed = typed;
        // A typed place is a newer pick: an address still coming for a tap must not rename it.
        _latest = null;
        _addressDueAt = null;
        var byUser = typed != Entry.WrittenPlace;
        if (byUser)
        {
            // Coordinates of the user's own: the address shown belonged to the place before.
            Entry.ForgetNameOfOldPlace();
        }
        if (Parse(typed.Item1, typed.Item2) is { } place)
        {
            Map.Centre = place;
            PlaceMarker(place);
            if (byUser)
            {
                _addressDueAt = Runtime.Time.Time + TypedAddressDelaySeconds;
            }
        }
    }

    public void OnMapClick(GeoPoint place)
    {
        PlaceMarker(place);
        var latitude = PlaceText.Format(place.Latitude);
        var longitude = PlaceText.Format(place.Longitude);
        // The typed fields follow the map, so that "Use this place" keeps the picked place instead of an older one.
        Entry.Write(PickedName, latitude, longitude);
        _followed = (latitude, longitude);
        _addressDueAt = null;
        Form.SetLocationData(PickedName, latitude, longitude);
        _latest = RequestAddress(place, latitude, longitude, handToForm: true);
    }

    /// <param name="handToForm">A tap hands its place to the form at once, and so its address; typed coordinates wait for "Use this place".</param>
    private ReverseGeocodingRequest? RequestAddress(GeoPoint place, string latitude, string longitude, bool handToForm)
    {
        if (string.IsNullOrEmpty(Map.ReverseGeocodingUrl) || Runtime.Services.TryGet<WebRequests>() is null)
        {
            return null;
        }
        var request = Map.CreateReverseGeocodingRequest(place, ApiKey);
        request.Completed += text => OnAddress(request, text, latitude, longitude, handToForm);
        return request.Send();
    }

    private void OnAddress(ReverseGeocodingRequest request, string text, string latitude, string longitude, bool handToForm)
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
            Log.Info("No address was found for the picked place; it stays \"" + (handToForm ? PickedName : Entry.NameInput.Text) + "\".");
            return;
        }
        if (!handToForm)
        {
            if (Entry.NameInput.Text.Length == 0)
            {
                Entry.Write(address, latitude, longitude);
            }
            return;
        }
        if (Entry.NameInput.Text == PickedName)
        {
            Entry.Write(address, latitude, longitude);
        }
        Form.SetLocationData(address, latitude, longitude);
    }

    private GeoPoint? StartingPlace()
    {
        if (Form.finallocationpanel.ActiveSelf && Parse(Form.latitude.Text, Form.longitude.Text) is { } chosen)
        {
            return chosen;
        }
        if (Parse(Entry.LatitudeInput.Text, Entry.LongitudeInput.Text) is { } typed)
        {
            return typed;
        }
        return DeviceFix();
    }

    private void PlaceMarker(GeoPoint place)
    {
        if (Marker is not null)
        {
            Map.MarkerManager.Remove(Marker);
        }
        Marker = Map.MarkerManager.CreateMarker(place.Longitude, place.Latitude, "Your drop");
    }

    private void ShowUserPosition()
    {
        var service = Runtime.Services.TryGet<ILocationService>();
        if (service is { IsEnabledByUser: true, Status: LocationServiceStatus.Running } && DeviceFix() is { } fix)
        {
            Map.UserPosition = fix;
        }
    }

    private GeoPoint? DeviceFix()
    {
        var fix = Runtime.Services.TryGet<ILocationService>()?.LastFix;
        return fix is { } f && (f.Latitude != 0 || f.Longitude != 0) ? new GeoPoint(f.Latitude, f.Longitude) : null;
    }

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
