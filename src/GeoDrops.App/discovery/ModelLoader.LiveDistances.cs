using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Ar.Geo;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>
/// The rows' and tiles' distance and direction, following the position as it moves. Only the labels whose text
/// changes are set: the list itself is never rebuilt for a move.
/// </summary>
public sealed partial class ModelLoader
{
    public const string DirectionTextTag = "DirectionTextTag";

    /// <summary>A move shorter than this (beyond the fix's accuracy) never reorders the list.</summary>
    public const double ReorderStepMetres = 5;

    /// <summary>One listed drop's row or tile, with the labels that follow the position.</summary>
    private sealed record LiveItem(string Key, int Index, SceneObject Item, bool IsTile, TextLabel? Distance, TextLabel? Direction);

    private readonly List<LiveItem> _liveItems = [];
    private (double Latitude, double Longitude)? _followedPosition;
    private float _followedAccuracy = float.NaN;
    private bool _orderPending;

    /// <summary>How many times a list (rows or tiles) was built from its entries; a move of the position never adds one.</summary>
    public int ListBuildCount { get; private set; }

    /// <summary>How many distance or direction labels were given a new text since the screen started.</summary>
    public int LiveLabelChanges { get; private set; }

    public static string PoorAccuracyText(float accuracyMetres)
        => "Your position is only known to within " + Metres(accuracyMetres) + " m";

    /// <summary>The current fix's accuracy in metres, or NaN when the service gives none (0 and NaN mean "not known").</summary>
    public float CurrentAccuracyMetres()
    {
        if (Runtime.Services.TryGet<ILocationService>() is { IsEnabledByUser: true, Status: LocationServiceStatus.Running } service)
        {
            var accuracy = service.LastFix.HorizontalAccuracyMeters;
            if (float.IsFinite(accuracy) && accuracy > 0)
            {
                return accuracy;
            }
        }
        return float.NaN;
    }

    private void TrackLiveItem(string? key, int index, SceneObject item, bool isTile)
    {
        if (key is null)
        {
            return;
        }
        TextLabel? distance = null;
        TextLabel? direction = null;
        foreach (var label in TemplateParts.All<TextLabel>(item))
        {
            switch (label.SceneObject.Tag)
            {
                case DistanceTextTag:
                    distance = label;
                    break;
                case DirectionTextTag:
                    direction = label;
                    break;
            }
        }
        var live = new LiveItem(key, index, item, isTile, distance, direction);
        _liveItems.Add(live);
        TrackMarks(key, item);
        var (latitude, longitude) = _followedPosition ?? CurrentDevicePosition();
        UpdateLabels(live, latitude, longitude);
    }

    protected override void OnFrame()
    {
        if (_orderPending && ListsBuilt)
        {
            _orderPending = false;
            ApplySortOrder();
        }
        var position = CurrentDevicePosition();
        var accuracy = CurrentAccuracyMetres();
        if (_followedPosition == position && SameAccuracy(accuracy, _followedAccuracy))
        {
            return;
        }
        _followedPosition = position;
        if (!SameAccuracy(accuracy, _followedAccuracy))
        {
            _followedAccuracy = accuracy;
            ShowAccuracy();
        }
        _liveItems.RemoveAll(i => i.Item.IsDestroyed);
        foreach (var item in _liveItems)
        {
            UpdateLabels(item, position.Latitude, position.Longitude);
        }
        ReorderIfMovedFar(position, accuracy);
    }

    private void UpdateLabels(LiveItem item, double latitude, double longitude)
    {
        if (!_positionByKey.TryGetValue(item.Key, out var drop))
        {
            return;
        }
        var metres = GeoMarkerMath.DistanceMetres(latitude, longitude, drop.Latitude, drop.Longitude);
        var direction = metres < 0.5 ? "" : CompassDirection.Describe(GeoMarkerMath.InitialBearingDegrees(latitude, longitude, drop.Latitude, drop.Longitude));
        var distance = item.IsTile ? GeoMarkerMath.FormatDistance(metres) + (direction.Length > 0 ? " " + direction : "") : FormatDistance(metres / 1000);
        SetIfChanged(item.Distance, distance);
        if (!item.IsTile)
        {
            SetIfChanged(item.Direction, direction);
        }
    }

    private void SetIfChanged(TextLabel? label, string text)
    {
        if (label is null || label.IsDestroyed || label.Text == text)
        {
            return;
        }
        label.Text = text;
        LiveLabelChanges++;
    }

    /// <summary>
    /// The accuracy beside the heading follows the fix, and a position known less well than the search radius
    /// says so over the list (the drops listed may then not be the ones around the user).
    /// </summary>
    private void ShowAccuracy()
    {
        if (QueryPositionSource == PositionSource.Device)
        {
            ShowPositionNotice();
        }
    }

    private static bool SameAccuracy(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    private static string Metres(float metres) => metres.ToString("#,0", CultureInfo.CurrentCulture);
}
