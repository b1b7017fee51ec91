using GeoDrops.App.ar;
using GeoDrops.Engine.UI;
using Raylib_cs;
using System.Numerics;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// A raw image: the part of its texture its UV rectangle names (a video's current frame among them, green keyed
/// out when the object carries a green-screen key), or a plain rectangle of its colour while it has none.
/// </summary>
public sealed class RawImageDrawer : WidgetDrawer<RawImage>
{
    public override WidgetLayer Layer => WidgetLayer.Back;

    protected override void Draw(RawImage raw, in WidgetDrawContext context)
    {
        var tint = Palette.ToRaylib(raw.Colour);
        var r = context.Rect;
        if (tint.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        if (raw.Texture is not { } texture)
        {
            context.Surface.Fill(r, tint, 0);
            return;
        }
        texture.NoteDrawnWidth(context.Surface.ShownWidth(r));
        var uv = raw.UvRect;
        var source = new Rectangle(uv.X * texture.Width, (1 - uv.Y - uv.Height) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        var key = context.Object.GetComponent<GreenScreenKey>() is { } k ? new Vector2(k.Threshold, k.Softness) : (Vector2?)null;
        context.Surface.Picture(texture, source, r, tint, key);
    }
}
