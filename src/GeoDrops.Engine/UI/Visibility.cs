using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>
/// Whether the user can see an object now: the window is shown, the object is active in the hierarchy, and
/// nothing drawn over it covers its centre (a full-screen panel, a list over the AR view). Objects on
/// world-space canvases, or outside any canvas, are seen through a world view when the scene has one. Media
/// players use it to play only while seen. Answers are kept for the rest of the frame, as the hit test behind
/// them walks the whole screen.
/// </summary>
public sealed class Visibility
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<SceneObject, bool> _answers = [];
    private long _answeredFrame = -1;

    internal Visibility(GameRuntime runtime) => _runtime = runtime;

    public bool IsSeen(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_answeredFrame != _runtime.Time.FrameCount)
        {
            _answers.Clear();
            _answeredFrame = _runtime.Time.FrameCount;
        }
        if (!_answers.TryGetValue(obj, out var seen))
        {
            seen = Judge(obj);
            _answers[obj] = seen;
        }
        return seen;
    }

    private bool Judge(SceneObject obj)
    {
        if (!_runtime.Screen.IsShown || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }
        var canvas = CanvasOf(obj);
        if (canvas is { Space: CanvasSpace.Screen })
        {
            return !IsCovered(obj);
        }
        // A view turned off counts: what it would show is hidden with it.
        var views = _runtime.FindAllComponents<IWorldView>(includeInactive: true);
        return views.Count == 0 || views.Any(v => v.SceneObject != obj && IsSeen(v.SceneObject));
    }

    private static Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }
        return null;
    }

    /// <summary>Covered when what takes a tap at the object's centre is neither the object, inside it, nor one of its parents.</summary>
    private bool IsCovered(SceneObject obj)
    {
        var hit = _runtime.Ui.HitTest(obj.Layout.ScreenRect.Centre, out _);
        if (hit is null)
        {
            return false;
        }
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == obj)
            {
                return false;
            }
        }
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o == hit)
            {
                return false;
            }
        }
        return true;
    }
}
