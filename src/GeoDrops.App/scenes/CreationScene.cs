/*
 * Builds the object tree of the drop creation screen in code and hands the resulting panels,
 * inputs, labels and buttons to a single form object, which is the state the builders share. Build
 * runs once per scene: it creates the form as a plain object, lets the page builders fill its
 * fields, and attaches it to a scene object near the end. Page builders place their content from
 * top to bottom with a running y that the small helpers lower as they add a heading, row or input.
 * Pages and panels that must wait start inactive, and the form holds the references needed to show
 * them. The builders' order matters where one reads a field that another has set, as the send bar
 * does with the media pages.
 */
using System.Numerics;
using GeoDrops.App.creation;
using GeoDrops.App.filebrowser;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.shell;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// Scene 1: the drop creation form. The details page, the five media pages, the send bar, the map view, and the
/// busy, done and failure panels, all wired to one <see cref="ARLocationdrop"/>.
/// </summary>
public static class CreationScene
{
    /// <summary>
    /// Offered by the type dropdown in this order. There are five entries, in the same order as
    /// Build makes the five media pages.
    /// </summary>
    public static readonly string[] TypeOptions = [DropTypes.Image, DropTypes.Audio, DropTypes.Video, DropTypes.GreenVideo, DropTypes.MultidropTwoImage];

    /// <summary>
    /// Shown by the category dropdown in this order; these strings are both the captions and the
    /// values handed to it.
    /// </summary>
    public static readonly string[] CategoryOptions = ["Art", "Food", "History", "Music", "Nature", "Shop", "Event", "Other"];

    /// <summary>
    /// Taken from FormFields so that headings, rows and buttons placed here share one side margin
    /// with the inputs placed there.
    /// </summary>
    private const float Margin = FormFields.Margin;
    private const float FieldHeight = FormFields.FieldHeight;

    /// <summary>
    /// The form's fields must be filled by the page builders before the form is attached as a
    /// component. The media picker and the default image are set after that, so code running while
    /// the component is being added cannot count on those two.
    /// </summary>
    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        var canvas = Ui.Canvas(runtime, "Canvas");
        var background = Ui.Panel(canvas, "Background", Theme.Background);
        background.Layout.Stretch();
        var shell = runtime.CreateObject("Shell");
        var loader = shell.AddComponent(new LoadScene());

        // Made before any page, because the builders both store objects in it and hook its methods
        // to button clicks. It belongs to no scene object until the controller is created below.
        var form = new ARLocationdrop { returnSceneIndex = BuildList.Discovery };

