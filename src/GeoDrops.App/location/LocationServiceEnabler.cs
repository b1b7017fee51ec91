using GeoDrops.App.platform;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.location;

/// <summary>Asks for the location permission when its scene starts, if location is not yet enabled for the app.</summary>
public sealed class LocationServiceEnabler : Component
{
    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";

    protected override void OnSceneStart()
    {
        var service = Runtime.Services.TryGet<ILocationService>();
        if (service is { IsEnabledByUser: true })
        {
            Log.Info("Location services are enabled.");
            return;
        }
        var permission = Runtime.Services.TryGet<ILocationPermission>();
        if (permission is not null && !permission.HasPermission(FineLocationPermission))
        {
            // The request is not waited for; the answer reaches the service, not this component.
            permission.RequestPermission(FineLocationPermission);
        }
    }
}
