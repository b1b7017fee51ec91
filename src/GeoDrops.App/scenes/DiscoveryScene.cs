/*
 * Builds the object tree of scene 0 in code and wires its controllers. Build makes the main canvas
 * and a Shell object, then lays out the AR view, list panel, map, notices, title bar and scene
 * menu, with the permission prompt and the tutorial on canvases of their own. The private builders
 * return the panels, labels and buttons they make, and Build hands these to components such as
 * ModelLoader, TutorialManager and Arandlistchanger, which work with them from then on. Order
 * matters where one step uses another's result: the ModelLoader needs the panels, the map part
 * needs the ModelLoader, and the scene menu needs the loader and the account panel.
 */
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.discovery;
using GeoDrops.App.location;
using GeoDrops.App.records;
using GeoDrops.App.shell;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// Scene 0: the title bar with the list/AR switch, the AR view behind the list panel and the map canvas, the
/// row of buttons to every other screen, and the first-run tutorial on top.
/// </summary>
public static class DiscoveryScene
{
    /// <summary>
    /// The AR view, the map and the bottom notices are all placed from this height as well as the
    /// menu itself, so changing it moves them together.
    /// </summary>
    public const float SceneMenuHeight = 220;
    /// <summary>
    /// The heading row and the main list are offset from this height. It must hold a slider tile at
    /// twice its template size: 150 high becomes 300, which fits in 330.
    /// </summary>
    public const float SliderHeight = 330;

    /// <summary>
    /// Each entry becomes one tutorial page, and the length gives the total in the page counter, so
    /// a page is added or removed here alone.
    /// </summary>
    public static readonly string[] TutorialPages =
    [
        "Welcome to GeoDrops.\n\nPeople leave drops at real places: photos, videos, sounds and links. This screen shows the drops within half a kilometre of you.",
        "Browse the drops in the slider across the top or in the list below it. Each row tells you how far away the drop is.",
        "Tap a drop to see it in the AR view, placed on a surface in front of you. Play its media, open its links and read or add comments.",
        "Leave your own drop with \"Create\": pick a photo, video or sound, say where it lies, and send it. Tap \"?\" to see this guide again.",
    ];

    /// <summary>
    /// Runs once per scene build and returns nothing: what it makes is reachable afterwards only
    /// through the runtime's objects and the references handed to the components. Each component's
    /// properties are set in its initializer, so they are filled in before AddComponent receives
    /// it.
    /// </summary>
    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        var canvas = Ui.Canvas(runtime, "MainCanvas");
        var shell = runtime.CreateObject("Shell");

