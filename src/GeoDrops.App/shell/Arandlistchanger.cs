using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.shell;

/// <summary>Switches a screen between its AR view and its list panel; the map canvas comes up with the list.</summary>
public sealed class Arandlistchanger : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject panelToActivate = null!;
    public Button Arbutton = null!;
    public Button Listbutton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject mapcanvas = null!;

    /// <summary>Beyond this the geo-anchored markers are placed from a position too rough to trust.</summary>
    public const float ArAccuracyLimitMetres = 100;

    /// <summary>Shown while the AR view is open with a position known less well than <see cref="ArAccuracyLimitMetres"/>.</summary>
    public TextLabel? ArAccuracyNotice;

    public static string ArAccuracyText(float accuracyMetres)
        => "Your position is only known to within " + accuracyMetres.ToString("#,0", CultureInfo.CurrentCulture) + " m, so the drops' markers may be off.";

    protected override void OnSceneStart()
    {
        Listbutton.OnClick.AddListener(ActivatePanel);
        Arbutton.OnClick.AddListener(deactivateActivatePanel);
    }

    public void ActivatePanel()
    {
        panelToActivate.SetActive(true);
        mapcanvas.SetActive(true);
        ArAccuracyNotice?.SceneObject.SetActive(false);
    }

    /// <summary>Back to the AR view: only the list panel is hidden; the map canvas stays as it is.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void deactivateActivatePanel()
    {
        panelToActivate.SetActive(false);
        if (ArAccuracyNotice is null)
        {
            return;
        }
        var accuracy = Runtime.Services.TryGet<ILocationService>() is { IsEnabledByUser: true, Status: LocationServiceStatus.Running } service
            ? service.LastFix.HorizontalAccuracyMeters
            : float.NaN;
        var rough = float.IsFinite(accuracy) && accuracy > ArAccuracyLimitMetres;
        ArAccuracyNotice.Text = rough ? ArAccuracyText(accuracy) : "";
        ArAccuracyNotice.SceneObject.SetActive(rough);
    }
}
