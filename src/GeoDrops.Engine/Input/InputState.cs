using System.Numerics;

namespace GeoDrops.Engine.Input;

/// <summary>
/// The frame's input as touches. The single pointer of a desktop or of a test is touch 0: pressing begins it,
/// moving while pressed moves it, releasing ends it (the ended touch is reported for one frame).
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private readonly List<KeyboardEvent> _keyboard = [];
    private PointerSample _previous;
    private bool _hasPrevious;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }

    public float WheelDelta { get; private set; }

    public IReadOnlyList<KeyboardEvent> KeyboardEvents => _keyboard;

    /// <summary>Clipboard text the focused input asked to copy this frame; the host puts it on its clipboard.</summary>
    public string? CopiedText { get; set; }

    internal void Update(PointerSample pointer, IEnumerable<KeyboardEvent> keyboard)
    {
        _touches.Clear();
        var wasDown = _hasPrevious && _previous.IsDown;
        var delta = _hasPrevious ? pointer.Position - _previous.Position : Vector2.Zero;
        if (pointer.IsDown && !wasDown)
        {
            _touches.Add(new Touch(0, TouchPhase.Began, pointer.Position, Vector2.Zero));
        }
        else if (pointer.IsDown)
        {
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(0, phase, pointer.Position, delta));
        }
        else if (wasDown)
        {
            _touches.Add(new Touch(0, TouchPhase.Ended, pointer.Position, delta));
        }
        PointerPosition = pointer.Position;
        PointerDown = pointer.IsDown;
        WheelDelta = pointer.WheelDelta;
        _previous = pointer;
        _hasPrevious = true;
        _keyboard.Clear();
        _keyboard.AddRange(keyboard);
        CopiedText = null;
    }
}
