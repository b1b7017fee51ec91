/*
 * Turns a tap on the shared tile map into a new centre for the nearby-drop query, in two steps
 * joined by label text. A tap sends a reverse geocoding request and opens the panel; when the
 * answer arrives, its first result fills the name and coordinate labels. The confirm button later
 * parses those labels, passes the numbers to the ModelLoader and closes the panel. Both steps are
 * wired when the scene starts, the tap only if a map is found.
 */
using System.Globalization;
using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.location;

/// <summary>
/// Lets the user search for drops around a place tapped on the tile map: a tap shows the place's address and
/// coordinates in a panel, and its confirm button makes the nearby-drop query search around that place.
/// The tapped position lives only in the texts of the two coordinate labels, written and read back in the
/// current culture.
/// </summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class finddropsbylocation : Component
#pragma warning restore CS8981, IDE1006
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string googleAPIKey = "";
    public SceneObject? Selected_Location_panel;
    public TextLabel? Location_name;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel? dropLatitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel? dropLongitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button? confirmlocationbutton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ModelLoader? modelloader;

    private TileMapView? _map;

    protected override void OnSceneStart()
    {
        _map = TileMapView.SharedIn(Runtime);
        if (_map is null)
        {
            Log.Warning("There is no tile map to take taps from.");
        }
        else
        {
            _map.MapClick.AddListener(_ => OnMapClick());
        }
        confirmlocationbutton?.OnClick.AddListener(onConfirmbtnpressed);
    }

    public void OnMapClick()
    {
        // The method is public, so it can be called even when no map was found and no listener was
        // added.
        if (_map is null)
        {
            return;
        }
        var under = _map.PointerCoordinates;
        // The platform hands the tap over as two single-precision numbers: x the longitude, y the latitude.
        var coordinates = new Vector2((float)under.Longitude, (float)under.Latitude);
        // GeoPoint takes the latitude first, so Y goes before X here.
        var request = _map.CreateReverseGeocodingRequest(new GeoPoint(coordinates.Y, coordinates.X), googleAPIKey);
        // Subscribed before Send so the completion cannot be missed. The lambda captures this
        // tap's own coordinates, so a later tap does not change what this answer writes.
        request.Completed += response => OnRequestComplete(response, coordinates);
        request.Send();
        Log.Info("Latitude: " + coordinates.Y.ToString(CultureInfo.CurrentCulture) + ", Longitude: " + coordinates.X.ToString(CultureInfo.CurrentCulture));
        Selected_Location_panel?.SetActive(true);
    }

    public void OnRequestComplete(string s, Vector2 coordinates)
    {
        Log.Info(s);
        var results = ReverseGeocodingResponse.ParseResults(s);
        // An answer without results returns here and leaves all three labels as they were.
        if (results is null || results.Count == 0)
        {
            return;
        }
        var address = results[0].FormattedAddress;
        Log.Info(address);
        if (Location_name is not null)
        {
            Location_name.Text = "Location Name: " + address;
        }
        if (dropLatitude is not null)
        {
            // Must use the same culture as the parse in onConfirmbtnpressed: under a German
            // culture 48.5 is written "48,5", while the text "48.5" would be read back as 485, the
            // point being a group separator there.
            dropLatitude.Text = coordinates.Y.ToString(CultureInfo.CurrentCulture);
        }
        if (dropLongitude is not null)
        {
            dropLongitude.Text = coordinates.X.ToString(CultureInfo.CurrentCulture);
        }
    }

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void onConfirmbtnpressed()
    {
        const NumberStyles style = NumberStyles.Float | NumberStyles.AllowThousands;
        // A missing label gives null text, which fails to parse and so ends in the error branch
        // like malformed text.
        if (double.TryParse(dropLatitude?.Text, style, CultureInfo.CurrentCulture, out var latitude)
            && double.TryParse(dropLongitude?.Text, style, CultureInfo.CurrentCulture, out var longitude))
        {
            if (modelloader is null)
            {
                Log.Error("The drop locator has no nearby-drop query to hand the place to.");
            }
            else
            {
                modelloader.SetUserLocation(latitude, longitude);
                modelloader.SetLocationFetchEnabled(false);
            }
        }
        else
        {
            Log.Error("Invalid latitude or longitude values.");
        }
        // Reached on every branch, so the panel closes even when no place was handed over.
        Selected_Location_panel?.SetActive(false);
    }
}
