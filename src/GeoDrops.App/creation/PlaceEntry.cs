using System.Collections;
using GeoDrops.App.location;
using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>
/// The map view's typed place beside its tile map: the device's position, typed coordinates, or a typed place
/// name looked up with the maps service's text search; choosing it hands the texts to the form through
/// <see cref="ARLocationdrop.SetLocationData"/>.
/// </summary>
public sealed class PlaceEntry : Component
{
    public const string NotAPlaceText = "Type a latitude (-90 to 90) and a longitude (-180 to 180), type a place name, or use your position.";

    public ARLocationdrop Form = null!;
    public TextInput LatitudeInput = null!;
    public TextInput LongitudeInput = null!;
    public TextInput NameInput = null!;

    /// <summary>Says what is wrong with the typed place, or what a name search found; optional.</summary>
    public TextLabel? Message;

    /// <summary>The maps web service the name search asks; no search without it.</summary>
    public string MapsBaseUrl = "";
    public string ApiKey = "";

    /// <summary>The coordinates the app itself last wrote into the fields; anything else there was typed by the user.</summary>
    public (string Latitude, string Longitude) WrittenPlace { get; private set; } = ("", "");

    /// <summary>The name the app last wrote with <see cref="WrittenPlace"/>.</summary>
    public string WrittenName { get; private set; } = "";

    /// <summary>Searches that have finished, whatever their answer.</summary>
    public int FinishedSearches { get; private set; }

    private int _searchGeneration;

    /// <summary>The map view opened before the device knew where it is: its first fix fills the empty fields.</summary>
    private bool _awaitingFix;

    protected override void OnEnabled()
    {
        // Each opening of the map view starts from where the device is, unless the user has typed a place.
        if (string.IsNullOrEmpty(LatitudeInput.Text) && string.IsNullOrEmpty(LongitudeInput.Text))
        {
            UseDevicePosition();
            _awaitingFix = LatitudeInput.Text.Length == 0;
        }
    }

    protected override void OnFrame()
    {
        if (_awaitingFix)
        {
            if (LatitudeInput.Text.Length > 0 || LongitudeInput.Text.Length > 0 || NameInput.Text.Length > 0)
            {
                _awaitingFix = false;
            }
            else if (Runtime.Services.TryGet<ILocationService>()?.LastFix is { } fix && (fix.Latitude != 0 || fix.Longitude != 0))
            {
                _awaitingFix = false;
                UseDevicePosition();
            }
        }
        // An empty or unreadable field says so at once, instead of leaving a map that shows nothing useful.
        var typed = PlaceText.Parse(LatitudeInput.Text, LongitudeInput.Text);
        var bothEmpty = LatitudeInput.Text.Length == 0 && LongitudeInput.Text.Length == 0;
        if (typed is null && !bothEmpty)
        {
            ShowMessage(NotAPlaceText);
        }
        else if (Message?.Text == NotAPlaceText)
        {
            ShowMessage("");
        }
    }

    public void UseDevicePosition()
    {
        var location = Runtime.Services.TryGet<ILocationService>();
        if (location is null)
        {
            return;
        }
        location.Start();
        var fix = location.LastFix;
        if (fix.Latitude == 0 && fix.Longitude == 0)
        {
            return;
        }
        // A new position is not the place the name named: it takes the device's own name.
        Write(LocationPicker.DevicePositionName, PlaceText.Format(fix.Latitude), PlaceText.Format(fix.Longitude));
    }

    /// <summary>Writes a place found by the app (a tap, the device, a search) into the fields.</summary>
    public void Write(string name, string latitude, string longitude)
    {
        _searchGeneration++;
        NameInput.Text = name;
        LatitudeInput.Text = latitude;
        LongitudeInput.Text = longitude;
        WrittenPlace = (latitude, longitude);
        WrittenName = name;
    }

    /// <summary>
    /// The user typed coordinates of their own: the name the app gave the old place belongs to that place. A name
    /// the user typed is theirs and stays.
    /// </summary>
    public void ForgetNameOfOldPlace()
    {
        WrittenPlace = (LatitudeInput.Text, LongitudeInput.Text);
        if (NameInput.Text == WrittenName)
        {
            NameInput.Text = "";
        }
        WrittenName = "";
    }

    /// <summary>Hands the place to the form as typed and returns to the details page; a place that is not one stays here with a message.</summary>
    public void UseThisPlace()
    {
        if (PlaceText.Parse(LatitudeInput.Text, LongitudeInput.Text) is not { } place)
        {
            ShowMessage(NotAPlaceText);
            return;
        }
        Form.SetLocationData(NameInput.Text, PlaceText.Format(place.Latitude), PlaceText.Format(place.Longitude));
        Form.Onbackbtnclick();
    }

    /// <summary>End of an edit of the name: looks the name up, near the device when its position is known.</summary>
    public void SearchTypedName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == LocationPicker.DevicePositionName || name == MapPlacePicker.PickedName
            || MapsBaseUrl.Length == 0 || Runtime.Services.TryGet<WebRequests>() is null)
        {
            return;
        }
        StartTask(Search(name, ++_searchGeneration), nameof(Search));
    }

    private IEnumerator Search(string name, int generation)
    {
        var fix = Runtime.Services.TryGet<ILocationService>()?.LastFix;
        MapPoint? bias = fix is { } f && (f.Latitude != 0 || f.Longitude != 0)
            ? new MapPoint(double.Parse(MapsUrls.Number(f.Latitude), System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(MapsUrls.Number(f.Longitude), System.Globalization.CultureInfo.InvariantCulture))
            : null;
        using var request = Runtime.Services.Get<WebRequests>().GetText(MapsUrls.TextSearch(MapsBaseUrl, name, bias, ApiKey));
        request.Send();
        yield return request;
        FinishedSearches++;
        if (generation != _searchGeneration)
        {
            // A newer place was chosen while the answer came: it stays.
            yield break;
        }
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            Log.Error("Error: " + MapsUrls.Masked(request.Error ?? "", ApiKey));
            ShowMessage("The place search cannot be reached; type the coordinates or use your position.");
            yield break;
        }
        var response = PlaceSearchResponse.Read(request.Text);
        if (response is { status: "OK", results.Count: > 0 } && response.results[0].geometry?.location is { } found
            && float.IsFinite(found.lat) && float.IsFinite(found.lng))
        {
            Write(name, PlaceText.Format(found.lat), PlaceText.Format(found.lng));
            ShowMessage("");
            yield break;
        }
        Log.Info("Location not found");
        ShowMessage("No place called \"" + name + "\" was found; try another name or type the coordinates.");
    }

    private void ShowMessage(string text)
    {
        if (Message is not null && Message.Text != text)
        {
            Message.Text = text;
        }
    }
}
