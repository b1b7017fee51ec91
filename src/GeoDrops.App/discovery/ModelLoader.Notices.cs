using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>
/// The status lines under the list heading: whether the drops are listed around the user at all, and whether the
/// back end answered. Either is hidden while there is nothing to say.
/// </summary>
public sealed partial class ModelLoader
{
    public const string BackEndUnreachableText = "The GeoDrops back end cannot be reached, so no drops can be listed.";
    public const string PickedPlaceText = "Distances from the place you picked \u00B7 back to my position";

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? positionNotice;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? connectionNotice;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? positionSource;

    /// <summary>
    /// Shown beside the list heading while the drops are listed around a place picked on the map: the rows'
    /// distances are then from that place, which the list must say at once. A tap searches around the device again.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? backToMyPosition;

    /// <summary>
    /// What the position line says about the current query position: where a device position comes from and how
    /// close it is ("Position from gpsd, within 12 m"), nothing for a place picked on the map, and a warning when
    /// the position is unknown.
    /// </summary>
    public string DescribePosition()
    {
        switch (QueryPositionSource)
        {
            case PositionSource.Map:
                return "";
            case PositionSource.Device:
                return DescribeDeviceSource(Runtime.Services.TryGet<ILocationService>());
            default:
                return "Your position is unknown: showing drops around " + Degrees(userLatitude) + ", " + Degrees(userLongitude);
        }
    }

    private static string DescribeDeviceSource(ILocationService? service)
    {
        if (service is null || service.SourceName.Length == 0)
        {
            return "";
        }
        var text = "Position from " + service.SourceName;
        var accuracy = service.LastFix.HorizontalAccuracyMeters;
        if (float.IsFinite(accuracy) && accuracy > 0)
        {
            text += ", within " + accuracy.ToString("#,0", CultureInfo.CurrentCulture) + " m";
        }
        return service.SourceNotice is { Length: > 0 } notice ? text + ". " + notice : text;
    }

    /// <summary>
    /// A warning about an unknown position goes in the banner over the list; the source of a known one goes in
    /// the quiet line beside the heading (or the banner when the scene has no such line).
    /// </summary>
    private void ShowPositionNotice()
    {
        var text = DescribePosition();
        var known = QueryPositionSource == PositionSource.Device && positionSource is not null;
        var accuracy = CurrentAccuracyMetres();
        var poor = QueryPositionSource == PositionSource.Device && float.IsFinite(accuracy) && accuracy > radiusInKilometers * 1000;
        Show(positionNotice, poor ? PoorAccuracyText(accuracy) : known ? "" : text);
        Show(positionSource, known ? text : "");
        backToMyPosition?.SceneObject.SetActive(QueryPositionSource == PositionSource.Map);
    }

    /// <summary>Leaves the place picked on the map: the drops are searched and measured around the device again.</summary>
    public void BackToMyPosition()
    {
        if (isLocationFetchEnabled)
        {
            return;
        }
        backToMyPosition?.SceneObject.SetActive(false);
        refreshnotification?.SetActive(false);
        foreach (var timer in _reminderTimers)
        {
            StopTask(timer);
        }
        _reminderTimers.Clear();
        ClearUIList();
        ResetContainerSizes();
        RestartStartupSequence();
    }

    private void ShowConnectionNotice(bool reachable) => Show(connectionNotice, reachable ? "" : BackEndUnreachableText);

    private static void Show(TextLabel? line, string text)
    {
        if (line is null)
        {
            return;
        }
        line.Text = text;
        line.SceneObject.SetActive(text.Length > 0);
    }

    private static string Degrees(double value) => value.ToString("0.#####", CultureInfo.InvariantCulture);
}
