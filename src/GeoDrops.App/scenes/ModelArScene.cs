/*
 * Builds the whole object tree of the AR model screen and wires its components together; nothing
 * is kept here once Build returns. The session component comes first because its PlaneManager is
 * shared by both placers and the UIManager. LoadModels then receives the loading screen, the main
 * interface and the centre placer, while the tap placer already has its own pin. Objects under the
 * canvas are created from back to front: interface, overlay, loading screen, title bar. Moving one
 * of these steps changes what covers what.
 */
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.ar.model;
using GeoDrops.App.shell;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// The 3D model scene: the AR session with its two placers, the loading screen with the download's progress,
/// and the AR interface with the instruction overlay, the surface hint and the drop menu whose two buttons
/// open the model's description and the tap placer's hint.
/// </summary>
public static class ModelArScene
{
    public const string Title = "3D model in AR";

    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        // The scene can be built without a registered ModelSceneSettings: a default instance
        // stands in, so LoadModels is still given a link and a name.
        var settings = runtime.Services.TryGet<ModelSceneSettings>() ?? new ModelSceneSettings("");

        // The session object first: its frame runs before the placers read the frame's raycasts.
        var arObject = runtime.CreateObject("AR Session Origin");
        var session = arObject.AddComponent(new ModelSceneArSession());
        // Both placers are only constructed here. They are attached to arObject near the end of
        // Build, after trackerdis has been assigned, so neither sits on an object with that field
        // unset.
        var centrePlacer = new PlaceObjectsOnPlane { planeManager = session.PlaneManager };
        var tapPlacer = new placedobjectonplanefromfbx { planeManager = session.PlaneManager, placedPrefab = ShippedModels.PinTemplate() };

        var canvas = Ui.Canvas(runtime, "Canvas");
        var shell = canvas.CreateChild("Shell");
        var loader = shell.AddComponent(new LoadScene());

        // The AR interface: the camera picture shows through, so it has no background.
        var main = Ui.Group(canvas, "MainCanvas");
        // One hint object is shared by both placers, so either of them can change its visibility
        // for the other. It spans 420 to 550 above the bottom edge, clear of the drop menu, which
        // takes 60 to 260.
        var trackerdis = Ui.Panel(main, "TrackerHint", Theme.Scrim, 24);
        trackerdis.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(-120, 130).At(0, 420);
        Ui.Label(trackerdis, "Text", "Move slowly and point at the floor to find a surface", Theme.SmallSize, TextAlignment.Centre, Colour.White)
            .SceneObject.Layout.Stretch(16);
        centrePlacer.trackerdis = trackerdis;
        tapPlacer.trackerdis = trackerdis;

        // The overlay runs while the model loads (planes may be found before it arrives), so it is not part of
        // the main interface, which stays hidden until then; the loading screen covers it.
        var overlay = BuildOverlay(canvas);
        var dropmenu = BuildDropMenu(main);
        // Starts hidden and is handed to the UIManager below. This hides the two buttons only: the
        // panels they open are children of main, not of the menu.
        dropmenu.SetActive(false);

        var loading = Ui.Panel(canvas, "LoadingCanvas", Theme.Background);
        loading.Layout.Stretch();
        var heading = Ui.Label(loading, "Heading", "Loading the 3D model", Theme.TitleSize, TextAlignment.Centre, Theme.Text, bold: true);
        heading.SceneObject.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(900, 90).At(0, 220);
        var sliderObject = loading.CreateChild("ProgressSlider");
        sliderObject.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(800, 40).At(0, 80);
        // Two components share the object: the slider is the one LoadModels is given, and the bar
        // is the one drawn. The listener below copies each slider value to the bar; without it the
        // bar would not follow the download. Interactable is off so that a user cannot drag the
        // progress.
        var bar = sliderObject.AddComponent(new ProgressBar());
        var slider = sliderObject.AddComponent(new Slider { Interactable = false });
        slider.OnValueChanged.AddListener(v => bar.Value = v);
        var percentage = Ui.Label(loading, "PersentageText", "0%", Theme.TitleSize, TextAlignment.Centre, Theme.Primary, bold: true);
        percentage.SceneObject.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(400, 90).At(0, -20);
        var message = Ui.Label(loading, "LoadingMessage", "", Theme.BodySize, TextAlignment.Centre, Theme.Text);
        message.SceneObject.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(900, 360).At(0, -260);
        // Inactive from the start, so the loading screen opens with just the heading, bar and
        // percentage; LoadModels holds the reference.
        message.SceneObject.SetActive(false);

