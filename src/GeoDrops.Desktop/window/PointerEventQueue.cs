using System.Numerics;
using GeoDrops.Engine.Input;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The mouse as a queue of touch samples, one per change of the left button, so that a press and a release
/// that arrive between two polls (a quick click) still become a press frame and a release frame, in order.
/// The button changes come from the X server's raw button events where they are heard; otherwise from the
/// button state at each poll, which loses such clicks. Positions are in window pixels less the viewport's origin.
/// </summary>
public sealed class PointerEventQueue
{
    private readonly X11Connection? _x11;
    private readonly Queue<PointerSample> _queue = new();
    private readonly List<(int Button, bool Pressed)> _buttons = [];
    private bool _down;
    private Vector2 _position;

    public PointerEventQueue(X11Connection? x11)
    {
        _x11 = x11 is { HearsButtons: true } ? x11 : null;
    }

    /// <summary>Whether the button changes come from raw events (quick clicks are kept).</summary>
    public bool KeepsQuickClicks => _x11 is not null;

    public bool HasPending => _queue.Count > 0;

    /// <summary>Reads what the last poll brought (the X events drained just before): button changes, movement and the wheel.</summary>
    public void Collect(Vector2 origin, int windowWidth, int windowHeight)
    {
        var position = Raylib.GetMousePosition() - origin;
        var wheel = Raylib.GetMouseWheelMove();
        if (_x11 is not null)
        {
            _buttons.Clear();
            _x11.TakeButtons(_buttons);
            foreach (var (button, pressed) in _buttons)
            {
                if (button != 1)
                {
                    continue;
                }
                // The window library may not have read the motion that came just before the click.
                var inside = _x11.TryPointer(windowWidth, windowHeight, out var x, out var y);
                var at = _x11.Window != 0 ? new Vector2(x, y) - origin : position;
                if (pressed && !_down && inside)
                {
                    Add(at, down: true, 0);
                }
                else if (!pressed && _down)
                {
                    Add(at, down: false, 0);
                }
            }
        }
        else
        {
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down != _down)
            {
                Add(position, down, 0);
            }
        }
        if (position != _position || wheel != 0)
        {
            Add(position, _down, wheel);
        }
    }

    private void Add(Vector2 position, bool down, float wheel)
    {
        _down = down;
        _position = position;
        _queue.Enqueue(new PointerSample(position, down, wheel));
    }

    /// <summary>
    /// The sample for the next frame: all queued samples up to the next button change, merged (last position,
    /// summed wheel); the pointer as it is when nothing is queued.
    /// </summary>
    public PointerSample Next()
    {
        if (_queue.Count == 0)
        {
            return new PointerSample(_position, _down);
        }
        var first = _queue.Dequeue();
        var position = first.Position;
        var wheel = first.WheelDelta;
        while (_queue.TryPeek(out var next) && next.IsDown == first.IsDown)
        {
            _queue.Dequeue();
            position = next.Position;
            wheel += next.WheelDelta;
        }
        return new PointerSample(position, first.IsDown, wheel);
    }
}
