using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.App.location;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.scenes;

/// <summary>
/// The tile map on scene 0's map canvas: the map itself (tiles, a numbered marker per drop read, the user's
/// dot), the drop locator with its panel of the tapped place, and the marker creator the nearby-drop query calls.
/// </summary>
public static class DiscoveryMapPart
{
    /// <summary>Close enough to read street names in a town centre; the drops' 0.5 km radius fills the view.</summary>
    public const double StartZoom = 16;

    public static TileMapView Build(GameRuntime runtime, SceneObject mapCanvas, ModelLoader modelLoader)
    {
        var source = TileMapBuilder.Source(runtime);
        // The tiles start once the query position is known (MapFollowsQueryPosition), not around 0, 0.
        var map = TileMapBuilder.Build(mapCanvas, "TileMap", source, StartZoom, withTiles: false);
        var mapObject = map.SceneObject;
        mapObject.Layout.Stretch();

        BuildFilter(mapCanvas, map, modelLoader);
        var panel = BuildSelectedLocationPanel(mapCanvas, out var name, out var latitude, out var longitude, out var confirm);

        var bubble = Ui.Label(mapObject, "MarkerDetails", "", Theme.SmallSize, TextAlignment.Centre, Theme.Text, bold: true);
        bubble.MaxLines = 2;
        bubble.SceneObject.AddComponent(new Image { Colour = Theme.Surface.WithAlpha(245), CornerRadius = 18, IsTapTarget = false });
        bubble.SceneObject.Layout.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0)).Size(620, 110);
        mapObject.AddComponent(new MarkerDetails { Map = map, ModelLoader = modelLoader, Bubble = bubble });

        MarkerStackPanel.Build(mapCanvas, map, modelLoader);
        var markers = mapObject.AddComponent(new Createmarker { map = map });
        modelLoader.createMarker = markers;
        mapObject.AddComponent(new finddropsbylocation
        {
            googleAPIKey = source?.ApiKey ?? "",
            Selected_Location_panel = panel,
            Location_name = name,
            dropLatitude = latitude,
            dropLongitude = longitude,
            confirmlocationbutton = confirm,
            modelloader = modelLoader,
        });
        mapObject.AddComponent(new MapFollowsQueryPosition
        {
            Map = map,
            ModelLoader = modelLoader,
            TileUrlTemplate = TileMapBuilder.TileUrlTemplate(source),
        });
        return map;
    }

    /// <summary>The type and category dropdowns across the top of the map (their lists open downwards over it) and the nearest-N line below them.</summary>
    public static MapDropFilter BuildFilter(SceneObject mapCanvas, TileMapView map, ModelLoader modelLoader)
    {
        var type = FilterChoice(mapCanvas, "MapTypeFilter", 20);
        var category = FilterChoice(mapCanvas, "MapCategoryFilter", 400);
        var line = Ui.Label(mapCanvas, "MapNearestLine", "", Theme.SmallSize, TextAlignment.Left, Theme.Text, bold: true);
        line.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-40, 56).At(20, -116);
        return map.SceneObject.AddComponent(new MapDropFilter
        {
            Map = map,
            ModelLoader = modelLoader,
            TypeDropdown = type,
            CategoryDropdown = category,
            NearestLabel = line,
        });
    }

    private static Dropdown FilterChoice(SceneObject mapCanvas, string name, float x)
    {
        var obj = mapCanvas.CreateChild(name);
        obj.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(360, 80).At(x, -20);
        obj.AddComponent(new Image { Colour = Theme.Surface.WithAlpha(235), CornerRadius = 12 });
        return obj.AddComponent(new Dropdown { FontSize = Theme.SmallSize });
    }

    private static SceneObject BuildSelectedLocationPanel(SceneObject mapCanvas, out TextLabel name, out TextLabel latitude, out TextLabel longitude, out Button confirm)
    {
        // Along the bottom of the map, clear of the filter dropdowns and the nearest-N line across its top.
        var panel = Ui.Panel(mapCanvas, "Selected_Location_panel", Theme.Surface.WithAlpha(240), cornerRadius: 28);
        panel.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(-40, 260).At(0, 20);

        name = Ui.Label(panel, "Location_name", "Location Name: ", Theme.SmallSize, TextAlignment.TopLeft, Theme.Text, bold: true);
        name.MaxLines = 2;
        name.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopLeft).Size(-170, 90).At(30, -20);

        latitude = CoordinateRow(panel, "Lat", "dropLatitude", "Latitude", -112);
        longitude = CoordinateRow(panel, "Lng", "dropLongitude", "Longitude", -178);

        confirm = Ui.Button(panel, "confirmlocationbutton", "Search here", Theme.Primary, fontSize: Theme.SmallSize);
        confirm.SceneObject.Layout.Anchor(Ui.BottomRight, Ui.BottomRight, Ui.BottomRight).Size(300, 110).At(-30, 20);
        // Closing leaves the search where it was; only "Search here" moves it.
        var close = Ui.Button(panel, "ClosePlacePanel", "\u00D7", Theme.PrimaryDark, fontSize: Theme.BodySize).ClosesOnEscape();
        close.SceneObject.Layout.Anchor(Ui.TopRight, Ui.TopRight, Ui.TopRight).Size(100, 100).At(-20, -20);
        close.OnClick.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }

    private static TextLabel CoordinateRow(SceneObject panel, string caption, string name, string initial, float y)
    {
        var label = Ui.Label(panel, name + "Caption", caption, Theme.SmallSize, TextAlignment.Left, Theme.TextMuted);
        label.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(90, 60).At(30, y);
        var value = Ui.Label(panel, name, initial, Theme.SmallSize, TextAlignment.Left, Theme.Text);
        value.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopLeft, Ui.TopLeft).Size(480, 60).At(120, y);
        return value;
    }
}
