/*
 * Paints one map view in layers, back to front: background, tiles, the user's position, markers,
 * then attribution, each over the one before. Draw runs the layers; the map supplies tiles,
 * markers and positions in screen coordinates, while the view rectangle places only the background
 * and the attribution. Sizes follow the scale but have lower limits, so dots and text stay visible
 * in a small window. Text is announced to the font atlas before it is measured and drawn.
 */
using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI.Map;
using Raylib_cs;

namespace GeoDrops.Desktop.Window;

/// <summary>
/// Draws a tile map view: its tiles (stand-ins of other zooms under the exact ones), the user's accuracy circle
/// and dot, the markers with their labels, and the tile source's attribution in the bottom-right corner. The
/// scene renderer clips to the view's rectangle before calling it.
/// </summary>
public sealed class TileMapDrawer
{
    /// <summary>Above this many markers in view their labels are left out: thousands of labels would be unreadable and slow.</summary>
    public const int MaxLabelledMarkers = 200;

    /// <summary>
    /// The fourth number is opacity out of 255: the fill at 48 lets the map show through, while the
    /// dot at 255 is solid.
    /// </summary>
    private static readonly Color AccuracyFill = new(25, 118, 210, 48);
    private static readonly Color AccuracyEdge = new(25, 118, 210, 140);
    private static readonly Color PositionDot = new(25, 118, 210, 255);
    private static readonly Color LabelBackground = new(255, 255, 255, 220);
    private static readonly Color AttributionBackground = new(255, 255, 255, 190);

    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Both lists are kept between frames to spare allocations. Nothing here clears them, so
    /// drawing relies on the map's Collect calls replacing their contents.
    /// </summary>
    private readonly List<TileDraw> _tiles = [];
    private readonly List<MarkerPlacement> _markers = [];

    public TileMapDrawer(FontAtlas fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Draw(TileMapView map, LayoutRect r, float scale)
    {
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), Palette.ToRaylib(map.BackgroundColour));
        DrawTiles(map);
        DrawUserPosition(map, scale);
        DrawMarkers(map, scale);
        DrawAttribution(map.Attribution, r, scale);
    }

    private void DrawTiles(TileMapView map)
    {
        map.CollectTileDraws(_tiles);
        foreach (var tile in _tiles)
        {
            // A tile without a texture is passed over, which leaves whatever lies beneath it
            // visible.
            if (!_textures.TryGet(tile.Texture, out var gpu))
            {
                continue;
            }
            // Whole-pixel edges: neighbouring tiles meet without a hairline between them.
            var d = tile.Destination;
            // A tile at X 10.4 and 256 wide covers pixels 10 to 267; its neighbour at 266.4 starts
            // at 266, so the two overlap by a pixel.
            var x0 = MathF.Floor(d.X);
            var y0 = MathF.Floor(d.Y);
            var dest = new Rectangle(x0, y0, MathF.Ceiling(d.X + d.Width) - x0, MathF.Ceiling(d.Y + d.Height) - y0);
            var s = tile.Source;
            Raylib.DrawTexturePro(gpu, new Rectangle(s.X, s.Y, s.Width, s.Height), dest, Vector2.Zero, 0, Color.White);
        }
    }

    private static void DrawUserPosition(TileMapView map, float scale)
    {
        if (map.UserPosition is not { } position)
        {
            return;
        }
        var centre = map.GeoToScreen(position);
        var accuracy = map.UserAccuracyPixels;
        // A circle this small would lie wholly under the dot, whose radius is at least 5.
        if (accuracy > 2)
        {
            Raylib.DrawCircleV(centre, accuracy, AccuracyFill);
            Raylib.DrawCircleLinesV(centre, accuracy, AccuracyEdge);
        }
        // At scale 0.5 the dot's radius is 8 and the white disc behind it 10.5, which leaves a 2.5
        // pixel ring.
        var radius = Math.Max(5, 16 * scale);
        Raylib.DrawCircleV(centre, radius + Math.Max(2, 5 * scale), Color.White);
        Raylib.DrawCircleV(centre, radius, PositionDot);
    }

    private void DrawMarkers(TileMapView map, float scale)
    {
        map.CollectVisibleMarkers(_markers);
        // All or nothing: 200 markers in view are all labelled, 201 not at all.
        var labelled = _markers.Count <= MaxLabelledMarkers;
        var radius = Math.Max(4, 14 * scale);
        var size = Math.Max(11, 28 * scale);
        foreach (var (marker, at) in _markers)
        {
            // A pin: the head sits above the place, its point on it.
            var head = at with { Y = at.Y - radius * 2 };
            // Raylib wants the corners counter-clockwise, here left, tip, right; the other order
            // would not be drawn. With radius 10 and the place at (100, 100), the head is at (100,
            // 80) and the upper corners at (92, 85) and (108, 85).
            Raylib.DrawTriangle(head + new Vector2(-radius * 0.8f, radius * 0.5f), at, head + new Vector2(radius * 0.8f, radius * 0.5f), Palette.ToRaylib(marker.Colour));
            // Drawn after the triangle, so the head and its 1.5 pixel white rim cover the
            // triangle's top edge.
            Raylib.DrawCircleV(head, radius + 1.5f, Color.White);
            Raylib.DrawCircleV(head, radius, Palette.ToRaylib(marker.Colour));
            if (!labelled || marker.Label.Length == 0)
            {
                continue;
            }
            _fonts.Codepoints.Include(marker.Label);
            var width = _fonts.Measure(marker.Label, size, false);
            // Sits right of the head and is centred on it vertically; at size 20 the text has 5
            // pixels free on either side and 2 above and below.
            var box = new Rectangle(head.X + radius * 1.4f, head.Y - size * 0.6f, width + size * 0.5f, size * 1.2f);
            Raylib.DrawRectangleRounded(box, 0.4f, 4, LabelBackground);
            _fonts.Draw(marker.Label, new Vector2(MathF.Round(box.X + size * 0.25f), MathF.Round(box.Y + size * 0.1f)), size, false, Palette.Text);
        }
    }

    private void DrawAttribution(string attribution, LayoutRect r, float scale)
    {
        if (attribution.Length == 0)
        {
            return;
        }
        var size = Math.Max(10, 24 * scale);
        _fonts.Codepoints.Include(attribution);
        var width = _fonts.Measure(attribution, size, false);
        var pad = size * 0.3f;
        // Flush with the bottom-right corner: at size 12 and text width 100 the box is 107.2 by
        // 19.2. Text wider than the view runs out on the left, where the clipping cuts it.
        var box = new Rectangle(r.X + r.Width - width - 2 * pad, r.Y + r.Height - size - 2 * pad, width + 2 * pad, size + 2 * pad);
        Raylib.DrawRectangleRec(box, AttributionBackground);
        _fonts.Draw(attribution, new Vector2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad)), size, false, Palette.Text);
    }
}
