using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Places its object's active children in a row or a column, with spacing and padding. Children keep their own
/// size along the stacking axis; across it they stretch when <see cref="StretchChildren"/> is set.
/// With <see cref="FitContent"/> the group's own rectangle grows or shrinks to hold its children.
/// </summary>
public abstract class LayoutGroup : Component
{
    private float _spacing;
    private Padding _padding;
    private bool _stretchChildren = true;
    private bool _fitContent;
    private bool _useChildScale;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }

    public bool StretchChildren { get => _stretchChildren; set => Set(ref _stretchChildren, value); }

    public bool FitContent { get => _fitContent; set => Set(ref _fitContent, value); }

    /// <summary>Count each child's local scale in the space it takes along the stacking axis.</summary>
    public bool UseChildScale { get => _useChildScale; set => Set(ref _useChildScale, value); }

    /// <summary>Stores a setting and tells the runtime, so that the group arranges again.</summary>
    private void Set<T>(ref T field, T value)
    {
        field = value;
        SceneObject?.Runtime.GroupChanged(this);
    }

    /// <summary>Places the active children one after another along the stacking axis, then fits the group to them if asked.</summary>
    internal virtual void Arrange()
    {
        var vertical = StacksVertically;
        var offset = vertical ? Padding.Top : Padding.Left;
        var first = true;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            if (!first)
            {
                offset += Spacing;
            }
            first = false;
            var layout = child.Layout;
            var length = vertical ? layout.SizeDelta.Y : layout.SizeDelta.X;
            var scale = vertical ? child.Transform.LocalScale.Y : child.Transform.LocalScale.X;
            Place(layout, offset, length);
            offset += UseChildScale ? length * scale : length;
        }
        if (FitContent)
        {
            var own = SceneObject.Layout;
            own.SizeDelta = vertical
                ? new Vector2(own.SizeDelta.X, offset + Padding.Bottom)
                : new Vector2(offset + Padding.Right, own.SizeDelta.Y);
        }
    }

    /// <summary>Whether children stack downwards (a column) rather than rightwards (a row).</summary>
    private protected abstract bool StacksVertically { get; }

    /// <summary>
    /// Anchors one child at an offset along the stacking axis, keeping its length there: a column's rows hang
    /// from the top and a row's cells start at the left, stretched across the group or at its top-left corner.
    /// </summary>
    private protected virtual void Place(RectLayout layout, float offset, float length)
    {
        var vertical = StacksVertically;
        if (StretchChildren)
        {
            layout.AnchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
            layout.AnchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
            layout.Pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            layout.SizeDelta = vertical
                ? new Vector2(-(Padding.Left + Padding.Right), length)
                : new Vector2(length, -(Padding.Top + Padding.Bottom));
            layout.AnchoredPosition = vertical
                ? new Vector2((Padding.Left - Padding.Right) / 2, -offset)
                : new Vector2(offset, (Padding.Bottom - Padding.Top) / 2);
        }
        else
        {
            layout.AnchorMin = new Vector2(0, 1);
            layout.AnchorMax = new Vector2(0, 1);
            layout.Pivot = new Vector2(0, 1);
            layout.AnchoredPosition = vertical ? new Vector2(Padding.Left, -offset) : new Vector2(offset, -Padding.Top);
        }
    }
}

/// <summary>Stacks children downwards from the top.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private protected override bool StacksVertically => true;
}

/// <summary>Places children side by side from the left.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override bool StacksVertically => false;
}
