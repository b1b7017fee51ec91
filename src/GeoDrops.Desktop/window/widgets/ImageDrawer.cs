using GeoDrops.Engine.Layout;
using GeoDrops.Engine.UI;
using Raylib_cs;
using EngineImage = GeoDrops.Engine.UI.Image;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>An image: its sprite (kept to its shape when asked), or a plain rectangle of its colour; tinted by its button's state.</summary>
public sealed class ImageDrawer : WidgetDrawer<EngineImage>
{
    public override WidgetLayer Layer => WidgetLayer.Back;

    protected override void Draw(EngineImage image, in WidgetDrawContext context)
    {
        var button = context.Object.GetComponent<Button>();
        var colour = button is null ? image.Colour : Palette.ForButtonState(image.Colour, button.Interactable, button.IsPressed);
        if (colour.A == 0)
        {
            return;
        }
        var tint = Palette.ToRaylib(colour);
        var r = context.Rect;
        if (image.Sprite is { } sprite)
        {
            // Sprite rectangles count rows from the bottom; texture rows start at the top.
            var source = new Rectangle(sprite.Rect.X, sprite.Texture.Height - sprite.Rect.Y - sprite.Rect.Height, sprite.Rect.Width, sprite.Rect.Height);
            var dest = image.PreserveAspect ? FitInside(r, source.Width / source.Height) : r;
            context.Surface.Picture(sprite.Texture, source, dest, tint, chromaKey: null);
            return;
        }
        context.Surface.Fill(r, tint, image.CornerRadius * context.Scale);
    }

    /// <summary>The largest rectangle of the given width-to-height ratio centred in <paramref name="r"/>.</summary>
    public static LayoutRect FitInside(LayoutRect r, float aspect)
    {
        if (aspect <= 0 || float.IsNaN(aspect) || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new LayoutRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new LayoutRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
