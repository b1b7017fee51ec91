using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI.Map;
using Raylib_cs;
using EngineTexture = GeoDrops.Engine.Media.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Draws a tile map view: its tiles (stand-ins of other zooms under the exact ones), the user's accuracy circle
/// and dot, the markers with their labels (merged into clusters with counts when many are in view), and the tile
/// source's attribution in the bottom-right corner. The
/// scene renderer clips to the view's rectangle before calling it.
/// </summary>
public sealed class TileMapDrawer
{
    /// <summary>Above this many markers in view, markers close together are drawn as one cluster with their count.</summary>
    public const int ClusterAbove = 100;

    private static readonly Color AccuracyFill = new(25, 118, 210, 48);
    private static readonly Color AccuracyEdge = new(25, 118, 210, 140);
    private static readonly Color PositionDot = new(25, 118, 210, 255);
    private static readonly Color LabelBackground = new(255, 255, 255, 220);
    private static readonly Color AttributionBackground = new(255, 255, 255, 190);

    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures;
    private readonly List<TileDraw> _tiles = [];
    private readonly List<MarkerPlacement> _markers = [];
    private readonly List<MarkerCluster> _clusters = [];
    private readonly List<MarkerStack> _stacks = [];

    /// <summary>Cluster counts as text, made once each rather than per cluster per frame.</summary>
    private readonly string?[] _countTexts = new string?[1000];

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
            if (!_textures.TryGet(tile.Texture, out var gpu))
            {
                continue;
            }
            // Whole-pixel edges: neighbouring tiles meet without a hairline between them.
            var d = tile.Destination;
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
        if (accuracy > 2)
        {
            Raylib.DrawCircleV(centre, accuracy, AccuracyFill);
            Raylib.DrawCircleLinesV(centre, accuracy, AccuracyEdge);
        }
        var radius = Math.Max(5, 16 * scale);
        Raylib.DrawCircleV(centre, radius + Math.Max(2, 5 * scale), Color.White);
        Raylib.DrawCircleV(centre, radius, PositionDot);
    }

    private void DrawMarkers(TileMapView map, float scale)
    {
        // Clustering first: with many markers in view it is what is drawn, and it is found without placing them one by one.
        var inView = map.CollectVisibleClusters(_clusters, Math.Max(40, 160 * scale));
        if (inView == 0 || !_textures.TryGet(Pin, out var pin))
        {
            return;
        }
        if (inView > ClusterAbove)
        {
            DrawClusters(pin, scale);
            return;
        }
        map.CollectVisibleMarkers(_markers);
        var height = Math.Max(16, 56 * scale);
        var width = height * Pin.Width / Pin.Height;
        var size = Math.Max(11, 28 * scale);
        var source = new Rectangle(0, 0, Pin.Width, Pin.Height);
        // All pins first, then all labels: one texture at a time keeps the whole layer in a few draw calls,
        // where shapes drawn pin by pin cost tens of thousands of vertices with thousands of markers in view.
        foreach (var (marker, at) in _markers)
        {
            var dest = new Rectangle(MathF.Round(at.X - width / 2), MathF.Round(at.Y - height), width, height);
            Raylib.DrawTexturePro(pin, source, dest, Vector2.Zero, 0, Palette.ToRaylib(marker.Colour));
        }
        foreach (var (marker, at) in _markers)
        {
            if (marker.Label.Length == 0)
            {
                continue;
            }
            var textWidth = _fonts.Measure(marker.Label, size, false);
            var box = new Rectangle(at.X + width * 0.55f, at.Y - height * 0.75f - size * 0.6f, textWidth + size * 0.5f, size * 1.2f);
            Raylib.DrawRectangleRec(box, LabelBackground);
            _fonts.Draw(marker.Label, new Vector2(MathF.Round(box.X + size * 0.25f), MathF.Round(box.Y + size * 0.1f)), size, false, Palette.Text);
        }
        DrawStackCounts(width, height, scale);
    }

    /// <summary>Pins at one spot hide each other: the top one carries how many there are, on a disc at its head.</summary>
    private void DrawStackCounts(float width, float height, float scale)
    {
        MarkerStacks.Group(_markers, _stacks);
        if (!_textures.TryGet(Disc, out var disc))
        {
            return;
        }
        var size = Math.Max(10, 22 * scale);
        var discSource = new Rectangle(0, 0, Disc.Width, Disc.Height);
        foreach (var stack in _stacks)
        {
            if (stack.Count < 2)
            {
                continue;
            }
            var text = CountText(stack.Count);
            var textWidth = _fonts.Measure(text, size, true);
            var radius = Math.Max(size * 0.8f, textWidth / 2 + size * 0.3f);
            var centre = new Vector2(stack.Screen.X - width * 0.45f, stack.Screen.Y - height * 0.85f);
            Raylib.DrawTexturePro(disc, discSource, new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), Vector2.Zero, 0, Color.DarkGray);
            _fonts.Draw(text, new Vector2(MathF.Round(centre.X - textWidth / 2), MathF.Round(centre.Y - size / 2)), size, true, Color.White);
        }
    }

    private void DrawClusters(GpuTexture pin, float scale)
    {
        var height = Math.Max(16, 56 * scale);
        var width = height * Pin.Width / Pin.Height;
        var size = Math.Max(10, 24 * scale);
        var source = new Rectangle(0, 0, Pin.Width, Pin.Height);
        foreach (var cluster in _clusters)
        {
            if (cluster.Count == 1)
            {
                var at = cluster.Screen;
                Raylib.DrawTexturePro(pin, source, new Rectangle(MathF.Round(at.X - width / 2), MathF.Round(at.Y - height), width, height), Vector2.Zero, 0,
                    Palette.ToRaylib(cluster.First.Colour));
            }
        }
        if (_textures.TryGet(Disc, out var disc))
        {
            var discSource = new Rectangle(0, 0, Disc.Width, Disc.Height);
            foreach (var cluster in _clusters)
            {
                if (cluster.Count > 1)
                {
                    var radius = height * (cluster.Count < 10 ? 0.42f : cluster.Count < 100 ? 0.5f : 0.6f);
                    var dest = new Rectangle(cluster.Screen.X - radius, cluster.Screen.Y - radius, 2 * radius, 2 * radius);
                    Raylib.DrawTexturePro(disc, discSource, dest, Vector2.Zero, 0, Palette.ToRaylib(cluster.First.Colour));
                }
            }
        }
        foreach (var cluster in _clusters)
        {
            if (cluster.Count == 1)
            {
                continue;
            }
            var text = CountText(cluster.Count);
            var textWidth = _fonts.Measure(text, size, true);
            _fonts.Draw(text, new Vector2(MathF.Round(cluster.Screen.X - textWidth / 2), MathF.Round(cluster.Screen.Y - size / 2)), size, true, Color.White);
        }
    }

    private string CountText(int count)
        => count < _countTexts.Length
            ? _countTexts[count] ??= count.ToString(System.Globalization.CultureInfo.CurrentCulture)
            : count.ToString(System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>
    /// A map pin, drawn once in memory: white with a grey rim, so that tinting it with a marker's colour gives a
    /// pin of that colour with a darker edge. The tip is at the bottom centre.
    /// </summary>
    private static readonly EngineTexture Pin = MakePin(48, 64);

    /// <summary>A cluster's disc, white with a light rim, tinted like the pins.</summary>
    private static readonly EngineTexture Disc = MakeDisc(64);

    private static EngineTexture MakeDisc(int side)
    {
        var texture = new EngineTexture(side, side);
        var pixels = texture.PixelsForWriting;
        var c = side / 2f;
        var r = c - 1;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                var coverage = Math.Clamp(r - d + 0.5f, 0, 1);
                var shade = (byte)(d > r - 4 ? 255 : 215);
                var i = (y * side + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (shade, shade, shade, (byte)(coverage * 255));
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static EngineTexture MakePin(int w, int h)
    {
        var texture = new EngineTexture(w, h);
        var pixels = texture.PixelsForWriting;
        var cx = w / 2f;
        var cy = w / 2f;
        var r = w / 2f - 1;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Inside the head, or inside the tail: the triangle from the head's sides down to the tip.
                var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                var tailHalfWidth = py > cy ? r * 0.8f * (1 - (py - cy) / (h - cy)) : 0;
                var inTail = py > cy && MathF.Abs(px - cx) <= tailHalfWidth;
                var edge = Math.Clamp(r - d + 0.5f, 0, 1);
                var coverage = inTail ? 1 : edge;
                if (coverage <= 0)
                {
                    continue;
                }
                var rim = d > r - 4 && !inTail || inTail && MathF.Abs(px - cx) > tailHalfWidth - 3;
                var hole = d < r * 0.35f;
                var shade = (byte)(hole ? 255 : rim ? 150 : 235);
                var i = (y * w + x) * 4;
                pixels[i] = hole ? (byte)255 : shade;
                pixels[i + 1] = shade;
                pixels[i + 2] = shade;
                pixels[i + 3] = (byte)(coverage * 255);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private void DrawAttribution(string attribution, LayoutRect r, float scale)
    {
        if (attribution.Length == 0)
        {
            return;
        }
        var size = Math.Max(10, 24 * scale);
        var width = _fonts.Measure(attribution, size, false);
        var pad = size * 0.3f;
        var box = new Rectangle(r.X + r.Width - width - 2 * pad, r.Y + r.Height - size - 2 * pad, width + 2 * pad, size + 2 * pad);
        Raylib.DrawRectangleRec(box, AttributionBackground);
        _fonts.Draw(attribution, new Vector2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad)), size, false, Palette.Text);
    }
}
