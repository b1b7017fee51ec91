using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.Ar;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// The AR view: the camera picture area with its scan message and progress panel, the session origin that
/// carries the AR session, its managers and a placement controller, and an overlay for the controls that act
/// on the placed drop.
/// </summary>
public static class DiscoveryArView
{
    public const string ViewName = "ARView";

    /// <summary>The layer over the camera picture where the buttons and panels of the chosen drop go.</summary>
    public const string OverlayName = "ARViewOverlay";

    public const string SessionOriginName = "AR Session Origin";

    public const string ScanMessageText = "Move your device slowly and point it at the floor or a table top to find a surface.";

    /// <summary>What the view's controllers are given: its panels and labels.</summary>
    public sealed record Parts(SceneObject View, SceneObject ScanMessage, SceneObject ProgressPanel, ProgressBar ProgressBar, TextLabel Toast, SceneObject Overlay);

    /// <summary>The view under <paramref name="parent"/>; the caller lays it out.</summary>
    public static Parts BuildView(SceneObject parent)
    {
        var view = parent.CreateChild(ViewName);
        // The dark ground shows until the first picture of the place is drawn over it.
        view.AddComponent(new Image { Colour = Colour.FromHex(0x263238) });
        view.AddComponent(new ArCameraView());
        view.AddComponent(new ArWorldTaps());

        var scan = Ui.Panel(view, "ScanTheSurfaceMessage", new Colour(0, 0, 0, 150), cornerRadius: 30);
        scan.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(900, 170).At(0, 60);
        var scanText = Ui.Label(scan, "Text", ScanMessageText, Theme.SmallSize, TextAlignment.Centre, Colour.White);
        scanText.MaxLines = 3;
        scanText.SceneObject.Layout.Stretch(20);
        scan.SetActive(false);

        var progress = Ui.Panel(view, "ProgressPanel", new Colour(0, 0, 0, 170), cornerRadius: 30);
        progress.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(700, 200);
        var caption = Ui.Label(progress, "Caption", "Loading the drop\u2026", Theme.SmallSize, TextAlignment.Centre, Colour.White);
        caption.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-40, 60).At(0, -20);
        var barObject = progress.CreateChild("ProgressBar");
        barObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Ui.Centre).Size(-80, 24).At(0, -10);
        var bar = barObject.AddComponent(new ProgressBar { Colour = new Colour(255, 255, 255, 60) });
        var toast = Ui.Label(progress, "Toast", "", Theme.SmallSize, TextAlignment.Centre, new Colour(200, 230, 201));
        toast.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(-40, 56).At(0, 14);
        progress.SetActive(false);

        var overlay = Ui.Group(view, OverlayName);
        GeoMarkers.AddTo(overlay, view.GetComponent<ArCameraView>()!);
        return new Parts(view, scan, progress, bar, toast, overlay);
    }

    /// <summary>
    /// The session origin: the AR session (driven first each frame), its raycast and plane managers, and the
    /// controller given, configured with the view's parts and the drop templates.
    /// </summary>
    public static T BuildSessionOrigin<T>(GameRuntime runtime, Parts parts, T controller) where T : ArPlacementController<T>
    {
        var origin = runtime.CreateObject(SessionOriginName);
        var options = runtime.Services.TryGet<ArSessionOptions>() ?? new ArSessionOptions();
        var driver = origin.AddComponent(new ArSessionDriver { Options = options });
        // Both wait idle unless the session is in the street; the feeder fills it with the map around the device.
        origin.AddComponent(new StreetMapFeeder());
        origin.AddComponent(new StreetDropPosts());
        origin.AddComponent(new ARRaycastManager());
        var planes = origin.AddComponent(new ARPlaneManager());
        parts.View.GetComponent<ArCameraView>()!.Session = driver;
        parts.View.GetComponent<ArWorldTaps>()!.Session = driver;

        controller.m_PlaneManager = planes;
        controller.imageARPrefab = ArDropTemplates.Image();
        controller.videoARPrefab = ArDropTemplates.Video();
        controller.audioARPrefab = ArDropTemplates.Audio();
        controller.greenscrenvideoARPrefab = ArDropTemplates.GreenScreenVideo();
        controller.MultiimagePrefab = ArDropTemplates.TwoImages();
        controller.Progress_display = parts.ProgressPanel;
        controller.Scanthesurfacemsg_display = parts.ScanMessage;
        controller.toastText = parts.Toast;
        controller.progressBar = parts.ProgressBar;
        return origin.AddComponent(controller);
    }
}
