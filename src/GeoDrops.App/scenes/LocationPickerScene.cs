using System.Numerics;
using GeoDrops.App.location;
using GeoDrops.App.shell;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// Scene 2: the static-map location picker. A search row, the map picture (one finger pans it), and the buttons to
/// go back to the device position, select the shown place and start a drop there.
/// </summary>
public static class LocationPickerScene
{
    private const float Margin = 40;
    private const float RowHeight = 120;
    private const float BottomBarHeight = 300;
    private const float MapSide = 1080;

    public static void Build(SceneBuildContext ctx)
    {
        var runtime = ctx.Runtime;
        var canvas = Ui.Canvas(runtime, "Canvas");
        var background = Ui.Panel(canvas, "Background", Theme.Background);
        background.Layout.Stretch();
        var loader = canvas.CreateChild("Shell").AddComponent(new LoadScene());
        var picker = new LocationPicker();
        Configure(picker, runtime.Services.TryGet<MapsSettings>());

        var searchTop = Theme.TitleBarHeight + 30;
        // The picture is square and fills its parent, so the parent is square too and the streets keep their shape.
        var mapArea = Ui.Panel(canvas, "MapArea", Colour.FromHex(0xE3E8E0));
        mapArea.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(MapSide, MapSide).At(0, -(searchTop + RowHeight + 30));
        // A panned picture stays inside the map's square.
        mapArea.AddComponent(new Mask());
        var hint = Ui.Label(mapArea, "Hint", "Search a place, or press \"My position\".", Theme.BodySize, TextAlignment.Centre, Theme.TextMuted);
        hint.SceneObject.Layout.Stretch(60);
        var display = mapArea.CreateChild("mapDisplay");
        // Hidden until the first picture arrives, so the hint shows through.
        picker.mapDisplay = display.AddComponent(new RawImage { Enabled = false });
        picker.mapMarkerPrefab = Marker();
        // Over the top of the map, where the eye is after pressing Search; shown only when a search moved nothing.
        var notice = Ui.Panel(mapArea, "SearchNotice", Theme.Surface);
        notice.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-(2 * Margin), 130).At(0, -Margin);
        picker.SearchNoticeLabel = Ui.Label(notice, "Text", "", Theme.SmallSize, TextAlignment.Centre, Theme.Text);
        picker.SearchNoticeLabel.SceneObject.Layout.Stretch(16);
        notice.SetActive(false);

        var field = canvas.CreateChild("searchField");
        field.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-(3 * Margin) - 280, RowHeight).At(Margin, -searchTop);
        field.AddComponent(new Image { Colour = Theme.Surface, CornerRadius = 12 });
        picker.searchField = field.AddComponent(new TextInput { Placeholder = "Search a place", FontSize = Theme.BodySize, TextColour = Theme.Text });
        picker.searchButton = Ui.Button(canvas, "searchButton", "Search");
        picker.searchButton.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(280, RowHeight).At(-Margin, -searchTop);

        var bottom = Ui.Panel(canvas, "BottomBar", Theme.Surface);
        bottom.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(0, BottomBarHeight).At(0, 0);
        picker.CentreLabel = Ui.Label(bottom, "ShownCentre", "", Theme.SmallSize, TextAlignment.Centre, Theme.TextMuted);
        picker.CentreLabel.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-(2 * Margin), 70).At(0, -10);
        picker.refreshButton = Ui.Button(bottom, "refreshButton", "My position", Theme.PrimaryDark);
        picker.refreshButton.SceneObject.Layout.Anchor(Ui.BottomLeft, Ui.BottomLeft, Ui.BottomLeft).Size(300, RowHeight).At(Margin, 60);
        picker.selectLocationButton = Ui.Button(bottom, "selectLocationButton", "Select");
        picker.selectLocationButton.SceneObject.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(280, RowHeight).At(0, 60);
        // Selecting is offered once a search has found a place.
        picker.selectLocationButton.SceneObject.SetActive(false);
        var newDrop = Ui.Button(bottom, "NewDropHere", "Drop here", Theme.Accent);
        newDrop.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(300, RowHeight).At(-Margin, 60);
        newDrop.SceneObject.SetActive(false);
        picker.selectLocationButton.OnClick.AddListener(() => newDrop.SceneObject.SetActive(true));
        newDrop.OnClick.AddListener(() =>
        {
            picker.OfferChosenPosition();
            loader.SceneLoader(BuildList.DropCreation);
        });

        var bar = TitleBar.Build(canvas, "Pick a place");
        var back = Ui.Button(bar, "BackButton", "Back", Theme.PrimaryDark).ClosesOnEscape();
        back.SceneObject.Layout.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).Size(200, 110).At(24, 0);
        back.OnClick.AddListener(() => loader.SceneLoader(BuildList.Discovery));

        runtime.CreateObject("LocationPicker").AddComponent(picker);
    }

    /// <summary>The key and the service root are settings of the app; without them the compiled placeholders stay.</summary>
    private static void Configure(LocationPicker picker, MapsSettings? settings)
    {
        if (settings is null)
        {
            return;
        }
        if (settings.ApiKey.Length > 0)
        {
            picker.apiKey = settings.ApiKey;
        }
        if (settings.BaseUrl.Length > 0)
        {
            picker.MapsBaseUrl = settings.BaseUrl;
        }
    }

    /// <summary>A round pin with a white rim, drawn over the shown centre.</summary>
    public static Template Marker() => new("MapMarker", marker =>
    {
        marker.Layout.Size(56, 56);
        marker.AddComponent(new Image { Colour = Colour.White, CornerRadius = 28 });
        var dot = marker.CreateChild("Dot");
        dot.Layout.Stretch(8);
        dot.AddComponent(new Image { Colour = Colour.FromHex(0xD32F2F), CornerRadius = 20 });
    });
}
