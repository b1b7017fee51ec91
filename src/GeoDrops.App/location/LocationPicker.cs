using System.Collections;
using System.Globalization;
using System.Numerics;
using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.location;

/// <summary>
/// Finds a place on a static map picture: the map around the device, a place search, one-finger panning of the
/// picture and a select button that records the shown centre as the chosen drop position.
/// </summary>
public sealed class LocationPicker : Component
{
    /// <summary>Stands in for the key until the scene sets the configured one; as long as it does, no key is sent.</summary>
    public const string PlaceholderKey = MapsUrls.PlaceholderKey;

    public const int MapSize = 1080;
    public const int MapScale = 2;

    /// <summary>The name a place handed on from the device's fix goes by.</summary>
    public const string DevicePositionName = "My position";

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public RawImage mapDisplay = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string apiKey = PlaceholderKey;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button refreshButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button searchButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button selectLocationButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float mapZoom = 15;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput searchField = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float lastLatitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float lastLongitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template mapMarkerPrefab = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? mapMarker;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float droplatitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float droplongitude;

    /// <summary>Root of the maps web service the requests go to; the scene sets it with the key.</summary>
    public string MapsBaseUrl = MapsSettings.HostedBaseUrl;

    /// <summary>Shows the shown centre in the user's culture; optional.</summary>
    public TextLabel? CentreLabel;

    /// <summary>
    /// Says why a search moved nothing (<see cref="PlaceSearchNotice"/>); the box it sits in (its parent) is shown
    /// only then. Optional.
    /// </summary>
    public TextLabel? SearchNoticeLabel;

    /// <summary>Whether the picker has a chosen position yet (the first press of the select button).</summary>
    public bool HasChosenPosition { get; private set; }

    /// <summary>The text of the latest search that moved the map; names the chosen place.</summary>
    public string LastFoundQuery { get; private set; } = "";

    /// <summary>What the shown centre is called: the search text that found it, or "My position" for the device's fix.</summary>
    public string ShownCentreName { get; private set; } = "";

    /// <summary>The device's latest fix, sent with each search so that a place nearby outranks a namesake far away.</summary>
    public MapPoint? DevicePosition { get; private set; }

    /// <summary>Every map request sent, in order; with the key, so never logged or shown.</summary>
    public List<string> MapRequestUrls { get; } = [];

    /// <summary>Every search request sent, in order; with the key, so never logged or shown.</summary>
    public List<string> SearchRequestUrls { get; } = [];

    /// <summary>Map requests that have finished, successfully or not.</summary>
    public int FinishedMapRequests { get; private set; }

    /// <summary>Searches that have finished, whatever their answer.</summary>
    public int FinishedSearches { get; private set; }

    private string? _shownMapUrl;
    private bool _dragging;

    protected override void OnSceneStart()
    {
        refreshButton.OnClick.AddListener(GetUserLocation);
        searchField.OnEndEdit.AddListener(SearchLocation);
        searchButton.OnClick.AddListener(StartSearch);
        var layout = mapDisplay.SceneObject.Layout;
        layout.AnchorMin = Vector2.Zero;
        layout.AnchorMax = Vector2.One;
        layout.SizeDelta = Vector2.Zero;
        layout.AnchoredPosition = Vector2.Zero;
        StartTask(GetUserLocationCoroutine(), nameof(GetUserLocationCoroutine));
        selectLocationButton.OnClick.AddListener(SelectLocation);
    }

    public void GetUserLocation() => StartTask(GetUserLocationCoroutine(), nameof(GetUserLocationCoroutine));

    public void StartSearch() => SearchLocation(searchField.Text);

    public void SearchLocation(string query) => StartTask(SearchLocationCoroutine(query ?? ""), nameof(SearchLocationCoroutine));

    public void SelectLocation()
    {
        droplatitude = lastLatitude;
        droplongitude = lastLongitude;
        HasChosenPosition = true;
        Log.Info("Selected Location (Lat, Long): " + Label(droplatitude) + ", " + Label(droplongitude));
    }

