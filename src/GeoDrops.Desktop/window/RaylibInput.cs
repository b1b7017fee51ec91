using System.Text;
using GeoDrops.Engine.Input;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Reads the window's keyboard as the engine's input (the mouse is read by <see cref="PointerEventQueue"/>):
/// typed characters and editing keys (with the system's key repeat) go to the focused input, Shift with the arrows,
/// Home and End selects, Tab and Shift+Tab move between fields, and Ctrl+V/C/X/A paste, copy, cut and select with
/// the system's clipboard.
/// </summary>
public static class RaylibInput
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter),
        (KeyboardKey.Escape, EditKey.Escape),
    ];

    public static List<KeyboardEvent> ReadKeyboard()
    {
        var events = new List<KeyboardEvent>();
        var typed = new StringBuilder();
        int codepoint;
        while ((codepoint = Raylib.GetCharPressed()) != 0)
        {
            if (IsPrintable(codepoint))
            {
                typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }
        if (typed.Length > 0)
        {
            events.Add(KeyboardEvent.Typed(typed.ToString()));
        }

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (key, edit) in EditKeys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
            {
                events.Add(shift && edit is EditKey.Left or EditKey.Right or EditKey.Home or EditKey.End ? KeyboardEvent.Extend(edit) : KeyboardEvent.Press(edit));
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            events.Add(KeyboardEvent.Press(shift ? EditKey.BackTab : EditKey.Tab));
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            if (Raylib.IsKeyPressed(KeyboardKey.V) || Raylib.IsKeyPressedRepeat(KeyboardKey.V))
            {
                events.Add(KeyboardEvent.Paste(Raylib.GetClipboardText_() ?? ""));
            }
            if (Raylib.IsKeyPressed(KeyboardKey.C))
            {
                events.Add(KeyboardEvent.Press(EditKey.Copy));
            }
            if (Raylib.IsKeyPressed(KeyboardKey.X))
            {
                events.Add(KeyboardEvent.Press(EditKey.Cut));
            }
            if (Raylib.IsKeyPressed(KeyboardKey.A))
            {
                events.Add(KeyboardEvent.Press(EditKey.SelectAll));
            }
        }
        return events;
    }

    /// <summary>Valid Unicode scalar values that are not control characters (those arrive as keys instead).</summary>
    private static bool IsPrintable(int codepoint)
        => Rune.IsValid(codepoint) && !Rune.IsControl(new Rune(codepoint));
}