        // The way back sits above both screens, so a download that fails or never ends can be left.
        var titleBar = TitleBar.Build(canvas, Title);
        var back = Ui.Button(titleBar, "BackButton", "Back", Theme.PrimaryDark).ClosesOnEscape();
        back.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);

        // The session was added to arObject first, then come the placers and the UIManager. Keep
        // that order, since the placers read what the session produces in the same frame.
        arObject.AddComponent(centrePlacer);
        arObject.AddComponent(tapPlacer);
        var uiManager = new UIManager { planeManager = session.PlaneManager, animationManager = overlay, dropmenu = dropmenu, arSession = session };
        arObject.AddComponent(uiManager);

        // Only the centre placer is passed on, as it was given no placedPrefab above. The back
        // button goes in too, although its click listener is added separately below.
        shell.AddComponent(new LoadModels
        {
            LoadingCanvas = loading,
            MainCanvas = main,
            PersentageText = percentage,
            ProgressSlider = slider,
            assetbundle_link = settings.AssetBundleLink,
            assetbundle_name = settings.AssetBundleName,
            placeObjectsOnPlane = centrePlacer,
            backbtn = back,
            LoadingMessage = message,
        });
        // Scene wiring beyond the template's release: back returns to discovery.
        back.OnClick.AddListener(() => loader.SceneLoader(BuildList.Discovery));
    }

    /// <summary>
    /// Builds the instruction picture and text in their starting state: both objects are inactive
    /// and both colours have alpha 0, so activating an object is not enough to make it visible.
    /// Neither is a tap target, so they do not take taps meant for placing. Measured from the
    /// centre, the picture covers -100 to 500 and the text -300 to -100, so they meet without
    /// overlapping.
    /// </summary>
    private static InstructionOverlay BuildOverlay(SceneObject canvas)
    {
        var group = Ui.Group(canvas, "InstructionOverlay");
        var videoObject = group.CreateChild("InstructionVideo");
        videoObject.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(600, 600).At(0, 200);
        var video = videoObject.AddComponent(new RawImage { Texture = InstructionPictures.FindAPlane(), Colour = Colour.White.WithAlpha(0), IsTapTarget = false });
        var text = Ui.Label(group, "InstructionText", "", Theme.BodySize, TextAlignment.Centre, Colour.White.WithAlpha(0), bold: true);
        text.IsTapTarget = false;
        text.SceneObject.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(900, 200).At(0, -200);
        videoObject.SetActive(false);
        text.SceneObject.SetActive(false);
        return group.AddComponent(new InstructionOverlay { VideoView = video, InstructionText = text });
    }

    /// <summary>
    /// Builds the bar with its two buttons and, beside it under main, the two panels they open. The
    /// panels are anchored to the top of main, which would not work inside the 200-high bar, and
    /// their visibility does not depend on the bar's.
    /// </summary>
    private static SceneObject BuildDropMenu(SceneObject main)
    {
        var menu = main.CreateChild("DropMenu");
        menu.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(0, 200).At(0, 60);

        var description = Ui.Panel(main, "DescriptionPanel", Colour.White.WithAlpha(235), 24);
        description.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-80, 420).At(0, -210);
        Ui.Label(description, "Text", "A beacon made for the GeoDrops demo: a post on a round base with a green light on top. "
            + "It stands on the first surface found under the centre of the screen.", Theme.BodySize, TextAlignment.Left)
            .SceneObject.Layout.Stretch(32);
        description.SetActive(false);

        var hint = Ui.Panel(main, "TapHintPanel", Theme.Scrim, 24);
        // Starts 650 below the top. The description ends at 210 + 420 = 630, so both panels can be
        // open at once with 20 between them.
        hint.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-80, 160).At(0, -650);
        Ui.Label(hint, "Text", InstructionOverlay.TapToPlaceText, Theme.BodySize, TextAlignment.Centre, Colour.White)
            .SceneObject.Layout.Stretch(24);
        hint.SetActive(false);

        // The opener and the activator each hold one panel, and a button's click calls the
        // PanelOpener of its own component. Both live on the menu object, not on the panels they
        // control, which start inactive.
        var opener = menu.AddComponent(new discrptionOpener { Panel = description });
        var activator = menu.AddComponent(new objectactivator { gameobject = hint });
        var about = Ui.Button(menu, "DescriptionButton", "About the model");
        about.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(460, 130).At(60, 0);
        about.OnClick.AddListener(opener.PanelOpener);
        var place = Ui.Button(menu, "PlaceOwnButton", "Place the pin");
        // Mirrors the other button from the right edge. At a width of 1080 the buttons cover 60 to
        // 520 and 560 to 1020, leaving a gap of 40.
        place.SceneObject.Layout.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)).Size(460, 130).At(-60, 0);
        place.OnClick.AddListener(activator.PanelOpener);
        return menu;
    }
}
