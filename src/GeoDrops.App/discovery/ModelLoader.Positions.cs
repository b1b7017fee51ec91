namespace GeoDrops.App.discovery;

/// <summary>Where each listed drop lies, kept from the read that listed it, for the AR view's geo-anchored markers.</summary>
public sealed partial class ModelLoader
{
    private readonly Dictionary<string, (double Latitude, double Longitude)> _positionByKey = [];

    /// <summary>The position of the listed drop with this key, as its record gave it.</summary>
    public bool TryGetDropPosition(string key, out double latitude, out double longitude)
    {
        if (_positionByKey.TryGetValue(key, out var position))
        {
            (latitude, longitude) = position;
            return true;
        }
        (latitude, longitude) = (0, 0);
        return false;
    }

    /// <summary>
    /// The position the device is at now: the location service's latest fix while it runs and the list follows
    /// the device (so walking moves what is shown around it), otherwise the position the list was searched around.
    /// </summary>
    public (double Latitude, double Longitude) CurrentDevicePosition()
    {
        if (isLocationFetchEnabled &&
            Runtime.Services.TryGet<platform.ILocationService>() is { IsEnabledByUser: true, Status: platform.LocationServiceStatus.Running } service)
        {
            var fix = service.LastFix;
            if ((fix.Latitude != 0 || fix.Longitude != 0) && float.IsFinite(fix.Latitude) && float.IsFinite(fix.Longitude))
            {
                return (fix.Latitude, fix.Longitude);
            }
        }
        return (userLatitude, userLongitude);
    }
}
