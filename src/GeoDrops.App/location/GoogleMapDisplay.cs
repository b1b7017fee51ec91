using System.Collections;
using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.location;

/// <summary>
/// Shows the user's surroundings as one static map picture at zoom 15, fetched when the scene starts and on every
/// press of the refresh button; without a position, the map around a default place.
/// </summary>
public sealed class GoogleMapDisplay : Component
{
    /// <summary>Stands in for the key until the scene sets the configured one.</summary>
    public const string PlaceholderKey = MapsUrls.PlaceholderKey;

    public const int Zoom = 15;
    public const int MapWidth = 640;
    public const int MapHeight = 480;

    /// <summary>How long the viewer waits for the user to switch location on.</summary>
    public const double EnableWaitSeconds = 2;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public RawImage mapDisplay = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string apiKey = PlaceholderKey;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float defaultLatitude = 40.7128f;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float defaultLongitude = -74.006f;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button refreshbtn = null!;

    /// <summary>Root of the maps web service the requests go to; the scene sets it with the key.</summary>
    public string MapsBaseUrl = MapsSettings.HostedBaseUrl;

    /// <summary>Every map request sent, in order; with the key, so never logged or shown.</summary>
    public List<string> MapRequestUrls { get; } = [];

    /// <summary>Map requests that have finished, successfully or not.</summary>
    public int FinishedRequests { get; private set; }

    protected override void OnSceneStart()
    {
        StartTask(GetUserLocation(), nameof(GetUserLocation));
        refreshbtn.OnClick.AddListener(OnRefreshButtonClick);
    }

    public void OnRefreshButtonClick() => StartTask(GetUserLocation(), nameof(GetUserLocation));

    public IEnumerator GetUserLocation()
    {
        var service = Runtime.Services.TryGet<ILocationService>();
        if (service is null || !service.IsEnabledByUser)
        {
            Log.Info("Location service is not enabled. Waiting for user to enable...");
            yield return Wait.Seconds(EnableWaitSeconds);
            if (service is null || !service.IsEnabledByUser)
            {
                Log.Info("User did not enable location. Using default location.");
                StartTask(GetGoogleMap(defaultLatitude, defaultLongitude, Zoom), nameof(GetGoogleMap));
                yield break;
            }
        }
        var acquisition = new LocationAcquisition();
        yield return acquisition.Run(service);
        if (acquisition.Outcome != AcquisitionOutcome.Fix)
        {
            Log.Info("Unable to determine device location. Using default location.");
            StartTask(GetGoogleMap(defaultLatitude, defaultLongitude, Zoom), nameof(GetGoogleMap));
            yield break;
        }
        var (latitude, longitude) = (acquisition.Fix.Latitude, acquisition.Fix.Longitude);
        Log.Info("Location: " + latitude.ToString(CultureInfo.CurrentCulture) + " " + longitude.ToString(CultureInfo.CurrentCulture));
        StartTask(GetGoogleMap(latitude, longitude, Zoom), nameof(GetGoogleMap));
        service.Stop();
    }

    /// <summary>
    /// The request address. Numbers are written the invariant way: in a culture with a decimal comma the culture's
    /// text would make "center=40,7128,-74,006", which the service cannot read.
    /// </summary>
    public string MapRequestUrl(float latitude, float longitude, int zoom)
        => (MapsBaseUrl.EndsWith('/') ? MapsBaseUrl : MapsBaseUrl + "/") + MapsUrls.StaticMapPath + "?center=" + MapsUrls.Number(latitude) + ","
            + MapsUrls.Number(longitude) + "&zoom=" + MapsUrls.Number(zoom) + "&size=" + MapsUrls.Number(MapWidth) + "x" + MapsUrls.Number(MapHeight)
            + MapsUrls.KeyQuery(apiKey);

    public IEnumerator GetGoogleMap(float latitude, float longitude, int zoom)
    {
        var url = MapRequestUrl(latitude, longitude, zoom);
        MapRequestUrls.Add(url);
        var web = Runtime.Services.Get<WebRequests>();
        using var request = web.GetTexture(url, DownloadCaps.StaticMap);
        request.Send();
        yield return request;
        FinishedRequests++;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            Log.Error("Error: " + MapsUrls.Masked(request.Error ?? "", apiKey));
            yield break;
        }
        if (request.DownloadedTexture is { } texture)
        {
            mapDisplay.Texture = texture;
        }
    }
}