        var main = Ui.Group(canvas, "Maincanvas");
        // Keeps the pages clear of the title bar. The area shrinks by the bar's height around its
        // centre and then moves down by half of it, so the top edge drops by the full height and
        // the bottom edge stays put: a bar of 100 takes 50 off each end, then shifts the area down
        // 50.
        main.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight);
        main.Layout.AnchoredPosition = new Vector2(0, -Theme.TitleBarHeight / 2);
        form.Maincanvas = main;

        BuildDetailsPage(main, form);
        BuildImagePage(main, form);
        BuildAudioPage(main, form);
        BuildVideoPage(main, form, green: false);
        BuildVideoPage(main, form, green: true);
        BuildPairPage(main, form);
        // Must follow the page builders: the send bar copies the page references out of the form
        // when it is built, and before this point they would still be null.
        BuildSendBar(main, form);

        var bar = TitleBar.Build(canvas, "Leave a drop");
        var home = Ui.Button(bar, "BackButton", "Home", Theme.PrimaryDark).ClosesOnEscape();
        home.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);
        // Home does not load the scene itself. It passes the loading step to the form as a
        // callback, so the form can ask about an unsent draft first and leave only when that
        // callback runs.
        home.OnClick.AddListener(() => form.OnHomeButtonClicked(() => loader.SceneLoader(BuildList.Discovery)));
        form.backButton = Ui.Button(bar, "PageBackButton", "Back", Theme.PrimaryDark);
        form.backButton.SceneObject.Layout.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)).Size(200, 110).At(-24, 0);
        // Hidden at the start, since the details page is the first one and has no page before it.
        form.backButton.SceneObject.SetActive(false);

        BuildMapView(canvas, form);
        BuildPanels(canvas, form);

        var controller = runtime.CreateObject("ARLocationdrop");
        controller.AddComponent(form);
        // A picker registered with the runtime's services wins; with none registered the in-app
        // file browser takes its place, so the form gets a picker either way.
        form.mediaPicker = runtime.Services.TryGet<IMediaPicker>() ?? new InAppFileBrowser(runtime);
        // A plain 64 by 64 texture made in memory, so having a default picture depends on no file.
        form.defaultImage = Texture2D.Solid(64, 64, 0xD7, 0xD2, 0xCA);
        form.defaultImage.IsReadable = false;
    }

    /// <summary>
    /// The one page left active here, so it is what the user sees first. The media pages come from
    /// MediaPage, which switches them off.
    /// </summary>
    private static void BuildDetailsPage(SceneObject main, ARLocationdrop form)
    {
        var page = Ui.Group(main, "dataCollector");
        form.dataCollector = page;
        // Distances run downwards from the page's top edge, so y is negative and falls as things
        // are added. Calls that take it by ref must stay in visual order, as each starts where the
        // one before ended.
        var y = -Margin;
        Heading(page, "Heading", "Tell people about your drop", ref y);
        form.titleInput = FormFields.Input(page, "titleInput", "Title", ref y);
        form.descriptionInput = FormFields.Input(page, "descriptionInput", "Description", ref y);
        form.categoryDropdown = FormFields.Choice(page, "categoryDropdown", "Category", CategoryOptions, ref y);
        form.typeDropdown = FormFields.Choice(page, "typeDropdown", "Type", TypeOptions, ref y);

        // The row's height covers its deepest child: the upload bar spans 260 to 340 below the
        // top, and the failure reason hangs from 340 to 420.
        var preview = Row(page, "PreviewSection", 420, ref y);
        form.previewImage = Raw(preview, "previewImage", 360, 360, 0, 0);
        form.Previewimagebtn = SideButton(preview, "Previewimagebtn", "Pick preview image", 0);
        form.Replace_previewimage = SideButton(preview, "Replace_previewimage", "Replace preview", -130);
        // Shares the slot at 0 with the pick button. It starts hidden, so the pick button has the
        // place to itself until a preview exists.
        form.removePreviewButton = RemoveButton(preview, "RemovePreview", "Remove preview", 0);
        form.previewProgressView = ProgressView(preview, "PreviewProgress", -260);

        var place = Row(page, "PlaceSection", 260, ref y);
        // This row has no picture on its left, so a left offset of 0 lets the button span the
        // whole row.
        var choose = SideButton(place, "ChoosePlaceButton", "Choose the place", 0, left: 0);
        choose.OnClick.AddListener(form.OnUploadButtonClicked);
        var final = Ui.Panel(place, "finallocationpanel", Theme.Surface, 16);
        // Starts 15 below the 110-tall button and ends at 255, inside the 260-tall row. It stays
        // hidden until the form has a place to show.
        final.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin), 130).At(Margin, -125);
        final.SetActive(false);
        form.finallocationpanel = final;
        // The name takes the left half at mid height; latitude and longitude share the right half,
        // a quarter and three quarters of the way down.
        form.location_name = SmallLabel(final, "location_name", 0, 0.5f);
        form.latitude = SmallLabel(final, "latitude", 0.5f, 0.25f);
        form.longitude = SmallLabel(final, "longitude", 0.5f, 0.75f);

        form.nextPageButton = Ui.Button(page, "nextPageButton", "Next");
        // Sits where the later pages put their Send button, so the button that moves the user on
        // keeps one position throughout.
        form.nextPageButton.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(300, 120).At(-Margin, 200);
    }

    /// <summary>
    /// Pick, remove and progress stack beside the picture at 0, -130 and -260. The pick and remove
    /// buttons go to the form without a listener being attached here.
    /// </summary>
    private static void BuildImagePage(SceneObject main, ARLocationdrop form)
    {
        var page = MediaPage(main, "imageCollectorPage", "A picture", out var y);
        form.imageCollectorPage = page;
        var media = Row(page, "Media", MediaRowHeight, ref y);
        form.DropImage = Raw(media, "DropImage", 360, 360, 0, 0);
        form.selectimagedropbtn = SideButton(media, "selectimagedropbtn", "Pick the picture", 0);
        form.removeImageButton = RemoveButton(media, "RemoveImage", "Remove the picture", -130);
        form.imageProgressView = ProgressView(media, "ImageProgress", -260);
        form.ctaimagewebsite = FormFields.Input(page, "ctaimagewebsite", "Website", ref y);
        form.ctaimageYoutube = FormFields.Input(page, "ctaimageYoutube", "Video channel", ref y);
        form.ctaimageInstagram = FormFields.Input(page, "ctaimageInstagram", "Social profile", ref y);
        form.ctaimagePhone = FormFields.Input(page, "ctaimagePhone", "Phone", ref y);
        form.ctaimageStorelocation = FormFields.Input(page, "ctaimageStorelocation", "Store or business location", ref y);
        form.ctaimagemeetingLink = FormFields.Input(page, "ctaimagemeetingLink", "Meeting link", ref y);
    }

    /// <summary>
    /// Has one control more than the picture page: play takes the -130 slot and progress the -260
    /// slot, which pushes the remove button down to -400. It ends at 510, still within the 520-tall
    /// media row.
    /// </summary>
    private static void BuildAudioPage(SceneObject main, ARLocationdrop form)
    {
        var page = MediaPage(main, "audioCollectorPage", "A sound with its cover", out var y);
        form.audioCollectorPage = page;
        var media = Row(page, "Media", MediaRowHeight, ref y);
        form.audioCover = Raw(media, "AudioCover", 360, 360, 0, 0);
        form.Selectaudiodrop = SideButton(media, "Selectaudiodrop", "Pick the sound", 0);
        var play = SideButton(media, "PlayPauseButton", "Play / pause", -130);
        play.OnClick.AddListener(form.ToggleAudioPreview);
        form.removeAudioButton = RemoveButton(media, "RemoveAudio", "Remove the sound", -400);
        form.audioProgressView = ProgressView(media, "AudioProgress", -260);
        // Under the cover: how far the preview has played, so a sound too quiet to hear still shows it plays.
        var position = media.CreateChild("AudioPosition");
        // The cover is 360 tall, so the bar begins 12 below it and ends at 386, leaving 6 before
        // the elapsed time label at 392. Moving one of the three means moving the others.
        position.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(360, 14).At(0, -372);
        form.audioPosition = position.AddComponent(new ProgressBar { Colour = Theme.Placeholder, FillColour = Theme.Primary });
        position.SetActive(false);
        // Left active, unlike the bar above it, because its empty text shows nothing until the
        // form writes a time.
        form.audioElapsed = Ui.Label(media, "AudioElapsed", "", Theme.SmallSize, TextAlignment.Left, Theme.Text);
        form.audioElapsed.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(360, 60).At(0, -392);
        form.ctaaudiowebsite = FormFields.Input(page, "ctaaudiowebsite", "Website", ref y);
        form.ctaaudioYoutube = FormFields.Input(page, "ctaaudioYoutube", "Video channel", ref y);
        form.ctaaudioInstagram = FormFields.Input(page, "ctaaudioInstagram", "Social profile", ref y);
        form.ctaaudioPhone = FormFields.Input(page, "ctaaudioPhone", "Phone", ref y);
        form.ctaaudioStorelocation = FormFields.Input(page, "ctaaudioStorelocation", "Store or business location", ref y);
        form.ctaaudiomeetingLink = FormFields.Input(page, "ctaaudiomeetingLink", "Meeting link", ref y);
    }

    /// <summary>
    /// Serves both video pages so their layout cannot drift apart. The flag chooses object names,
    /// the heading and the set of form fields that receives the controls; positions are the same
    /// for both.
    /// </summary>
    private static void BuildVideoPage(SceneObject main, ARLocationdrop form, bool green)
    {
        var page = MediaPage(main, green ? "greenvideoCollectorPage" : "videoCollectorPage", green ? "A green-screen video" : "A video", out var y);
        var media = Row(page, "Media", MediaRowHeight, ref y);
        var preview = Raw(media, green ? "DropgreenVideoPreview" : "DropVideoPreview", 360, 360, 0, 0);
        var select = SideButton(media, green ? "Selectgreenvideodrop" : "Selectvideodrop", "Pick the video", 0);
        var remove = RemoveButton(media, green ? "RemoveGreenVideo" : "RemoveVideo", "Remove the video", -130);
        var progress = ProgressView(media, green ? "GreenVideoProgress" : "VideoProgress", -260);
        // The order counts twice: it is the order on screen, and the assignments below pick inputs
        // by index. An input inserted in the middle shifts the fields after it in both branches
        // unless those are changed too.
        var inputs = new[]
        {
            FormFields.Input(page, "website", "Website", ref y),
            FormFields.Input(page, "Youtube", "Video channel", ref y),
            FormFields.Input(page, "Instagram", "Social profile", ref y),
            FormFields.Input(page, "Phone", "Phone", ref y),
            FormFields.Input(page, "Storelocation", "Store or business location", ref y),
            FormFields.Input(page, "meetingLink", "Meeting link", ref y),
        };
        // Both branches take the same controls in the same order, so a control added to one page
        // needs a line in each branch.
        if (green)
        {
            form.greenvideoCollectorPage = page;
            form.DropgreenVideoPreview = preview;
            form.Selectgreenvideodrop = select;
            form.greenvideoProgressView = progress;
            form.removeGreenvideoButton = remove;
            (form.ctagreenvideowebsite, form.ctagreenvideoYoutube, form.ctagreenvideoInstagram, form.ctagreenvideoPhone, form.ctagreenvideoStorelocation, form.ctagreenvideomeetingLink)
                = (inputs[0], inputs[1], inputs[2], inputs[3], inputs[4], inputs[5]);
        }
        else
        {
            form.videoCollectorPage = page;
            form.DropVideoPreview = preview;
            form.Selectvideodrop = select;
            form.videoProgressView = progress;
            form.removeVideoButton = remove;
            (form.ctavideowebsite, form.ctavideoYoutube, form.ctavideoInstagram, form.ctavideoPhone, form.ctavideoStorelocation, form.ctavideomeetingLink)
                = (inputs[0], inputs[1], inputs[2], inputs[3], inputs[4], inputs[5]);
        }
        // The inputs were created under short names shared by both pages. The prefix makes them
        // match the form's fields, so "website" becomes "ctavideowebsite" on one page and
        // "ctagreenvideowebsite" on the other.
        foreach (var input in inputs)
        {
            input.SceneObject.Name = (green ? "ctagreenvideo" : "ctavideo") + input.SceneObject.Name;
        }
    }

    /// <summary>
    /// Unlike the other media pages it has two pick buttons, five contact inputs with no meeting
    /// link, and a Send button of its own.
    /// </summary>
    private static void BuildPairPage(SceneObject main, ARLocationdrop form)
    {
        var page = MediaPage(main, "TwoimageCollectorPage", "A pair of pictures", out var y);
        form.TwoimageCollectorPage = page;
        var media = Row(page, "Media", MediaRowHeight, ref y);
        form.TwoDropImagepreviewone = Raw(media, "TwoDropImagepreviewone", 300, 300, 0, 0);
        form.TwoDropImagepreviewtwo = Raw(media, "TwoDropImagepreviewtwo", 300, 300, 320, 0);
        form.Twoselectimagedropbtn = SideButton(media, "Twoselectimagedropbtn", "Pick the pictures", 0);
        // Both pick buttons are wired here rather than left to the form, so a listener added
        // elsewhere would run as well as this one.
        form.Twoselectimagedropbtn.OnClick.AddListener(form.PickFirstImage);
        form.Twoselectimagedropbtntwo = SideButton(media, "Twoselectimagedropbtntwo", "Pick the second", -130);
        form.Twoselectimagedropbtntwo.OnClick.AddListener(form.PickSecondImage);
        form.removePairButton = RemoveButton(media, "RemovePair", "Remove the pictures", -400);
        form.twoImageProgressView = ProgressView(media, "PairProgress", -260);
        form.ctaTwoimagewebsite = FormFields.Input(page, "ctaTwoimagewebsite", "Website", ref y);
        form.ctaTwoimageYoutube = FormFields.Input(page, "ctaTwoimageYoutube", "Video channel", ref y);
        form.ctaTwoimageInstagram = FormFields.Input(page, "ctaTwoimageInstagram", "Social profile", ref y);
        form.ctaTwoimagePhone = FormFields.Input(page, "ctaTwoimagePhone", "Phone", ref y);
        form.ctaTwoimageStorelocation = FormFields.Input(page, "ctaTwoimageStorelocation", "Store or business location", ref y);
        // The shared send bar does not watch this page, so without this button a pair could not be
        // sent from here. It has the shared button's size and position.
        form.TwoImagedropUploadbtn = Ui.Button(page, "TwoImagedropUploadbtn", "Send");
        form.TwoImagedropUploadbtn.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(300, 120).At(-Margin, 200);
    }

    /// <summary>
    /// One Send button serves four media pages. It lives beside the pages, not inside one, so it
    /// survives the switch from page to page.
    /// </summary>
    private static void BuildSendBar(SceneObject main, ARLocationdrop form)
    {
        var holder = Ui.Group(main, "SendBar");
        form.Confirmbutton = Ui.Button(holder, "Confirmbutton", "Send");
        form.Confirmbutton.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(300, 120).At(-Margin, 200);
        form.Confirmbutton.SceneObject.SetActive(false);
        // The watcher sits on the holder, which stays active, and not on the button it shows and
        // hides. A new media page that should use the shared button has to be added to the watched
        // list.
        holder.AddComponent(new ShowWhileAnyActive
        {
            Target = form.Confirmbutton.SceneObject,
            Watched = [form.imageCollectorPage, form.audioCollectorPage, form.videoCollectorPage, form.greenvideoCollectorPage],
        });
        // Placed on the main area so a message can show on whichever page is open. Its width
        // leaves out 340 on the right: 300 for the Send button and a gap of 40. At 180 with a
        // height of 160 it is centred on 260, level with the button.
        var message = Ui.Label(main, "formMessage", "", Theme.SmallSize, TextAlignment.Left, Theme.Accent);
        message.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, Ui.BottomLeft).Size(-(2 * Margin) - 340, 160).At(Margin, 180);
        form.formMessage = message;
    }

    /// <summary>
    /// The map comes as two sibling layers of equal size, the ground with its tiles and the
    /// controls, each with its own form field. Both start hidden, so opening the map means showing
    /// both.
    /// </summary>
    private static void BuildMapView(SceneObject canvas, ARLocationdrop form)
    {
        var map = Ui.Panel(canvas, "mapprefab", Colour.FromHex(0xE3E8E0));
        // Stretch comes before the two offsets, which then trim the panel to the area below the
        // title bar, as for the main area.
        map.Layout.Stretch();
        map.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight);
        map.Layout.AnchoredPosition = new Vector2(0, -Theme.TitleBarHeight / 2);
        var note = Ui.Label(map, "Note", "Tap the map where the drop lies, type the place, or use your position.", Theme.BodySize, TextAlignment.Centre, Theme.TextMuted);
        note.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-80, 200).At(0, -60);
        map.SetActive(false);
        form.mapprefab = map;

        var controls = Ui.Group(canvas, "mapcanvas");
        controls.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight);
        controls.Layout.AnchoredPosition = new Vector2(0, -Theme.TitleBarHeight / 2);
        // Leaves room for the note, which starts at 60 and is 200 tall, so it ends at 260 with 40
        // to spare.
        var y = -300f;
        var entry = new PlaceEntry { Form = form };
        entry.NameInput = FormFields.Input(controls, "PlaceName", "Name of the place", ref y);
        entry.LatitudeInput = FormFields.Input(controls, "LatitudeInput", "Latitude", ref y);
        entry.LongitudeInput = FormFields.Input(controls, "LongitudeInput", "Longitude", ref y);
        var here = Ui.Button(controls, "UseMyPosition", "Use my position", Theme.PrimaryDark);
        // From here y stays fixed and the rest hangs off it: buttons from y - 20 to y - 140, the
        // message from y - 145 to y - 205, the tile map from y - 215. An extra input above moves
        // them all together.
        here.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(460, 120).At(Margin, y - 20);
        var use = Ui.Button(controls, "UseThisPlace", "Use this place");
        use.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(460, 120).At(-Margin, y - 20);
        var back = Ui.Button(controls, "MapBackButton", "Back", Theme.Accent);
        back.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(260, 120).At(Margin, 60);
        back.OnClick.AddListener(form.Onbackbtnclick);
        controls.AddComponent(entry);
        // Put on the canvas, not on the controls, because the controls are switched off at the end
        // of this method and the canvas is not.
        canvas.AddComponent(new location.PickedPlaceHandOff { Form = form });
        here.OnClick.AddListener(entry.UseDevicePosition);
        use.OnClick.AddListener(entry.UseThisPlace);
        // The search runs when editing of the name ends, not on each keystroke.
        entry.NameInput.OnEndEdit.AddListener(entry.SearchTypedName);
        // Map settings are optional. Without them the entry keeps the address and key it was
        // constructed with, and the rest of the view is built the same way.
        if (canvas.Runtime.Services.TryGet<MapsSettings>() is { } maps)
        {
            entry.MapsBaseUrl = maps.BaseUrl;
            entry.ApiKey = maps.ApiKey;
        }
        var placeMessage = Ui.Label(controls, "PlaceMessage", "", Theme.SmallSize, TextAlignment.Left, Theme.Accent);
        placeMessage.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin), 60).At(Margin, y - 145);
        placeMessage.MaxLines = 2;
        entry.Message = placeMessage;
        BuildTileMap(map, form, entry, top: y - 215);

        // Starts at 220 from the bottom, above the back button, which ends at 180. It is on the
        // controls layer and so cannot show while the controls are hidden.
        var notice = Ui.Panel(controls, "notification", Theme.PrimaryDark, 20);
        notice.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(-(2 * Margin), 200).At(0, 220);
        var noticeText = Ui.Label(notice, "Text", "Choose where your drop lies, then press \"Use this place\".", Theme.BodySize, TextAlignment.Centre, Theme.OnPrimary);
        noticeText.SceneObject.Layout.Stretch(20);
        notice.SetActive(false);
        form.notification = notice;
        controls.SetActive(false);
        form.mapcanvas = controls;
    }

    /// <summary>The tile map fills the map view below the typed place and above the back button.</summary>
    private static void BuildTileMap(SceneObject mapView, ARLocationdrop form, PlaceEntry entry, float top)
    {
        // The source can be null when no tile source is available. The map and the picker are
        // still created, and the picker then gets a blank key.
        var source = TileMapBuilder.Source(mapView.Runtime);
        var map = TileMapBuilder.Build(mapView, "TileMap", source, DiscoveryMapPart.StartZoom, withTiles: true);
        // The back button reaches 180 above the bottom edge, so this leaves a gap of 20 between it
        // and the map.
        const float below = 200;
        map.SceneObject.Layout.Stretch();
        // top is negative and below positive, both measured from the map view's edges. With top at
        // -900 and below at 200 the height shrinks by 1100 and the centre moves down 350, which
        // puts the upper edge 900 under the top and the lower edge 200 above the bottom.
        map.SceneObject.Layout.SizeDelta = new Vector2(-(2 * Margin), top - below);
        map.SceneObject.Layout.AnchoredPosition = new Vector2(0, (top + below) / 2);
        var picker = map.SceneObject.AddComponent(new MapPlacePicker { Form = form, Map = map, Entry = entry, ApiKey = source?.ApiKey ?? "" });
        map.MapClick.AddListener(picker.OnMapClick);
    }

    /// <summary>
    /// The busy and done cards are children of one scrim, and scrim and cards all start inactive,
    /// so showing a card takes both. The failure panel hangs on the canvas itself and can show with
    /// the scrim off.
    /// </summary>
    private static void BuildPanels(SceneObject canvas, ARLocationdrop form)
    {
        var scrim = Ui.Panel(canvas, "Uploading_progress_BGPanel", Theme.Scrim);
        scrim.Layout.Stretch();
        scrim.SetActive(false);
        form.Uploading_progress_BGPanel = scrim;

        var busy = Card(scrim, "Upload_progress_Panel", "Sending your drop…");
        // The card has no picture to clear, so the bar starts 60 in, and a size of -120 leaves the
        // same 60 free on the right.
        form.sendProgressView = ProgressView(busy, "SendProgress", -200, left: 60, width: -120);
        busy.SetActive(false);
        form.Upload_progress_Panel = busy;

        var done = Card(scrim, "uploading_done_Panel", "Your drop is saved.\nTaking you to the drops near you…");
        done.SetActive(false);
        form.uploading_done_Panel = done;

        var failed = Ui.Panel(canvas, "SendFailedPanel", Theme.Surface, 24);
        failed.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Ui.Centre).Size(-120, 520).At(0, 0);
        var text = Ui.Label(failed, "Message", "", Theme.BodySize, TextAlignment.Centre, Theme.Text);
        text.SceneObject.Layout.Stretch(40);
        // Replaces the even inset with one that clears the button. In the 520-tall panel the text
        // is 320 tall and raised by 60, so it starts 40 below the top and ends 160 above the
        // bottom, while the button reaches up to 150.
        text.SceneObject.Layout.SizeDelta = new Vector2(-80, -200);
        text.SceneObject.Layout.AnchoredPosition = new Vector2(0, 60);
        var close = Ui.Button(failed, "CloseButton", "OK").ClosesOnEscape();
        close.SceneObject.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(260, 110).At(0, 40);
        failed.SetActive(false);
        form.sendFailedMessage = text;
        form.sendFailedCloseButton = close;

        BuildPlaceNeededPanel(canvas, form);
        BuildDraftPanels(canvas, form);
    }

    /// <summary>The offer of a kept draft when the form opens, and the question before Home leaves a filled form.</summary>
    private static void BuildDraftPanels(SceneObject canvas, ARLocationdrop form)
    {
        // Built with no text because the form fills in the message through the label it keeps. The
        // leave question below is fixed, so its label is dropped.
        var resume = Dialog(canvas, "ResumeDraftPanel", "", out var resumeText);
        form.resumeDraftPanel = resume;
        form.resumeDraftMessage = resumeText;
        // Escape takes the answer that changes nothing: carry on with the draft, keep editing the form.
        form.resumeDraftButton = DialogButton(resume, "ResumeDraft", "Carry on", Theme.Primary, -300).ClosesOnEscape();
        form.discardDraftButton = DialogButton(resume, "DiscardDraft", "Start afresh", Theme.Accent, -440);

        var leave = Dialog(canvas, "LeavePanel", ARLocationdrop.LeaveQuestionText, out _);
        form.leavePanel = leave;
        // Answers are 120 tall and 140 apart, so the third ends at 700 inside the 760-tall card. A
        // fourth would need a taller card.
        form.keepEditingButton = DialogButton(leave, "KeepEditing", "Keep editing", Theme.Primary, -300).ClosesOnEscape();
        form.leaveKeepingDraftButton = DialogButton(leave, "LeaveKeepingDraft", "Leave, keep the draft", Theme.PrimaryDark, -440);
        form.leaveDiscardingDraftButton = DialogButton(leave, "LeaveDiscardingDraft", "Leave and throw it away", Theme.Accent, -580);
    }

    /// <summary>A card over a scrim that takes every tap, so the form behind waits for the answer.</summary>
    private static SceneObject Dialog(SceneObject canvas, string name, string text, out TextLabel label)
    {
        // The scrim carries the given name and is what the caller gets back, so switching that one
        // object shows or hides the card and its buttons too.
        var scrim = Ui.Panel(canvas, name, Theme.Scrim);
        scrim.Layout.Stretch();
        var card = Ui.Panel(scrim, "Card", Theme.Surface, 24);
        card.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Ui.Centre).Size(-120, 760).At(0, 0);
        label = Ui.Label(card, "Message", text, Theme.BodySize, TextAlignment.Centre, Theme.Text, bold: true);
        label.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-80, 220).At(0, -40);
        scrim.SetActive(false);
        return scrim;
    }

    private static Button DialogButton(SceneObject dialog, string name, string caption, Colour colour, float y)
    {
        // Expects an object made by Dialog and finds its card by name. If the child were no longer
        // called "Card" the lookup would give null, and the null-forgiving mark means nothing here
        // would catch it.
        var button = Ui.Button(dialog.FindChild("Card")!, name, caption, colour);
        button.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-120, 120).At(0, y);
        return button;
    }

    /// <summary>Asked when a drop is sent without a place: the device's position (shown on its button) or the map.</summary>
    private static void BuildPlaceNeededPanel(SceneObject canvas, ARLocationdrop form)
    {
        // Placed straight on the canvas with no scrim. Its 700 are nearly used up: the message
        // ends at 240, the two answers fill 270 to 390 and 410 to 530, and the close button begins
        // at 550.
        var panel = Ui.Panel(canvas, "PlaceNeededPanel", Theme.Surface, 24);
        panel.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Ui.Centre).Size(-120, 700).At(0, 0);
        var text = Ui.Label(panel, "Message", ARLocationdrop.PlaceNeededText, Theme.BodySize, TextAlignment.Centre, Theme.Text, bold: true);
        text.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-80, 200).At(0, -40);
        var here = Ui.Button(panel, "UseDevicePlace", "Use my position");
        here.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-120, 120).At(0, -270);
        var map = Ui.Button(panel, "ChoosePlaceOnMap", "Choose the place", Theme.PrimaryDark);
        map.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-120, 120).At(0, -410);
        var close = Ui.Button(panel, "ClosePlaceNeeded", "Not now", Theme.Accent);
        close.SceneObject.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(300, 110).At(0, 40);
        panel.SetActive(false);
        form.placeNeededPanel = panel;
        form.useDevicePlaceButton = here;
        form.choosePlaceOnMapButton = map;
        form.closePlaceNeededButton = close;
    }

    /// <summary>
    /// Returns the page already hidden, with y just below the heading, so the caller can pass y
    /// straight on to Row and the inputs.
    /// </summary>
    private static SceneObject MediaPage(SceneObject main, string name, string heading, out float y)
    {
        var page = Ui.Group(main, name);
        page.SetActive(false);
        y = -Margin;
        Heading(page, "Heading", heading, ref y);
        return page;
    }

    private static void Heading(SceneObject parent, string name, string text, ref float y)
    {
        var label = Ui.Label(parent, name, text, Theme.TitleSize, TextAlignment.Left, Theme.Text, bold: true);
        label.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin), 90).At(Margin, y);
        // The label is 90 tall, so this leaves 20 before whatever comes next.
        y -= 110;
    }

    private static SceneObject Row(SceneObject parent, string name, float height, ref float y)
    {
        var row = parent.CreateChild(name);
        row.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(2 * Margin), height).At(Margin, y);
        // Lowers y by the row and a gap of 20, so a row of 420 moves it by 440. Children are
        // placed from the row's own top left corner, which is why their offsets start again at 0.
        y -= height + 20;
        return row;
    }

    private static RawImage Raw(SceneObject parent, string name, float width, float height, float x, float y)
    {
        var obj = parent.CreateChild(name);
        obj.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(width, height).At(x, y);
        // A white tint leaves the colours of the texture as they are.
        return obj.AddComponent(new RawImage { Colour = Colour.White });
    }

    /// <summary>
    /// Fills the parent from left to its right edge: in a row 1000 wide the default gives a button
    /// from 400 to 1000. The default clears a 360-wide picture and a gap of 40.
    /// </summary>
    private static Button SideButton(SceneObject parent, string name, string caption, float y, float left = 400)
    {
        var button = Ui.Button(parent, name, caption, Theme.Primary, fontSize: Theme.SmallSize);
        button.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-left, 110).At(left, y);
        return button;
    }

    /// <summary>Tall enough for the preview, its buttons, the upload bar and the reason a failed upload gives.</summary>
    private const float MediaRowHeight = 520;

    /// <summary>Shown only while the page holds a picked medium.</summary>
    private static Button RemoveButton(SceneObject parent, string name, string caption, float y)
    {
        var button = SideButton(parent, name, caption, y);
        // Relies on Ui.Button putting an Image on the button's own object; without one this line
        // would throw.
        button.SceneObject.GetComponent<Image>()!.Colour = Theme.Accent;
        button.SceneObject.SetActive(false);
        return button;
    }

    private static TextLabel SmallLabel(SceneObject parent, string name, float xFraction, float yFraction)
    {
        var label = Ui.Label(parent, name, "", Theme.SmallSize, TextAlignment.Left, Theme.Text);
        label.MaxLines = 1;
        // yFraction counts from the top while anchors count from the bottom, hence 1 - yFraction.
        // In the 130-tall place panel 0.25 centres the label 97.5 above the bottom and 0.75
        // centres it at 32.5, so two labels 50 tall do not touch. The width is half the parent's,
        // less an indent of 20 on the left.
        label.SceneObject.Layout.Anchor(new Vector2(xFraction, 1 - yFraction), new Vector2(xFraction + (xFraction == 0 ? 0.5f : 0.5f), 1 - yFraction), new Vector2(0, 0.5f)).Size(-20, 50).At(20, 0);
        return label;
    }

    /// <summary>
    /// width is added to the parent's width rather than being the width itself, so useful values
    /// are negative. Zero stands for "not given" and makes the view run from left to the parent's
    /// right edge.
    /// </summary>
    private static UploadProgressView ProgressView(SceneObject parent, string name, float y, float left = 400, float width = 0)
    {
        var root = parent.CreateChild(name);
        root.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(width == 0 ? -left : width, 80).At(left, y);
        var barObj = root.CreateChild("Bar");
        barObj.Layout.Anchor(Ui.BottomLeft, new Vector2(1, 1), new Vector2(0, 0.5f)).Size(-160, -40).At(0, 0);
        barObj.Layout.AnchorMin = new Vector2(0, 0);
        barObj.Layout.AnchorMax = new Vector2(1, 1);
        // These values, with the centre pivot set below, are the ones that hold. Being 170
        // narrower and shifted 85 to the left keeps the left edge flush and leaves 170 free on the
        // right, enough for the 160-wide percentage. The 80-tall root leaves a bar 40 tall.
        barObj.Layout.SizeDelta = new Vector2(-170, -40);
        barObj.Layout.AnchoredPosition = new Vector2(-85, 0);
        barObj.Layout.Pivot = Ui.Centre;
        var bar = barObj.AddComponent(new ProgressBar { Colour = Theme.Placeholder, FillColour = Theme.Primary });
        var text = Ui.Label(root, "Percentage", "0 %", Theme.SmallSize, TextAlignment.Right, Theme.Text);
        text.SceneObject.Layout.Anchor(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)).Size(160, 0).At(0, 0);
        // Below the bar: why an upload failed, in the failure's own colour.
        var reason = Ui.Label(root, "Reason", "", Theme.SmallSize, TextAlignment.Left, Theme.Accent);
        // Hangs below the root and not within it, so a caller must keep 80 more free under the
        // bar's own 80.
        reason.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, Ui.TopLeft).Size(0, 80).At(0, 0);
        reason.MaxLines = 2;
        // Hides the bar, percentage and reason together, as all three are children of the root.
        root.SetActive(false);
        return new UploadProgressView(root, bar, text, reason);
    }

    /// <summary>
    /// Unlike Dialog it brings no scrim and leaves the card active, so the caller supplies the
    /// parent scrim and switches the card off. The text is fixed, since the label is not returned.
    /// </summary>
    private static SceneObject Card(SceneObject parent, string name, string text)
    {
        var card = Ui.Panel(parent, name, Theme.Surface, 24);
        card.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(1, 0.5f), Ui.Centre).Size(-120, 420).At(0, 0);
        var label = Ui.Label(card, "Text", text, Theme.BodySize, TextAlignment.Centre, Theme.Text, bold: true);
        label.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-80, 180).At(0, -30);
        return card;
    }
}
