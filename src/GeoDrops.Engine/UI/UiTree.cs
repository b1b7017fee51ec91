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

    private static void Visit(SceneObject obj, Canvas canvas, LayoutRect rect, LayoutMapping mapping, LayoutRect clip, bool clipped,
        List<UiNode> into, float screenHeight, float scale, bool isCanvasRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        if (!isCanvasRoot)
        {
            var l = obj.Layout;
            rect = LayoutMath.Compute(rect, l.AnchorMin, l.AnchorMax, l.Pivot, l.SizeDelta, l.AnchoredPosition);
            var s = obj.Transform.LocalScale;
            if (s.X != 1 || s.Y != 1)
            {
                var pivotPoint = new Vector2(rect.X + rect.Width * l.Pivot.X, rect.Y + rect.Height * l.Pivot.Y);
                mapping = mapping.ScaledAbout(pivotPoint, new Vector2(s.X, s.Y));
            }
        }
        var drawn = mapping.Apply(rect);
        var screenRect = new LayoutRect(drawn.X * scale, screenHeight - (drawn.Y + drawn.Height) * scale, drawn.Width * scale, drawn.Height * scale);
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
        foreach (var child in obj.Children)
        {
            Visit(child, canvas, rect, mapping, clip, clipped, into, screenHeight, scale, isCanvasRoot: false);
        }
    }

    private static bool Overlaps(LayoutRect a, LayoutRect b)
        => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;
}