    /// <summary>Offers the chosen position to the creation form, which takes it when its scene starts.</summary>
    public void OfferChosenPosition()
    {
        var name = ShownCentreName.Length > 0 && droplatitude == lastLatitude && droplongitude == lastLongitude ? ShownCentreName : "Picked on the map";
        PickedPlace.For(Runtime).Offer(name, droplatitude, droplongitude);
    }

    public void UpdateMapDisplay(float latitude, float longitude)
    {
        lastLatitude = latitude;
        lastLongitude = longitude;
        if (CentreLabel is not null)
        {
            CentreLabel.Text = Label(latitude) + "; " + Label(longitude);
        }
        StartTask(GetGoogleMap(latitude, longitude, mapZoom), nameof(GetGoogleMap));
        PlaceMarker(latitude, longitude);
    }

    /// <summary>
    /// The request address. Numbers are written the invariant way: in a culture with a decimal comma the culture's
    /// text would make "center=10,5,76,25", which the service cannot read.
    /// </summary>
    public string MapRequestUrl(float latitude, float longitude, float zoom)
        => Root(MapsBaseUrl) + MapsUrls.StaticMapPath + "?center=" + MapsUrls.Coordinates(latitude, longitude) + "&zoom=" + MapsUrls.Number(zoom)
            + "&size=" + MapsUrls.Number(MapSize) + "x" + MapsUrls.Number(MapSize) + "&scale=" + MapsUrls.Number(MapScale) + MapsUrls.KeyQuery(apiKey);

    /// <summary>
    /// "query=" with the text escaped as a query value (UTF-8 %-escapes), the device's position as the location
    /// bias once it is known (a user in Three Rivers, Michigan means that one, not the namesake in Canada), then the key if one is set.
    /// </summary>
    public string SearchRequestUrl(string query) => MapsUrls.TextSearch(MapsBaseUrl, query, DevicePosition ?? KnownFix(), apiKey);

    private MapPoint? KnownFix()
    {
        var service = Runtime.Services.TryGet<ILocationService>();
        return service is { IsEnabledByUser: true, Status: LocationServiceStatus.Running } && service.LastFix is { } fix && (fix.Latitude != 0 || fix.Longitude != 0)
            ? AsWritten(fix.Latitude, fix.Longitude)
            : null;
    }

    /// <summary>A fix's single-precision numbers as the decimals they read as (10.5f, not 10.5000002384...).</summary>
    private static MapPoint AsWritten(float latitude, float longitude)
        => new(double.Parse(MapsUrls.Number(latitude), CultureInfo.InvariantCulture), double.Parse(MapsUrls.Number(longitude), CultureInfo.InvariantCulture));

