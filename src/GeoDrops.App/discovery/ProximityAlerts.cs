using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Ar.Geo;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>
/// Tells the user when they come within the alert radius of a listed drop they have not opened yet: a banner over
/// the screen and a desktop notification with the drop's title, once per drop per day. A tap on the banner, or a
/// click on the notification, opens that drop as a tap on its row would.
/// </summary>
public sealed class ProximityAlerts : Component
{
    public const string AlertedPreferenceKey = "ProximityAlertedToday";
    public const string NotificationSummary = "A drop is near";
    public const double BannerSeconds = 8;

    public ModelLoader? Loader { get; set; }

    public SceneObject? Banner { get; set; }

    public TextLabel? BannerText { get; set; }

    public Button? BannerButton { get; set; }

    private ProximityAlertSettings _settings = new();
    private IDesktopNotifications? _notifications;
    private (double Latitude, double Longitude, int Listed)? _checkedAt;
    private string? _bannerKey;
    private double _bannerHidesAt;
    private string _day = "";
    private readonly HashSet<string> _alertedToday = [];

    /// <summary>How many alerts were raised since the screen started; for the tests.</summary>
    public int AlertCount { get; private set; }

    public static string BannerLine(string title, double metres)
        => title + " is " + Math.Round(metres).ToString("#,0", CultureInfo.CurrentCulture) + " m away \u2014 tap to open it";

    protected override void OnSceneStart()
    {
        _settings = Runtime.Services.TryGet<ProximityAlertSettings>() ?? new ProximityAlertSettings();
        _notifications = Runtime.Services.TryGet<IDesktopNotifications>();
        if (_notifications is not null)
        {
            _notifications.Clicked += OnNotificationClicked;
        }
        BannerButton?.OnClick.AddListener(OnBannerTapped);
        Banner?.SetActive(false);
        LoadAlerted();
    }

    protected override void OnDestroyed()
    {
        if (_notifications is not null)
        {
            _notifications.Clicked -= OnNotificationClicked;
        }
    }

    protected override void OnFrame()
    {
        if (_bannerKey is not null && Runtime.Time.Time >= _bannerHidesAt)
        {
            HideBanner();
        }
        if (!_settings.Enabled || Loader is null || !double.IsFinite(_settings.RadiusMetres) || _settings.RadiusMetres <= 0)
        {
            return;
        }
        // Only the device's own position counts: a place picked on the map is not where the user stands.
        if (!Loader.isLocationFetchEnabled || Loader.QueryPositionSource != PositionSource.Device)
        {
            return;
        }
        var (latitude, longitude) = Loader.CurrentDevicePosition();
        var now = (latitude, longitude, Loader.items.Count);
        if (_checkedAt == now)
        {
            return;
        }
        _checkedAt = now;
        RollOverDay();
        foreach (var entry in Loader.items)
        {
            if (entry.userKey is not { } key || _alertedToday.Contains(key) || Loader.Seen.IsSeen(key)
                || !Loader.TryGetDropPosition(key, out var dropLatitude, out var dropLongitude))
            {
                continue;
            }
            var metres = GeoMarkerMath.DistanceMetres(latitude, longitude, dropLatitude, dropLongitude);
            if (metres <= _settings.RadiusMetres)
            {
                Alert(key, entry.titleOfDrop ?? "", metres);
            }
        }
    }

    private void Alert(string key, string title, double metres)
    {
        _alertedToday.Add(key);
        SaveAlerted();
        AlertCount++;
        Log.Info("Proximity alert for drop " + key);
        if (Banner is not null)
        {
            if (BannerText is not null)
            {
                BannerText.Text = BannerLine(title, metres);
            }
            Banner.SetActive(true);
            _bannerKey = key;
            _bannerHidesAt = Runtime.Time.Time + BannerSeconds;
            Runtime.RequestFrameAt(_bannerHidesAt);
        }
        _notifications?.Show(key, NotificationSummary, BannerLine(title, metres).Split(" \u2014 ")[0]);
    }

    private void OnBannerTapped()
    {
        if (_bannerKey is { } key)
        {
            HideBanner();
            Open(key);
        }
    }

    private void OnNotificationClicked(string key) => Runtime.MainThread.Post(() =>
    {
        if (!IsDestroyed)
        {
            if (_bannerKey == key)
            {
                HideBanner();
            }
            Open(key);
        }
    });

    private void Open(string key)
    {
        if (Loader is null)
        {
            return;
        }
        var index = Loader.items.FindIndex(e => e.userKey == key);
        if (index < 0)
        {
            // The drop went from the list (a new search, or it was deleted) since its alert.
            Log.Warning("The drop of that alert is no longer listed.");
            return;
        }
        Loader.OnMainItemClick(index);
    }

    private void HideBanner()
    {
        _bannerKey = null;
        Banner?.SetActive(false);
    }

    // Stored as the day followed by the keys alerted that day, so the next day starts afresh.
    private void LoadAlerted()
    {
        var lines = Runtime.Preferences.GetString(AlertedPreferenceKey).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        _day = Today();
        if (lines.Length > 0 && lines[0] == _day)
        {
            _alertedToday.UnionWith(lines.Skip(1));
        }
    }

    private void RollOverDay()
    {
        var today = Today();
        if (today != _day)
        {
            _day = today;
            _alertedToday.Clear();
        }
    }

    private void SaveAlerted()
    {
        Runtime.Preferences.SetString(AlertedPreferenceKey, _day + "\n" + string.Join('\n', _alertedToday));
        try
        {
            Runtime.Preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The proximity alerts already given could not be saved: " + ex.Message);
        }
    }

    /// <summary>The user's calendar day; a host may set the clock (a <see cref="TimeProvider"/> service) for tests.</summary>
    private string Today()
    {
        var clock = Runtime.Services.TryGet<TimeProvider>() ?? TimeProvider.System;
        return DateOnly.FromDateTime(clock.GetLocalNow().DateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }
}
