using System.Numerics;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>
/// Routes the pointer to widgets: a tap goes to the topmost interactable widget under it (a graphic that takes
/// taps blocks what lies below), a press that moves past the drag threshold inside a scroll view scrolls it
/// instead, the wheel scrolls the view under the pointer, and keys go to the focused text input; Tab and
/// Shift+Tab move between the fields on screen, and Escape with no field focused presses the topmost
/// <see cref="EscapeTarget"/>.
/// </summary>
public sealed class UiEventSystem
{
    private readonly GameRuntime _runtime;
    /// <summary>
    /// The widget that may get OnTap on release; null once a drag has taken over.
    /// </summary>
    private ITapHandler? _pressed;
    private IDragHandler? _dragCandidate;
    private IDragHandler? _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    /// <summary>
    /// Set at the press and used for the whole gesture, so points keep converting through the same
    /// canvas even when the pointer leaves it. When null, screen coordinates pass through
    /// unchanged.
    /// </summary>
    private Canvas? _pressCanvas;

    internal UiEventSystem(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Screen pixels the pointer must move before a press in a scroll view becomes a drag.</summary>
    public float DragThresholdPixels { get; set; } = 12;

    public TextInput? Focused { get; private set; }

    public Dropdown? OpenDropdown { get; internal set; }

    internal void SetFocus(TextInput input)
    {
        if (Focused is not null && Focused != input)
        {
            // EndEdit calls back into ClearFocus, so the old field is finished before the new one
            // is stored.
            Focused.EndEdit();
        }
        Focused = input;
    }

    internal void ClearFocus(TextInput input)
    {
        // Only the current holder may clear the focus; a call from another field leaves it alone.
        if (Focused == input)
        {
            Focused = null;
        }
    }

    /// <summary>The topmost object under a screen point whose graphic or widget takes taps, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint, out Canvas? canvas)
    {
        canvas = null;
        SceneObject? hit = null;
        foreach (var node in UiTree.DrawOrder(_runtime))
        {
            // Clip is tested as well as the rectangle, so the part of a row scrolled out of its
            // viewport cannot be hit.
            if (!node.ScreenRect.Contains(screenPoint) || !node.Clip.Contains(screenPoint))
            {
                continue;
            }
            if (TakesTaps(node.Object))
            {
                // No early exit: a later node in draw order replaces an earlier one, which leaves
                // the topmost.
                hit = node.Object;
                canvas = node.Canvas;
            }
        }
        return hit;
    }

    private static bool TakesTaps(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || !c.Enabled)
            {
                continue;
            }
            // IsInteractable is not tested here, so a widget with Interactable off still covers
            // what lies below it.
            if (c is ITapHandler or IDragHandler || (c is Graphic g && g.IsTapTarget))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Walks from the hit object up through its parents to the nearest handler, so a press on a
    /// picture inside a button reaches the button. Callers check IsInteractable themselves.
    /// </summary>
    private static T? Bubble<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var handler = o.GetComponent<T>();
            if (handler is not null)
            {
                return handler;
            }
        }
        return null;
    }

    internal void Process(InputState input)
    {
        foreach (var touch in input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Began(touch.Position);
                    break;
                case TouchPhase.Moved:
                    Moved(touch.Position);
                    break;
                case TouchPhase.Ended:
                    Ended(touch.Position);
                    break;
            }
        }
        if (input.WheelDelta != 0)
        {
            var hit = HitTest(input.PointerPosition, out _);
            var scroll = Bubble<IDragHandler>(hit);
            if (scroll is { IsInteractable: true })
            {
                scroll.OnWheel(input.WheelDelta);
            }
        }
        foreach (var e in input.KeyboardEvents)
        {
            if (e.Key is EditKey.Tab or EditKey.BackTab)
            {
                MoveFocus(forward: e.Key == EditKey.Tab);
            }
            else if (Focused is { IsDestroyed: false } focused)
            {
                focused.Handle(e, input);
            }
            else if (e.Key == EditKey.Escape && OpenDropdown is { } open)
            {
                // An open list is the front-most thing on screen: Escape closes it and nothing more.
                open.Close();
            }
            else if (e.Key == EditKey.Escape)
            {
                TopmostEscapeTarget()?.Click();
            }
        }
    }

    /// <summary>The fields a user can type into now, in the order they are drawn (top of the screen first within a canvas).</summary>
    public IReadOnlyList<TextInput> FocusableInputs()
    {
        var inputs = new List<TextInput>();
        foreach (var node in UiTree.DrawOrder(_runtime))
        {
            if (node.Clip.Width > 0 && node.Clip.Height > 0 && node.Object.GetComponent<TextInput>() is { IsInteractable: true } input && !inputs.Contains(input))
            {
                inputs.Add(input);
            }
        }
        return inputs;
    }

    /// <summary>Tab and Shift+Tab: the next or previous field, round from the last to the first.</summary>
    private void MoveFocus(bool forward)
    {
        var inputs = FocusableInputs();
        if (inputs.Count == 0)
        {
            return;
        }
        var at = Focused is null ? -1 : IndexOf(inputs, Focused);
        var next = at < 0
            ? (forward ? 0 : inputs.Count - 1)
            : (at + (forward ? 1 : inputs.Count - 1)) % inputs.Count;
        if (inputs[next] != Focused)
        {
            inputs[next].Focus();
        }
    }

    private static int IndexOf(IReadOnlyList<TextInput> inputs, TextInput input)
    {
        for (var i = 0; i < inputs.Count; i++)
        {
            if (inputs[i] == input)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The last drawn button marked for Escape that can be pressed now: the front panel's close, else the screen's back.</summary>
    public Button? TopmostEscapeTarget()
    {
        Button? topmost = null;
        foreach (var node in UiTree.DrawOrder(_runtime))
        {
            if (node.Clip.Width > 0 && node.Clip.Height > 0
                && node.Object.GetComponent<EscapeTarget>() is { IsActiveAndEnabled: true }
                && node.Object.GetComponent<Button>() is { IsInteractable: true } button)
            {
                topmost = button;
            }
        }
        return topmost;
    }

    private void Began(Vector2 position)
    {
        _pressPosition = position;
        _lastPosition = position;
        _dragging = null;
        _pressed = null;
        _dragCandidate = null;

        if (OpenDropdown is { } open)
        {
            // An open list takes the next press wherever it lands.
            var c = open.SceneObject.Layout.Canvas;
            var point = c?.ScreenToCanvas(position) ?? position;
            open.TapWhileOpen(point);
            // With no pressed widget or drag candidate set either, the rest of this gesture does
            // nothing.
            _pressCanvas = null;
            return;
        }

        var hit = HitTest(position, out _pressCanvas);
        var tap = Bubble<ITapHandler>(hit);
        // Pressing anywhere but the focused field ends its edit, before the new widget sees the
        // press.
        if (Focused is not null && tap != Focused)
        {
            Focused.EndEdit();
        }
        var canvasPoint = ToCanvas(position);
        var drag = Bubble<IDragHandler>(hit);
        if (drag is { IsInteractable: true })
        {
            _dragCandidate = drag;
            // An immediate drag wins over a tap handler on the same object or above it, as with a
            // slider on a tappable card. A tap handler nested below the drag handler keeps the
            // press until the threshold is passed.
            if (drag.DragsImmediately && (tap is null || IsAncestorHandler(drag, tap)))
            {
                _dragging = drag;
                drag.OnDragStart(canvasPoint);
                return;
            }
        }
        if (tap is { IsInteractable: true })
        {
            _pressed = tap;
            tap.OnPress(canvasPoint);
        }
    }

    /// <summary>
    /// True when the tap handler's object is the drag handler's own object or one of its ancestors.
    /// </summary>
    private static bool IsAncestorHandler(IDragHandler drag, ITapHandler tap)
        => drag is Component dc && tap is Component tc && (dc.SceneObject == tc.SceneObject || dc.SceneObject.IsDescendantOf(tc.SceneObject));

    private void Moved(Vector2 position)
    {
        var delta = position - _lastPosition;
        _lastPosition = position;
        if (_dragging is not null)
        {
            _dragging.OnDrag(ToCanvas(position), ToCanvasDelta(delta));
            return;
        }
        // Held down in a text field, the pointer sweeps a selection: in a focused field always, in another one
        // unless what holds it scrolls.
        if (_pressed is TextInput field && (field.SelectsOnDrag || (_dragCandidate is null && field.IsInteractable)))
        {
            field.DragSelect(ToCanvas(position));
            return;
        }
        if (_dragCandidate is not null && Vector2.Distance(position, _pressPosition) >= DragThresholdPixels)
        {
            _pressed?.OnRelease();
            _pressed = null;
            _dragging = _dragCandidate;
            _dragging.OnDragStart(ToCanvas(position));
            _dragging.OnDrag(ToCanvas(position), ToCanvasDelta(position - _pressPosition));
        }
    }

    private void Ended(Vector2 position)
    {
        if (_dragging is not null)
        {
            _dragging.OnDragEnd();
            _dragging = null;
            _dragCandidate = null;
            return;
        }
        // The gesture fields are cleared before any callback, so handlers run with the gesture
        // already over.
        var pressed = _pressed;
        _pressed = null;
        _dragCandidate = null;
        if (pressed is null)
        {
            return;
        }
        pressed.OnRelease();
        var hit = HitTest(position, out _);
        // The release must bubble to the same widget: lifting over another child of it still taps,
        // sliding off it does not. IsInteractable is read again because it may have changed since
        // the press.
        if (Bubble<ITapHandler>(hit) == pressed && pressed.IsInteractable)
        {
            pressed.OnTap(ToCanvas(position));
        }
    }

    private Vector2 ToCanvas(Vector2 screen) => _pressCanvas?.ScreenToCanvas(screen) ?? screen;

    private Vector2 ToCanvasDelta(Vector2 screenDelta)
    {
        // With a scale of 2, a screen delta of (10, -20) becomes (5, 10) canvas units.
        var s = _pressCanvas?.ScaleFactor ?? 1;
        // Screen y points down, canvas y up; dragging content up (negative screen dy) scrolls it up.
        return new Vector2(screenDelta.X / s, -screenDelta.Y / s);
    }
}
