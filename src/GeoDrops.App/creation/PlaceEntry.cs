using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>
/// The map view's typed place beside its tile map: the place is the device's position or typed
/// coordinates, and choosing it hands the texts to the form through <see cref="ARLocationdrop.SetLocationData"/>.
/// </summary>
public sealed class PlaceEntry : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ARLocationdrop form = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput latitudeInput = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput longitudeInput = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput nameInput = null!;

    protected override void OnEnabled()
    {
        // Each opening of the map view starts from where the device is, unless the user has typed a place.
        if (string.IsNullOrEmpty(latitudeInput.Text) && string.IsNullOrEmpty(longitudeInput.Text))
        {
            UseDevicePosition();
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
        latitudeInput.Text = fix.Latitude.ToString("R", CultureInfo.InvariantCulture);
        longitudeInput.Text = fix.Longitude.ToString("R", CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(nameInput.Text))
        {
            nameInput.Text = "My position";
        }
    }

    /// <summary>Hands the place to the form as typed and returns to the details page.</summary>
    public void UseThisPlace()
    {
        form.SetLocationData(nameInput.Text, latitudeInput.Text, longitudeInput.Text);
        form.Onbackbtnclick();
    }
}
