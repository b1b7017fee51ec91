using System.Numerics;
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

    internal abstract void Arrange();
}

/// <summary>Stacks children downwards from the top.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var y = Padding.Top;
        var first = true;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            if (!first)
            {
                y += Spacing;
            }
            first = false;
            var layout = child.Layout;
            var height = layout.SizeDelta.Y;
            var taken = UseChildScale ? height * child.Transform.LocalScale.Y : height;
            if (StretchChildren)
            {
                layout.AnchorMin = new Vector2(0, 1);
                layout.AnchorMax = new Vector2(1, 1);
                layout.Pivot = new Vector2(0.5f, 1);
                layout.SizeDelta = new Vector2(-(Padding.Left + Padding.Right), height);
                layout.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2, -y);
            }
            else
            {
                layout.AnchorMin = new Vector2(0, 1);
                layout.AnchorMax = new Vector2(0, 1);
                layout.Pivot = new Vector2(0, 1);
                layout.AnchoredPosition = new Vector2(Padding.Left, -y);
            }
            y += taken;
        }
        if (FitContent)
        {
            var own = SceneObject.Layout;
            own.SizeDelta = new Vector2(own.SizeDelta.X, y + Padding.Bottom);
        }
    }
}

/// <summary>Places children side by side from the left.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var x = Padding.Left;
        var first = true;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            if (!first)
            {
                x += Spacing;
            }
            first = false;
            var layout = child.Layout;
            var width = layout.SizeDelta.X;
            var taken = UseChildScale ? width * child.Transform.LocalScale.X : width;
            if (StretchChildren)
            {
                layout.AnchorMin = new Vector2(0, 0);
                layout.AnchorMax = new Vector2(0, 1);
                layout.Pivot = new Vector2(0, 0.5f);
                layout.SizeDelta = new Vector2(width, -(Padding.Top + Padding.Bottom));
                layout.AnchoredPosition = new Vector2(x, (Padding.Bottom - Padding.Top) / 2);
            }
            else
            {
                layout.AnchorMin = new Vector2(0, 1);
                layout.AnchorMax = new Vector2(0, 1);
                layout.Pivot = new Vector2(0, 1);
                layout.AnchoredPosition = new Vector2(x, -Padding.Top);
            }
            x += taken;
        }
        if (FitContent)
        {
            var own = SceneObject.Layout;
            own.SizeDelta = new Vector2(x + Padding.Right, own.SizeDelta.Y);
        }
    }
}