        var arParts = DiscoveryArView.BuildView(canvas);
        var arView = arParts.View;
        arView.Layout.Stretch();
        // On a stretched layout SizeDelta is added to the parent's size, so this takes the title
        // bar and the scene menu off the full height.
        arView.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight - SceneMenuHeight);
        // The bars differ in height, so the centre moves by half the difference to fit the view
        // between them. If the title bar were 120 high, the view would move up (220 - 120) / 2 =
        // 50.
        arView.Layout.AnchoredPosition = new Vector2(0, (SceneMenuHeight - Theme.TitleBarHeight) / 2);
        DiscoveryArView.BuildSessionOrigin(runtime, arParts, new placeobjectsfrom_database());
        // Comments, reviews and the link buttons belong to the view of the chosen drop, over its camera picture.
        DropSocialPanel.Build(runtime, arParts.Overlay, shell);

        var listPanel = Ui.Panel(canvas, "ListPanel", Theme.Background);
        // The panel hangs from the canvas top and reaches down to 38% of its height. Shortening it
        // by the title bar and lowering it by the same amount keeps its bottom edge on that 38%
        // line, where the map's top edge meets it.
        listPanel.Layout.Anchor(new Vector2(0, 0.38f), Ui.TopRight, Ui.TopCentre);
        listPanel.Layout.SizeDelta = new Vector2(0, -Theme.TitleBarHeight);
        listPanel.Layout.AnchoredPosition = new Vector2(0, -Theme.TitleBarHeight);

        var slider = Ui.ScrollView(listPanel, "Slider", vertical: false);
        slider.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(0, SliderHeight).At(0, -12);
        var sliderContent = slider.Content!;
        sliderContent.Name = "ContentContainer";
        // Pinned to the left edge at full height with no width of its own, so the row of tiles
        // starts at the left.
        sliderContent.Layout.Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        sliderContent.Layout.SizeDelta = Vector2.Zero;
        // UseChildScale goes with tiles that are shown enlarged: a 200 wide tile at twice its size
        // has to take up 400 in the row, or its neighbours would overlap it.
        sliderContent.AddComponent(new HorizontalLayoutGroup { Spacing = 10, Padding = new Padding(5, 0, 5, 0), StretchChildren = false, UseChildScale = true });

        var listTitle = Ui.Label(listPanel, "Heading", "Nearby drops", Theme.BodySize, TextAlignment.Left, Theme.TextMuted, bold: true);
        // The heading row starts 20 below the slider's height, at 350, and is 64 high, so it ends
        // at 414. The main list begins at 430.
        listTitle.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-48, 64).At(24, -(SliderHeight + 20));
        // Where the position comes from and how close it is, quietly beside the heading rather than over the list.
        var positionSource = Ui.Label(listPanel, "PositionSource", "", Theme.SmallSize, TextAlignment.Right, Theme.TextMuted);
        positionSource.MaxLines = 2;
        // The right edge sits 24 in from the panel's edge and the left edge falls at 62% of the
        // width. The sort dropdown ends at 340 + 300 = 640, so the two stay apart while the panel
        // is at least 1033 wide.
        positionSource.SceneObject.Layout.Anchor(new Vector2(0.62f, 1), Ui.TopRight, new Vector2(1, 1)).Size(-24, 64).At(-24, -(SliderHeight + 20));
        var sortChoiceObject = listPanel.CreateChild("SortChoice");
        sortChoiceObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(300, 64).At(340, -(SliderHeight + 20));
        sortChoiceObject.AddComponent(new Image { Colour = Theme.Surface, CornerRadius = 12 });
        var sortChoice = sortChoiceObject.AddComponent(new Dropdown { FontSize = Theme.SmallSize });
        // This label and the BackToMyPosition button share the same place at the right of the
        // heading row. Both start hidden, and both go to the ModelLoader; showing them together
        // would draw one over the other.
        positionSource.SceneObject.SetActive(false);
        var backToMyPosition = Ui.Button(listPanel, "BackToMyPosition", ModelLoader.PickedPlaceText, Theme.Background, Theme.Primary, Theme.SmallSize);
        // Runs from 340 to 424 below the panel top, 10 more than the heading row on either side
        // for an easier tap, and still ends above the list at 430.
        backToMyPosition.SceneObject.Layout.Anchor(new Vector2(0.62f, 1), Ui.TopRight, new Vector2(1, 1)).Size(-24, 84).At(-24, -(SliderHeight + 10));
        // The button's caption is a label on a child object, so it has to be looked up to change
        // its settings. Two lines are allowed because the place is narrow.
        backToMyPosition.SceneObject.GetComponentInChildren<TextLabel>()!.MaxLines = 2;
        backToMyPosition.SceneObject.GetComponentInChildren<TextLabel>()!.Alignment = TextAlignment.Right;
        backToMyPosition.SceneObject.SetActive(false);

        var mainList = Ui.ScrollView(listPanel, "MainList", vertical: true);
        mainList.SceneObject.Layout.Stretch();
        // Leaves out 330 + 100 = 430 at the top for the slider and heading row. Taking 430 off the
        // height and moving the centre down by 215 puts the whole gap at the top and keeps the
        // bottom edge on the panel's.
        mainList.SceneObject.Layout.SizeDelta = new Vector2(0, -(SliderHeight + 100));
        mainList.SceneObject.Layout.AnchoredPosition = new Vector2(0, -(SliderHeight + 100) / 2);
        var listContent = mainList.Content!;
        listContent.Name = "container";
        // The content starts with no height, and this method adds no rows to it.
        listContent.Layout.SizeDelta = new Vector2(0, 0);
        // The controller stacks the rows downwards itself; saying so lets rows out of view cost nothing.
        listContent.AddComponent(new StackedChildren { Axis = StackAxis.Vertical });

        var (positionNotice, connectionNotice) = BuildStatusLines(listPanel);

        var mapCanvas = Ui.Panel(canvas, "MapCanvas", Colour.FromHex(0xE3E8E0));
        mapCanvas.Layout.Anchor(new Vector2(0, 0), new Vector2(1, 0.38f), new Vector2(0.5f, 0));
        // The map's area is the bottom 38% of the canvas. Its pivot is at the bottom, so raising
        // it by the menu's height and cutting the same amount leaves its top edge at 38%. A canvas
        // 2000 high gives 760 - 220 = 540 for the map.
        mapCanvas.Layout.SizeDelta = new Vector2(0, -SceneMenuHeight);
        mapCanvas.Layout.AnchoredPosition = new Vector2(0, SceneMenuHeight);

        BuildNotices(canvas, out var startupNotice, out var reminder, out var reminderClose);

        var holders = runtime.CreateObject("DataManager");
        holders.AddComponent(new DataManager());
        holders.AddComponent(new Datamanagerplaydrop());
        var selection = runtime.CreateObject("SelectionHolders");
        selection.AddComponent(new ctaloader());
        selection.AddComponent(new ItemKeySaver());

        // The ModelLoader gets the two templates and the containers for their copies, along with
        // the notices and panels built above. All of those must exist before this point.
        var modelLoader = runtime.CreateObject("ModelLoader").AddComponent(new ModelLoader
        {
            ItemPrefab = DiscoveryTemplates.SliderTile(),
            ContentContainer = sliderContent,
            MainItemPrefab = DiscoveryTemplates.MainListRow(),
            container = listContent,
            scrollRect = mainList,
            notification = startupNotice,
            refreshnotification = reminder,
            Mainlisting = listPanel,
            mapCanvas = mapCanvas,
            positionNotice = positionNotice,
            positionSource = positionSource,
            backToMyPosition = backToMyPosition,
            connectionNotice = connectionNotice,
            sortChoice = sortChoice,
        });
        reminderClose.OnClick.AddListener(modelLoader.ClosereloadNotification);
        backToMyPosition.OnClick.AddListener(modelLoader.BackToMyPosition);
        // Must come after the ModelLoader is made: the map part sets its createMarker and gives it
        // to the map's own components.
        DiscoveryMapPart.Build(runtime, mapCanvas, modelLoader);
        ProximityAlertBanner.Build(runtime, modelLoader);
        var permissionPanel = BuildPermissionPrompt(runtime, shell);
        // Links the prompt to the search, so that a granted permission starts a new search around
        // the device without the prompt knowing the ModelLoader.
        permissionPanel.Allowed += modelLoader.SearchAgainAroundDevice;
        shell.AddComponent(new LocationServiceEnabler());

        var bar = TitleBar.Build(canvas, "GeoDrops");
        var listButton = BarButton(bar, "ListButton", "List", 0);
        var arButton = BarButton(bar, "ARButton", "AR", 1);
        var helpButton = BarButton(bar, "HelpButton", "?", 0, rightSide: true);
        var torchButton = BarButton(bar, "TorchButton", "Torch", 1, rightSide: true);

        var loader = shell.AddComponent(new LoadScene());
        // The menu's click handlers call the scene loader and open this panel, so both are made
        // before BuildSceneMenu runs.
        var accountPanel = AccountPanelBuilder.Build(runtime, shell);
        BuildSceneMenu(canvas, loader, accountPanel);

        // The tutorial gets its own root object because it needs a canvas with a higher sort order
        // than the main one.
        var tutorial = BuildTutorial(runtime.CreateObject("TutorialCanvas"), out var pages, out var next, out var close, out var closeNow, out var neverShow);
        var tutorialManager = shell.AddComponent(new TutorialManager
        {
            tutorialPanel = tutorial,
            instructions = pages,
            nextButton = next,
            closeButton = close,
            neverShowToggle = neverShow,
        });
        helpButton.OnClick.AddListener(tutorialManager.ViewInstructionsAgain);
        // The corner button and "?" are wired here. The next and close buttons are only handed to
        // the TutorialManager and get no listener in this class.
        closeNow.OnClick.AddListener(tutorialManager.CloseTutorialPanel);

        // Receives both the list panel and the map canvas, since together they cover the AR view
        // and have to be switched as a pair.
        shell.AddComponent(new Arandlistchanger
        {
            panelToActivate = listPanel,
            Arbutton = arButton,
            Listbutton = listButton,
            mapcanvas = mapCanvas,
            ArAccuracyNotice = BuildArAccuracyNotice(canvas),
        });
        shell.AddComponent(new FlashlightController { flashlightButton = torchButton });
    }

    /// <summary>
    /// Two banners along the bottom of the list panel, each shown only while it has something to say: where the
    /// drops are listed around when that is not the user's own position, and that the back end did not answer.
    /// </summary>
    private static (TextLabel Position, TextLabel Connection) BuildStatusLines(SceneObject listPanel)
    {
        // Makes one hidden, empty banner; y is the distance of its bottom edge from the bottom of
        // the list panel.
        TextLabel Banner(string name, Colour background, float y)
        {
            var line = Ui.Label(listPanel, name, "", Theme.SmallSize, TextAlignment.Centre, Theme.Text);
            line.MaxLines = 2;
            line.SceneObject.AddComponent(new Image { Colour = background, CornerRadius = 20 });
            line.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(-48, 100).At(0, y);
            line.SceneObject.SetActive(false);
            return line;
        }
        // The lower banner covers 16 to 116 and the upper one 128 to 228, so both can show at once
        // with 12 between them. A taller banner needs a larger second offset.
        var connection = Banner("ConnectionNotice", Colour.FromHex(0xFFE0D6), 16);
        var position = Banner("PositionNotice", Colour.FromHex(0xFFF3C4), 128);
        return (position, connection);
    }

    /// <summary>A line over the top of the AR view, shown on entering it while the position is too rough for the geo markers.</summary>
    private static TextLabel BuildArAccuracyNotice(SceneObject canvas)
    {
        // Belongs to the canvas and not to the list panel, because it is meant for the AR view,
        // where the list is out of the way.
        var line = Ui.Label(canvas, "ArAccuracyNotice", "", Theme.SmallSize, TextAlignment.Centre, Theme.Text);
        line.MaxLines = 2;
        line.SceneObject.AddComponent(new Image { Colour = Colour.FromHex(0xFFF3C4), CornerRadius = 20 });
        line.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-48, 100).At(0, -(Theme.TitleBarHeight + 16));
        line.SceneObject.SetActive(false);
        return line;
    }

    /// <summary>
    /// Both notices are built hidden and stacked above the scene menu: the startup notice from 260
    /// to 390 above the canvas bottom, the reminder from 410 to 560. They can therefore show
    /// together without touching.
    /// </summary>
    private static void BuildNotices(SceneObject canvas, out SceneObject startupNotice, out SceneObject reminder, out Button reminderClose)
    {
        var layer = Ui.Group(canvas, "Notices");
        startupNotice = Ui.Panel(layer, "StartupNotice", Theme.PrimaryDark.WithAlpha(235), cornerRadius: 30);
        startupNotice.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(900, 130).At(0, SceneMenuHeight + 40);
        var startupText = Ui.Label(startupNotice, "Text", "Looking for drops within half a kilometre of you\u2026", Theme.SmallSize, TextAlignment.Centre, Theme.OnPrimary);
        startupText.SceneObject.Layout.Stretch(20);
        // It only informs: taps go through it to the map and the place panel below.
        startupNotice.GetComponent<Image>()!.IsTapTarget = false;
        startupNotice.SetActive(false);

        reminder = Ui.Panel(layer, "ReloadReminder", Theme.Accent.WithAlpha(245), cornerRadius: 30);
        reminder.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(960, 150).At(0, SceneMenuHeight + 190);
        var reminderText = Ui.Label(reminder, "Text", "You are looking at drops around a place you picked on the map.", Theme.SmallSize, TextAlignment.Left, Theme.OnPrimary);
        reminderText.SceneObject.Layout.Stretch();
        // In the 960 wide box this leaves 780 for the text, and the shift of 60 to the left turns
        // the margins into 30 on the left and 150 on the right. The close button takes up the last
        // 120, so 30 stays free beside it.
        reminderText.SceneObject.Layout.SizeDelta = new Vector2(-180, -20);
        reminderText.SceneObject.Layout.AnchoredPosition = new Vector2(-60, 0);
        reminderClose = Ui.Button(reminder, "CloseButton", "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        reminderClose.SceneObject.Layout.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)).Size(100, 100).At(-20, 0);
        reminder.SetActive(false);
    }

    /// <summary>
    /// Builds the prompt and gives its panel and buttons to a LocationPermissionPanel on the shell,
    /// outside the panel itself. Unlike the notices, the panel is not switched off here.
    /// </summary>
    private static LocationPermissionPanel BuildPermissionPrompt(Engine.GameRuntime runtime, SceneObject shell)
    {
        // Sort order 20 puts the prompt above the tutorial's canvas, which has 10, so the question
        // can be answered even when both are open on a first run.
        var layer = Ui.Canvas(runtime, "PermissionCanvas", sortOrder: 20);
        var panel = Ui.Panel(layer, "LocationPermissionPanel", Theme.Scrim);
        panel.Layout.Stretch();
        var card = Ui.Panel(panel, "Card", Theme.Surface, cornerRadius: 36);
        card.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(900, 620);
        var question = Ui.Label(card, "Question", "Let GeoDrops use your location?\n\nIt is used to find the drops near you, and never leaves this computer.", Theme.BodySize, TextAlignment.TopLeft);
        question.SceneObject.Layout.Stretch();
        // In the 900 by 620 card the text gets 800 by 360. Moved up by 80, it has 50 free above
        // and 210 below, which clears the buttons, whose tops are at 170.
        question.SceneObject.Layout.SizeDelta = new Vector2(-100, -260);
        question.SceneObject.Layout.AnchoredPosition = new Vector2(0, 80);
        var allow = Ui.Button(card, "AllowButton", "Allow", Theme.Primary);
        allow.SceneObject.Layout.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)).Size(360, 120).At(-50, 50);
        var deny = Ui.Button(card, "DenyButton", "Not now", Theme.Placeholder, Theme.Text);
        deny.SceneObject.Layout.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero).Size(360, 120).At(50, 50);
        return shell.AddComponent(new LocationPermissionPanel { Panel = panel, AllowButton = allow, DenyButton = deny });
    }

    /// <summary>
    /// Slots count from 0 inwards from the chosen side, with a separate count for each side, so
    /// slot 0 is the outermost button on both left and right.
    /// </summary>
    private static Button BarButton(SceneObject bar, string name, string caption, int slot, bool rightSide = false)
    {
        var button = Ui.Button(bar, name, caption, Theme.PrimaryDark, fontSize: Theme.SmallSize);
        const float width = 140;
        var anchor = rightSide ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        // Slot 0 starts 20 from the edge and slot 1 at 20 + 152 = 172. On the right the offset is
        // negative, because the anchor and pivot are on that edge.
        var x = rightSide ? -(20 + slot * (width + 12)) : 20 + slot * (width + 12);
        button.SceneObject.Layout.Anchor(anchor, anchor, anchor).Size(width, 100).At(x, 0);
        return button;
    }

    /// <summary>Scene buttons per row of the bar at the bottom: two rows hold them all, none hidden past an edge.</summary>
    public const int SceneMenuColumns = 4;

    /// <summary>The scene menu's button that opens the Account panel.</summary>
    public const string AccountButtonName = "AccountButton";

    /// <summary>
    /// Fills the bar with one button for each scene other than this one, followed by the Account
    /// button. The bar's height is fixed, so a further row makes all the buttons lower instead of
    /// enlarging the bar.
    /// </summary>
    private static void BuildSceneMenu(SceneObject canvas, LoadScene loader, account.AccountPanel accountPanel)
    {
        const float gap = 16;
        var menu = Ui.Panel(canvas, "SceneMenu", Theme.Surface);
        menu.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(0, SceneMenuHeight).At(0, 0);
        var grid = Ui.Group(menu, "Buttons");
        // Each button is later shrunk by the gap, 8 on each side, so the grid is inset by only 12.
        // Together that makes 20 at the outer edges and 16 between buttons.
        grid.Layout.SizeDelta = new Vector2(-(20 - (gap / 2)) * 2, -(20 - (gap / 2)) * 2);
        var destinations = BuildList.Scenes.Where(s => s.Index != BuildList.Discovery).Select(s => s.Index).ToList();
        // The Account button takes the cell after the scenes'.
        var cells = destinations.Count + 1;
        // Whole-number division rounded up: 8 cells give 11 / 4 = 2 rows, and 9 cells give 12 / 4
        // = 3. The Account cell means there is always at least one row.
        var rows = (cells + SceneMenuColumns - 1) / SceneMenuColumns;
        for (var i = 0; i < cells; i++)
        {
            Button button;
            if (i < destinations.Count)
            {
                var index = destinations[i];
                button = Ui.Button(grid, "Scene" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), ShortName(index), Theme.Primary, fontSize: Theme.SmallSize);
                // The handler must capture a variable declared inside the loop body, so that each
                // button keeps its own scene. A handler that captured i would see the value it has
                // after the loop ends.
                var target = index;
                button.OnClick.AddListener(() => loader.SceneLoader(target));
            }
            else
            {
                button = Ui.Button(grid, AccountButtonName, "Account", Theme.PrimaryDark, fontSize: Theme.SmallSize);
                button.OnClick.AddListener(accountPanel.Open);
            }
            // Each button takes a cell of the grid's width, so the bar fits any width the canvas has.
            var (row, column) = (i / SceneMenuColumns, i % SceneMenuColumns);
            // Anchors count from the bottom, so the row is subtracted from 1 to put row 0 on top.
            // With two rows, cell 5 is row 1, column 1 and spans (0.25, 0) to (0.5, 0.5). Without
            // the casts to float the divisions would drop their fractions.
            var min = new Vector2(column / (float)SceneMenuColumns, 1 - ((row + 1) / (float)rows));
            var max = new Vector2((column + 1) / (float)SceneMenuColumns, 1 - (row / (float)rows));
            button.SceneObject.Layout.Anchor(min, max, Ui.Centre).Size(-gap, -gap).At(0, 0);
        }
    }

    /// <summary>
    /// An index with no caption of its own falls back to "Scene", so a scene newly added to the
    /// build list still gets a working menu button, but needs an entry here for a proper name.
    /// </summary>
    public static string ShortName(int index) => index switch
    {
        BuildList.DropCreation => "Create",
        BuildList.LocationPicker => "Pick place",
        BuildList.StaticMapViewer => "Map",
        BuildList.DropsMenu => "All drops",
        BuildList.WebArList => "Web AR",
        BuildList.ModelArScene => "3D model",
        BuildList.LegacyUpload => "Upload",
        _ => "Scene",
    };

    /// <summary>
    /// Returns the scrim panel that holds the whole tutorial, still active, with all its pages
    /// hidden. The caller passes the panel and the out values to the TutorialManager, which has to
    /// choose the page to show.
    /// </summary>
    private static SceneObject BuildTutorial(SceneObject tutorialCanvas, out SceneObject[] pages, out Button next, out Button close, out Button closeNow, out Toggle neverShow)
    {
        tutorialCanvas.AddComponent(new Canvas { SortOrder = 10 });
        var panel = Ui.Panel(tutorialCanvas, "TutorialPanel", Theme.Scrim);
        panel.Layout.Stretch();
        var card = Ui.Panel(panel, "Card", Theme.Surface, cornerRadius: 36);
        card.Layout.Anchor(Ui.Centre, Ui.Centre, Ui.Centre).Size(900, 1100);
        var heading = Ui.Label(card, "Heading", "How GeoDrops works", Theme.TitleSize, TextAlignment.Centre, Theme.Primary, bold: true);
        // Leaves 140 free on each side, so the centred heading stays clear of the corner close
        // button, which reaches 130 in from the right.
        heading.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-280, 120).At(0, -40);

        pages = new SceneObject[TutorialPages.Length];
        for (var i = 0; i < TutorialPages.Length; i++)
        {
            var page = card.CreateChild("Page" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            page.Layout.Stretch();
            // Pages lie on top of each other in the same 800 by 600 area, so only one should be
            // active at a time. Moved up by 50, the area starts 200 below the card's top, under
            // the heading, and ends 300 above its bottom, just over the toggle, which reaches 290.
            page.Layout.SizeDelta = new Vector2(-100, -500);
            page.Layout.AnchoredPosition = new Vector2(0, 50);
            var text = Ui.Label(page, "Text", TutorialPages[i], Theme.BodySize, TextAlignment.TopLeft);
            text.SceneObject.Layout.Stretch();
            // The counter takes the bottom 60 of the page while the text may fill all of it, so a
            // long page text would run into the counter.
            var counter = Ui.Label(page, "Counter", $"{i + 1} / {TutorialPages.Length}", Theme.SmallSize, TextAlignment.Centre, Theme.TextMuted);
            counter.SceneObject.Layout.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)).Size(0, 60).At(0, 0);
            page.SetActive(false);
            pages[i] = page;
        }

        // Each button has its own place: reopened with "?" after a close, the tutorial shows both, and one must
        // never lie over the other.
        next = Ui.Button(card, "NextButton", "Next", Theme.Primary);
        next.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(360, 120).At(-50, 50);
        close = Ui.Button(card, "CloseButton", "Got it", Theme.Accent);
        close.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(360, 120).At(50, 50);
        // Starts hidden, so a fresh tutorial offers "Next" first; the TutorialManager holds the
        // reference needed to bring it up.
        close.SceneObject.SetActive(false);
        // Closing is offered from the first page too (the corner button, or Escape): someone who knows the app
        // should not have to page through it. The box and its caption are one tap target.
        closeNow = Ui.Button(card, "CloseNowButton", "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        closeNow.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(100, 100).At(-30, -30);
        var choice = card.CreateChild("NeverShowToggle");
        choice.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(700, 90).At(50, 200);
        neverShow = choice.AddComponent(new Toggle());
        var caption = Ui.Label(choice, "Caption", TutorialManager.NeverShowText, Theme.SmallSize, TextAlignment.Left, Theme.Text);
        caption.SceneObject.Layout.Stretch();
        // The caption is 600 wide inside the 700 wide toggle and shifted right by 50, which leaves
        // the first 100 free for the box.
        caption.SceneObject.Layout.SizeDelta = new Vector2(-100, 0);
        caption.SceneObject.Layout.AnchoredPosition = new Vector2(50, 0);
        return panel;
    }
}
