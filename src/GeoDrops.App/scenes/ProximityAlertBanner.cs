using GeoDrops.App.discovery;
using GeoDrops.Engine;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>The banner of a proximity alert: over everything on the discovery screen, under the title bar, a tap opens the drop.</summary>
public static class ProximityAlertBanner
{
    public static ProximityAlerts Build(GameRuntime runtime, ModelLoader loader)
    {
        var canvas = Ui.Canvas(runtime, "AlertCanvas", sortOrder: 15);
        var banner = Ui.Button(canvas, "ProximityBanner", "", Theme.PrimaryDark.WithAlpha(240), Theme.OnPrimary, Theme.SmallSize);
        banner.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-48, 130).At(0, -(Theme.TitleBarHeight + 16));
        var text = banner.SceneObject.GetComponentInChildren<TextLabel>()!;
        text.MaxLines = 2;
        banner.SceneObject.SetActive(false);
        return runtime.CreateObject("ProximityAlerts").AddComponent(new ProximityAlerts
        {
            Loader = loader,
            Banner = banner.SceneObject,
            BannerText = text,
            BannerButton = banner,
        });
    }
}
