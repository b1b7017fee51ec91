using GeoDrops.App.platform;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.scenes;

/// <summary>
/// Puts a tile map view on a screen with what the configured tile source gives it: the credit, the
/// reverse-geocoding address and (when asked) the tiles. Screens that show the map add their own behaviour.
/// </summary>
public static class TileMapBuilder
{
    /// <summary>The configured tile source, or null with a warning: a map without one shows no streets.</summary>
    public static ITileSource? Source(GameRuntime runtime)
    {
        var source = runtime.Services.TryGet<ITileSource>();
        if (source is null)
        {
            runtime.Log.Warning("No tile source is configured; the map shows no streets.");
        }
        return source;
    }

    /// <summary>The source's tile URL template, or null when it has none (an empty template fetches nothing).</summary>
    public static string? TileUrlTemplate(ITileSource? source) => string.IsNullOrWhiteSpace(source?.TileUrlTemplate) ? null : source.TileUrlTemplate;

    /// <summary>
    /// A child of <paramref name="parent"/> holding a map view at <paramref name="zoom"/>; the caller lays it out.
    /// The tiles are set only when <paramref name="withTiles"/> is, for a screen that starts them later.
    /// </summary>
    public static TileMapView Build(SceneObject parent, string name, ITileSource? source, double zoom, bool withTiles)
    {
        var mapObject = parent.CreateChild(name);
        var map = mapObject.AddComponent(new TileMapView
        {
            Attribution = source?.Attribution ?? "",
            ReverseGeocodingUrl = source?.ReverseGeocodingUrl,
            Zoom = zoom,
        });
        if (withTiles)
        {
            map.TileUrlTemplate = TileUrlTemplate(source);
        }
        return map;
    }
}
