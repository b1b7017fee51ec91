using System.Numerics;

namespace GeoDrops.Engine.Input;

/// <summary>What the host read from its pointer this frame: where it is, whether it is pressed, wheel movement.</summary>
public readonly record struct PointerSample(Vector2 Position, bool IsDown, float WheelDelta = 0);

/// <summary>Editing keys a focused text input understands; the host sends repeats as extra presses.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Copy,
    Cut,
    SelectAll,
    Tab,
    BackTab,
}

/// <summary>A keyboard event of the frame: typed text, an editing key, or a paste of clipboard text.</summary>
/// <param name="Extends">Shift was held with a caret key: the caret's move stretches the selection instead of ending it.</param>
public readonly record struct KeyboardEvent(string? Text, EditKey? Key, bool IsPaste = false, bool Extends = false)
{
    public static KeyboardEvent Typed(string text) => new(text, null);

    public static KeyboardEvent Press(EditKey key) => new(null, key);

    /// <summary>A caret key (Left, Right, Home, End) pressed with Shift.</summary>
    public static KeyboardEvent Extend(EditKey key) => new(null, key, Extends: true);

    public static KeyboardEvent Paste(string text) => new(text, null, IsPaste: true);
}
