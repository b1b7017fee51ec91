using System.Numerics;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Layout;

/// <summary>
/// The layout rectangle of a scene object under a canvas: anchors, pivot, size delta and anchored position,
/// all relative to the parent's rectangle. The defaults give a 100 x 100 rectangle centred in its parent.
/// </summary>
public sealed class RectLayout
{
    private readonly SceneObject _owner;

    internal RectLayout(SceneObject owner)
    {
        _owner = owner;
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    // The computed rectangle and mapping, with the layout epoch and screen size they were computed at: a read
    // otherwise recomputes every ancestor, and the mapping reads the rectangle at every level, so hit tests and
    // scrolling would cost the square of the depth on every event.
    private LayoutStamp _rectStamp = LayoutStamp.None;
    private LayoutRect _rect;
    private LayoutStamp _mappingStamp = LayoutStamp.None;
    private LayoutMapping _mapping;

    /// <summary>What a cached rectangle was computed for: the tree's layout epoch and the screen, its UI scale included.</summary>
    private readonly record struct LayoutStamp(long Epoch, int ScreenWidth, int ScreenHeight, float UiScale)
    {
        public static readonly LayoutStamp None = new(-1, 0, 0, 0);
    }

    private LayoutStamp CurrentStamp
    {
        get
        {
            var runtime = _owner.Runtime;
            return new LayoutStamp(runtime.LayoutEpoch, runtime.Screen.Width, runtime.Screen.Height, runtime.Screen.UiScale);
        }
    }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Stores a changed value and tells the runtime, so that layout groups arrange again.</summary>
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            _owner.Runtime.ChildLayoutChanged(_owner);
        }
    }

    /// <summary>The rectangle in the parent's coordinate space (unscaled by this object's own local scale).</summary>
    public LayoutRect Rect
    {
        get
        {
            var stamp = CurrentStamp;
            if (stamp != _rectStamp)
            {
                _rect = ComputeRect();
                _rectStamp = stamp;
            }
            return _rect;
        }
    }

    private LayoutRect ComputeRect()
    {
        var canvas = _owner.GetComponent<Canvas>();
        if (canvas is not null)
        {
            return canvas.CanvasRectangle;
        }
        var parent = ParentRect();
        return LayoutMath.Compute(parent, AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition);
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public RectLayout Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets anchors and pivot together (a common corner or edge placement).</summary>
    public RectLayout Anchor(Vector2 min, Vector2 max, Vector2 pivot)
    {
        AnchorMin = min;
        AnchorMax = max;
        Pivot = pivot;
        return this;
    }

    public RectLayout Size(float width, float height)
    {
        SizeDelta = new Vector2(width, height);
        return this;
    }

    public RectLayout At(float x, float y)
    {
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>The canvas this object is drawn on, if any: the nearest canvas among itself and its ancestors.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = _owner; o is not null; o = o.Parent)
            {
                var canvas = o.GetComponent<Canvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }
            return null;
        }
    }

    /// <summary>The map from this rectangle's space to its canvas's units, including every local scale on the way.</summary>
    public LayoutMapping Mapping
    {
        get
        {
            var stamp = CurrentStamp;
            if (stamp != _mappingStamp)
            {
                _mapping = ComputeMapping();
                _mappingStamp = stamp;
            }
            return _mapping;
        }
    }

    private LayoutMapping ComputeMapping()
    {
        if (_owner.GetComponent<Canvas>() is not null || _owner.Parent is null)
        {
            return LayoutMapping.Identity;
        }
        var parentMapping = _owner.Parent.Layout.Mapping;
        var scale = _owner.Transform.LocalScale;
        if (scale.X == 1 && scale.Y == 1)
        {
            return parentMapping;
        }
        var rect = Rect;
        var pivotPoint = new Vector2(rect.X + rect.Width * Pivot.X, rect.Y + rect.Height * Pivot.Y);
        return parentMapping.ScaledAbout(pivotPoint, new Vector2(scale.X, scale.Y));
    }

    /// <summary>The drawn rectangle in canvas units (y up), after all local scales.</summary>
    public LayoutRect CanvasRect => Mapping.Apply(Rect);

    /// <summary>The drawn rectangle in screen pixels with y pointing down, as a renderer and the pointer see it.</summary>
    public LayoutRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var r = CanvasRect;
            if (canvas is null)
            {
                return r;
            }
            var s = canvas.ScaleFactor;
            var screenHeight = canvas.Runtime.Screen.Height;
            return new LayoutRect(r.X * s, screenHeight - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
        }
    }

    private LayoutRect ParentRect()
    {
        return _owner.Parent is null
            ? new LayoutRect(0, 0, _owner.Runtime.Screen.Width, _owner.Runtime.Screen.Height)
            : _owner.Parent.Layout.Rect;
    }
}
