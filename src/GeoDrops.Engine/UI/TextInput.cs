using System.Globalization;
using System.Numerics;
using System.Text;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>
/// A single-line text field. A tap focuses it; typed text goes in at the caret; Enter, or focus moving away,
/// ends the edit and calls <see cref="OnEndEdit"/> with the text; Enter then also calls <see cref="OnSubmit"/>
/// (a comment field sends, a search field searches). Ctrl+A selects the whole text, which the next typed text,
/// paste, Backspace or Delete replaces; Copy and Cut take the selection, or the whole text when none is made.
/// </summary>
public sealed class TextInput : Component, ITapHandler
{
    private string _text = "";
    private int _caret;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter pressed in the field: after the edit ends, with the text.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Whether the whole text is selected (Ctrl+A), until the caret moves or the text changes.</summary>
    public bool AllSelected { get; private set; }

    private string _placeholder = "";

    public string Placeholder { get => _placeholder; set => SetVisible(ref _placeholder, value); }

    private float _fontSize = 36;

    public float FontSize { get => _fontSize; set => SetVisible(ref _fontSize, value); }

    private Colour _textColour = new(33, 33, 33);

    public Colour TextColour { get => _textColour; set => SetVisible(ref _textColour, value); }

    /// <summary>At most this many characters (text elements); 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => SetVisible(ref _interactable, value); }

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            _caret = Math.Min(_caret, v.Length);
            if (v == _text)
            {
                return;
            }
            _text = v;
            AllSelected = false;
            SceneObject?.Runtime.VisibleChange();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Caret position as an index into <see cref="Text"/> (always at a character boundary).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        SceneObject?.Runtime.VisibleChange();
        _caret = Math.Min(_caret, _text.Length);
    }

    public void Focus()
    {
        if (IsFocused || !IsInteractable)
        {
            return;
        }
        Runtime.Ui.SetFocus(this);
        IsFocused = true;
        _caret = _text.Length;
    }

    /// <summary>Ends the edit: the field loses focus and the end-of-edit listeners get the text.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        AllSelected = false;
        Runtime.Ui.ClearFocus(this);
        OnEndEdit.Invoke(_text);
    }

    public void OnPress(Vector2 canvasPoint)
    {
    }

    public void OnRelease()
    {
    }

    public void OnTap(Vector2 canvasPoint) => Focus();

    internal void Handle(KeyboardEvent e, InputState input)
    {
        if (AllSelected && (e.Text is not null || e.Key is EditKey.Backspace or EditKey.Delete or EditKey.Cut))
        {
            if (e.Key is EditKey.Cut)
            {
                input.CopiedText = _text;
            }
            AllSelected = false;
            Replace(0, _text.Length, "");
            _caret = 0;
            if (e.Text is null)
            {
                return;
            }
        }
        AllSelected = e.Key is EditKey.SelectAll || (AllSelected && e.Key is EditKey.Copy);
        if (e.Text is { } text)
        {
            Insert(e.IsPaste ? text.ReplaceLineEndings(" ") : text);
            return;
        }
        switch (e.Key)
        {
            case EditKey.SelectAll:
                _caret = _text.Length;
                SceneObject?.Runtime.VisibleChange();
                break;
            case EditKey.Backspace when _caret > 0:
                var start = PreviousBoundary(_caret);
                Replace(start, _caret - start, "");
                _caret = start;
                break;
            case EditKey.Delete when _caret < _text.Length:
                Replace(_caret, NextBoundary(_caret) - _caret, "");
                break;
            case EditKey.Left:
                _caret = PreviousBoundary(_caret);
                break;
            case EditKey.Right:
                _caret = NextBoundary(_caret);
                break;
            case EditKey.Home:
                _caret = 0;
                break;
            case EditKey.End:
                _caret = _text.Length;
                break;
            case EditKey.Copy or EditKey.Cut:
                input.CopiedText = _text;
                if (e.Key == EditKey.Cut)
                {
                    Text = "";
                    _caret = 0;
                }
                break;
            case EditKey.Enter:
                var submitted = _text;
                EndEdit();
                OnSubmit.Invoke(submitted);
                break;
            case EditKey.Escape:
                EndEdit();
                break;
        }
    }

    /// <summary>Inserts text at the caret, as typing would; control characters are dropped.</summary>
    public void Insert(string text)
    {
        var clean = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (!char.IsControl(ch))
            {
                clean.Append(ch);
            }
        }
        if (clean.Length == 0)
        {
            return;
        }
        var insert = clean.ToString();
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - new StringInfo(_text).LengthInTextElements;
            if (room <= 0)
            {
                return;
            }
            var info = new StringInfo(insert);
            if (info.LengthInTextElements > room)
            {
                insert = info.SubstringByTextElements(0, room);
            }
        }
        Replace(_caret, 0, insert);
        _caret += insert.Length;
    }

    private void Replace(int index, int count, string with)
    {
        var updated = _text.Remove(index, count).Insert(index, with);
        if (updated == _text)
        {
            return;
        }
        _text = updated;
        OnValueChanged.Invoke(_text);
    }

    private int PreviousBoundary(int index)
    {
        if (index <= 0)
        {
            return 0;
        }
        var last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < index)
        {
            last = e.ElementIndex;
        }
        return last;
    }

    private int NextBoundary(int index)
    {
        if (index >= _text.Length)
        {
            return _text.Length;
        }
        return index + StringInfo.GetNextTextElementLength(_text, index);
    }

    private string Limit(string value)
    {
        if (CharacterLimit <= 0)
        {
            return value;
        }
        var info = new StringInfo(value);
        return info.LengthInTextElements > CharacterLimit ? info.SubstringByTextElements(0, CharacterLimit) : value;
    }

    protected internal override void OnDisabled()
    {
        if (IsFocused)
        {
            EndEdit();
        }
    }
}