    public IEnumerator GetGoogleMap(float latitude, float longitude, float zoom)
    {
        var url = MapRequestUrl(latitude, longitude, zoom);
        MapRequestUrls.Add(url);
        var web = Runtime.Services.Get<WebRequests>();
        using var request = web.GetTexture(url, DownloadCaps.StaticMap);
        request.Send();
        yield return request;
        FinishedMapRequests++;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            Log.Error("Error: " + MapsUrls.Masked(request.Error ?? "", apiKey));
            yield break;
        }
        if (request.DownloadedTexture is { } texture)
        {
            mapDisplay.Texture = texture;
            mapDisplay.Enabled = true;
            _shownMapUrl = url;
        }
    }

    public void PlaceMarker(float latitude, float longitude)
    {
        if (mapMarker is not null)
        {
            Runtime.Destroy(mapMarker);
        }
        // The picture is always centred on the shown centre, so the marker sits at the picture's centre and moves
        // with it when a finger pans the picture.
        mapMarker = mapMarkerPrefab.Instantiate(Runtime, mapDisplay.SceneObject);
        var layout = mapMarker.Layout;
        layout.AnchorMin = new Vector2(0.5f, 0.5f);
        layout.AnchorMax = new Vector2(0.5f, 0.5f);
        layout.AnchoredPosition = Vector2.Zero;
        mapMarker.SetActive(true);
        Log.Info("Marker Position (Lat, Long): " + Label(latitude) + ", " + Label(longitude));
        var at = layout.CanvasRect;
        Log.Info(string.Format(CultureInfo.CurrentCulture, "Marker World Position: ({0:F2}, {1:F2}, {2:F2})", at.X + at.Width / 2, at.Y + at.Height / 2, 0f));
    }

    public IEnumerator GetUserLocationCoroutine()
    {
        var service = Runtime.Services.TryGet<ILocationService>();
        if (service is null || !service.IsEnabledByUser)
        {
            Log.Info("Location service is not enabled. Waiting for user to enable...");
            yield break;
        }
        var acquisition = new LocationAcquisition();
        yield return acquisition.Run(service);
        if (acquisition.Outcome != AcquisitionOutcome.Fix)
        {
            Log.Info("Unable to determine device location.");
            yield break;
        }
        var (latitude, longitude) = (acquisition.Fix.Latitude, acquisition.Fix.Longitude);
        Log.Info("Location: " + Label(latitude) + ", " + Label(longitude));
        DevicePosition = AsWritten(latitude, longitude);
        // A new position is not the place an earlier search found: it must not carry that search's name.
        ShownCentreName = DevicePositionName;
        UpdateMapDisplay(latitude, longitude);
    }

    public IEnumerator SearchLocationCoroutine(string query)
    {
        var url = SearchRequestUrl(query);
        SearchRequestUrls.Add(url);
        var web = Runtime.Services.Get<WebRequests>();
        using var request = web.GetText(url, DownloadCaps.MapsAnswer);
        request.Send();
        yield return request;
        FinishedSearches++;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            Log.Error("Error: " + MapsUrls.Masked(request.Error ?? "", apiKey));
            ShowSearchNotice(PlaceSearchNotice.For(request.Result, null, query, moved: false));
            yield break;
        }
        var response = PlaceSearchResponse.Read(request.Text);
        if (response is { status: "OK", results.Count: > 0 } && response.results[0].geometry?.location is { } location
            && float.IsFinite(location.lat) && float.IsFinite(location.lng))
        {
            LastFoundQuery = query;
            ShownCentreName = query;
            UpdateMapDisplay(location.lat, location.lng);
            selectLocationButton.SceneObject.SetActive(true);
            ShowSearchNotice(null);
            yield break;
        }
        Log.Info("Location not found");
        ShowSearchNotice(PlaceSearchNotice.For(request.Result, response, query, moved: false));
    }

    private void ShowSearchNotice(string? text)
    {
        if (SearchNoticeLabel is null || SearchNoticeLabel.IsDestroyed)
        {
            return;
        }
        SearchNoticeLabel.Text = text ?? "";
        (SearchNoticeLabel.SceneObject.Parent ?? SearchNoticeLabel.SceneObject).SetActive(text is not null);
    }

    /// <summary>
    /// A drag moves only the picture: the shown centre stays, so asking for its map again on every frame would
    /// fetch the same 1080 × 1080 picture dozens of times a second. The map is asked for at the drag's end, and
    /// only when the picture shown is not the centre's (its request failed, or none answered yet).
    /// </summary>
    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.TouchCount != 1)
        {
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Ended && _dragging)
        {
            _dragging = false;
            if (_shownMapUrl != MapRequestUrl(lastLatitude, lastLongitude, mapZoom))
            {
                UpdateMapDisplay(lastLatitude, lastLongitude);
            }
            return;
        }
        if (touch.Phase != TouchPhase.Moved)
        {
            return;
        }
        _dragging = true;
        // Touches count y downwards, the layout upwards.
        var layout = mapDisplay.SceneObject.Layout;
        layout.AnchoredPosition += new Vector2(touch.DeltaPosition.X, -touch.DeltaPosition.Y);
    }

    /// <summary>A number as the user's culture writes it; reads back as the same float in that culture.</summary>
    public static string Label(float value) => value.ToString(CultureInfo.CurrentCulture);

    private static string Root(string baseUrl) => baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
}
