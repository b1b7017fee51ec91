using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>One visible UI object in draw order, with its drawn rectangle and the clip that applies to it, in screen pixels (y down).</summary>
public readonly record struct UiNode(SceneObject Object, Canvas Canvas, LayoutRect ScreenRect, LayoutRect Clip);

/// <summary>
/// Walks the screen-space canvases in draw order (by sort order, then scene order; parents before children),
/// computing rectangles top-down in one pass. Under a mask, a subtree whose rectangle lies wholly outside the
/// clip is skipped: rows scrolled out of a list cost nothing to draw or hit-test.
/// </summary>
public static class UiTree
{
    public static List<Canvas> ScreenCanvases(GameRuntime runtime)
    {
        var canvases = new List<Canvas>();
        foreach (var scene in runtime.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                CollectCanvases(root, canvases);
            }
        }
        // A stable sort keeps scene order among canvases of equal sort order.
        return canvases.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    private static void CollectCanvases(SceneObject obj, List<Canvas> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsActiveAndEnabled)
        {
            if (canvas.Space == CanvasSpace.Screen)
            {
                into.Add(canvas);
            }
            return;
        }
        foreach (var child in obj.Children)
        {
            CollectCanvases(child, into);
        }
    }

    public static List<UiNode> DrawOrder(GameRuntime runtime)
    {
        var nodes = new List<UiNode>();
        foreach (var canvas in ScreenCanvases(runtime))
        {
            var screen = new LayoutRect(0, 0, runtime.Screen.Width, runtime.Screen.Height);
            Visit(canvas.SceneObject, canvas, canvas.CanvasRectangle, LayoutMapping.Identity, screen, clipped: false, nodes, runtime.Screen.Height, canvas.ScaleFactor, isCanvasRoot: true);
        }
        return nodes;
    }

    private readonly record struct Placement(LayoutRect Rect, LayoutMapping Mapping, LayoutRect ScreenRect);

    /// <summary>Where a child is drawn: its rectangle in its parent's space, the map to canvas units, and its screen rectangle.</summary>
    private static Placement Place(SceneObject obj, LayoutRect parentRect, LayoutMapping mapping, float screenHeight, float scale)
    {
        var l = obj.Layout;
        var rect = LayoutMath.Compute(parentRect, l.AnchorMin, l.AnchorMax, l.Pivot, l.SizeDelta, l.AnchoredPosition);
        var s = obj.Transform.LocalScale;
        if (s.X != 1 || s.Y != 1)
        {
            var pivotPoint = new Vector2(rect.X + rect.Width * l.Pivot.X, rect.Y + rect.Height * l.Pivot.Y);
            mapping = mapping.ScaledAbout(pivotPoint, new Vector2(s.X, s.Y));
        }
        return new Placement(rect, mapping, ToScreen(mapping.Apply(rect), screenHeight, scale));
    }

    private static LayoutRect ToScreen(LayoutRect drawn, float screenHeight, float scale)
        => new(drawn.X * scale, screenHeight - (drawn.Y + drawn.Height) * scale, drawn.Width * scale, drawn.Height * scale);

    private static void Visit(SceneObject obj, Canvas canvas, LayoutRect rect, LayoutMapping mapping, LayoutRect clip, bool clipped,
        List<UiNode> into, float screenHeight, float scale, bool isCanvasRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        LayoutRect screenRect;
        if (isCanvasRoot)
        {
            screenRect = ToScreen(mapping.Apply(rect), screenHeight, scale);
        }
        else
        {
            var placed = Place(obj, rect, mapping, screenHeight, scale);
            (rect, mapping, screenRect) = (placed.Rect, placed.Mapping, placed.ScreenRect);
        }
        VisitPlaced(obj, canvas, rect, mapping, screenRect, clip, clipped, into, screenHeight, scale);
    }

    private static void VisitPlaced(SceneObject obj, Canvas canvas, LayoutRect rect, LayoutMapping mapping, LayoutRect screenRect,
        LayoutRect clip, bool clipped, List<UiNode> into, float screenHeight, float scale)
    {
        if (clipped && !Overlaps(screenRect, clip))
        {
            return;
        }
        into.Add(new UiNode(obj, canvas, screenRect, clip));
        if (obj.GetComponent<Mask>() is not null)
        {
            clip = clip.Intersect(screenRect);
            clipped = true;
        }
        var children = obj.Children;
        var first = 0;
        StackAxis? axis = clipped && children.Count > 16 ? StackingOf(obj) : null;
        if (axis is { } stack)
        {
            // Children placed one after another: find the first that reaches into the clip by halving, then stop at
            // the first that lies past it. A list of thousands of rows costs what its visible rows cost.
            var (lo, hi) = (0, children.Count);
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                var r = Place(children[mid], rect, mapping, screenHeight, scale).ScreenRect;
                var reaches = stack == StackAxis.Vertical ? r.YMax > clip.Y : r.XMax > clip.X;
                if (reaches)
                {
                    hi = mid;
                }
                else
                {
                    lo = mid + 1;
                }
            }
            first = lo;
        }
        for (var i = first; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            var placed = Place(child, rect, mapping, screenHeight, scale);
            if (axis is { } along && (along == StackAxis.Vertical ? placed.ScreenRect.Y >= clip.YMax : placed.ScreenRect.X >= clip.XMax))
            {
                break;
            }
            VisitPlaced(child, canvas, placed.Rect, placed.Mapping, placed.ScreenRect, clip, clipped, into, screenHeight, scale);
        }
    }

    /// <summary>The axis along which an object's children follow one another, if it says so or a layout group places them.</summary>
    private static StackAxis? StackingOf(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case StackedChildren stacked when stacked.Enabled:
                    return stacked.Axis;
                case VerticalLayoutGroup v when v.Enabled:
                    return StackAxis.Vertical;
                case HorizontalLayoutGroup h when h.Enabled:
                    return StackAxis.Horizontal;
            }
        }
        return null;
    }

    private static bool Overlaps(LayoutRect a, LayoutRect b)
        => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;
}
