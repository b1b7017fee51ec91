using System.Numerics;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>Clips what its object's descendants draw, and their taps, to its object's rectangle.</summary>
public sealed class Mask : Component
{
}

/// <summary>
/// Scrolls a content rectangle inside a clipping viewport. The content is top-left anchored; the vertical
/// normalised position is 1 at the top and 0 at the bottom, the horizontal one 0 at the left.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    public SceneObject? Viewport { get; set; }

    public SceneObject? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    public bool IsInteractable => IsActiveAndEnabled;

    public bool DragsImmediately => false;

    public bool IsDragging { get; private set; }

    private float MaxOffsetY
    {
        get
        {
            if (Content is null || Viewport is null)
            {
                return 0;
            }
            return Math.Max(0, Content.Layout.Height - Viewport.Layout.Height);
        }
    }

    private float MaxOffsetX
    {
        get
        {
            if (Content is null || Viewport is null)
            {
                return 0;
            }
            return Math.Max(0, Content.Layout.Width - Viewport.Layout.Width);
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var max = MaxOffsetY;
            return max <= 0 || Content is null ? 1 : 1 - Math.Clamp(Content.Layout.AnchoredPosition.Y / max, 0, 1);
        }
        set
        {
            if (Content is null)
            {
                return;
            }
            var offset = (1 - Math.Clamp(value, 0, 1)) * MaxOffsetY;
            Content.Layout.AnchoredPosition = new Vector2(Content.Layout.AnchoredPosition.X, offset);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var max = MaxOffsetX;
            return max <= 0 || Content is null ? 0 : Math.Clamp(-Content.Layout.AnchoredPosition.X / max, 0, 1);
        }
        set
        {
            if (Content is null)
            {
                return;
            }
            var offset = Math.Clamp(value, 0, 1) * MaxOffsetX;
            Content.Layout.AnchoredPosition = new Vector2(-offset, Content.Layout.AnchoredPosition.Y);
        }
    }

    /// <summary>Moves the content by a distance in canvas units, kept inside the scrollable range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }
        var p = Content.Layout.AnchoredPosition;
        var x = Horizontal ? Math.Clamp(p.X + delta.X, -MaxOffsetX, 0) : p.X;
        var y = Vertical ? Math.Clamp(p.Y + delta.Y, 0, MaxOffsetY) : p.Y;
        Content.Layout.AnchoredPosition = new Vector2(x, y);
    }

    public void OnDragStart(Vector2 canvasPoint) => IsDragging = true;

    public void OnDrag(Vector2 canvasPoint, Vector2 canvasDelta) => ScrollBy(canvasDelta);

    public void OnDragEnd() => IsDragging = false;

    public void OnWheel(float delta)
    {
        // A wheel turned away from the user (positive) shows what lies above, as in every desktop list.
        if (Vertical)
        {
            ScrollBy(new Vector2(0, -delta * WheelStep));
        }
        else if (Horizontal)
        {
            ScrollBy(new Vector2(delta * WheelStep, 0));
        }
    }
}
