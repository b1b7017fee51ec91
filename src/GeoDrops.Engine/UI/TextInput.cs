using System.Globalization;
using System.Numerics;
using System.Text;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>
/// A single-line text field. A tap focuses it; typed text goes in at the caret; Enter, or focus moving away,
/// ends the edit and calls <see cref="OnEndEdit"/> with the text; Enter then also calls <see cref="OnSubmit"/>
/// (a comment field sends, a search field searches). A selection runs from an anchor to the caret: Shift with the
/// caret keys stretches it, a drag over the focused field sweeps it, a double click takes a word, Ctrl+A the whole
/// text. The next typed text, paste, Backspace or Delete replaces it; Copy and Cut take it, or the whole text when
/// none is made.
/// </summary>
public sealed class TextInput : Component, ITapHandler
{
    /// <summary>Two clicks this close in time (seconds) and place (canvas units) are a double click.</summary>
    private const double DoubleClickSeconds = 0.5;
    private const float DoubleClickDistance = 12;

    /// <summary>Where a field's text starts inside it, in font sizes: the drawn text's own padding.</summary>
    public const float PaddingInFontSizes = 0.35f;

    private string _text = "";
    private int _caret;
    private int _anchor;
    private bool _focusedAtPress;
    private bool _draggedSincePress;
    private Vector2 _pressPoint;
    private double _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastClickPoint;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter pressed in the field: after the edit ends, with the text.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Whether the whole text is selected (Ctrl+A), until the caret moves or the text changes.</summary>
    public bool AllSelected => HasSelection && SelectionStart == 0 && SelectionEnd == _text.Length;

    public bool HasSelection => _anchor != _caret;

    /// <summary>The selection's first character (an index into <see cref="Text"/>); the caret when nothing is selected.</summary>
    public int SelectionStart => Math.Min(_anchor, _caret);

    /// <summary>Just past the selection's last character.</summary>
    public int SelectionEnd => Math.Max(_anchor, _caret);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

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
            _anchor = Math.Min(_anchor, v.Length);
            if (v == _text)
            {
                return;
            }
            _text = v;
            _anchor = _caret;
            SceneObject?.Runtime.VisibleChange();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Caret position as an index into <see cref="Text"/> (always at a character boundary).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (indexes into <see cref="Text"/>, clamped to it).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
        SceneObject?.Runtime.VisibleChange();
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        SceneObject?.Runtime.VisibleChange();
        _caret = Math.Min(_caret, _text.Length);
        _anchor = _caret;
    }

    public void Focus()
    {
        if (IsFocused || !IsInteractable)
        {
            return;
        }
        Runtime.Ui.SetFocus(this);
        IsFocused = true;
        _caret = _anchor = _text.Length;
    }

    /// <summary>Ends the edit: the field loses focus and the end-of-edit listeners get the text.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        _anchor = _caret;
        Runtime.Ui.ClearFocus(this);
        OnEndEdit.Invoke(_text);
    }

    /// <summary>A press in the focused field puts the caret under the pointer, where a drag's selection starts.</summary>
    public void OnPress(Vector2 canvasPoint)
    {
        _focusedAtPress = IsFocused;
        _draggedSincePress = false;
        _pressPoint = canvasPoint;
        if (IsFocused)
        {
            _caret = _anchor = IndexAt(canvasPoint);
            SceneObject?.Runtime.VisibleChange();
        }
    }

    public void OnRelease()
    {
    }

    /// <summary>The first tap focuses the field (caret at the end); a second one soon after in the same place takes the word there.</summary>
    public void OnTap(Vector2 canvasPoint)
    {
        if (_draggedSincePress)
        {
            // The end of a sweep, not a click.
            _lastClickTime = double.NegativeInfinity;
            return;
        }
        if (!_focusedAtPress)
        {
            Focus();
            _lastClickTime = double.NegativeInfinity;
            return;
        }
        var now = Runtime.Time.Time;
        if (now - _lastClickTime <= DoubleClickSeconds && Vector2.Distance(canvasPoint, _lastClickPoint) <= DoubleClickDistance)
        {
            SelectWordAt(IndexAt(canvasPoint));
            _lastClickTime = double.NegativeInfinity;
            return;
        }
        _lastClickTime = now;
        _lastClickPoint = canvasPoint;
    }

    /// <summary>The pointer held down and moved over the field: the selection runs from where it went down to here.</summary>
    internal void DragSelect(Vector2 canvasPoint)
    {
        if (!IsFocused)
        {
            Focus();
            _caret = _anchor = IndexAt(_pressPoint);
        }
        _draggedSincePress = true;
        _caret = IndexAt(canvasPoint);
        SceneObject?.Runtime.VisibleChange();
    }

    /// <summary>Whether a drag that starts on the field selects in it rather than scrolling what holds it: once it has the focus.</summary>
    internal bool SelectsOnDrag => IsFocused && IsInteractable;

    /// <summary>
    /// The caret position nearest a point of the field (canvas units), as the text is drawn: after its padding,
    /// scrolled sideways as far as the drawing scrolls it to keep the caret in view.
    /// </summary>
    public int IndexAt(Vector2 canvasPoint)
    {
        var rect = SceneObject.Layout.CanvasRect;
        var metrics = Runtime.Services.TryGet<ITextMetrics>();
        float CaretX(int index) => metrics?.CaretX(_text, index, FontSize) ?? (new StringInfo(_text[..index]).LengthInTextElements * FontSize / 2);
        var pad = FontSize * PaddingInFontSizes;
        var inner = Math.Max(0, rect.Width - (2 * pad));
        var scroll = Math.Max(0, CaretX(_caret) - inner);
        var x = canvasPoint.X - rect.X - pad + scroll;
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var index = 0; index <= _text.Length; index = NextBoundary(index))
        {
            var distance = Math.Abs(CaretX(index) - x);
            if (distance < bestDistance)
            {
                best = index;
                bestDistance = distance;
            }
            if (index >= _text.Length)
            {
                break;
            }
        }
        return best;
    }

    /// <summary>Selects the word (letters, digits and marks) or the run of other characters around a caret position.</summary>
    public void SelectWordAt(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        if (_text.Length == 0)
        {
            return;
        }
        // The character after the caret decides, or the one before it at the text's end.
        var probe = index < _text.Length ? index : PreviousBoundary(index);
        var kind = IsWordCharacter(probe);
        var start = probe;
        while (start > 0 && IsWordCharacter(PreviousBoundary(start)) == kind)
        {
            start = PreviousBoundary(start);
        }
        var end = NextBoundary(probe);
        while (end < _text.Length && IsWordCharacter(end) == kind)
        {
            end = NextBoundary(end);
        }
        Select(start, end);
    }

    private bool IsWordCharacter(int index)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(_text, index);
        return char.IsLetterOrDigit(_text, index) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.ConnectorPunctuation;
    }

    internal void Handle(KeyboardEvent e, InputState input)
    {
        if (HasSelection && (e.Text is not null || e.Key is EditKey.Backspace or EditKey.Delete or EditKey.Cut))
        {
            if (e.Key is EditKey.Cut)
            {
                input.CopiedText = SelectedText;
            }
            DeleteSelection();
            if (e.Text is null)
            {
                return;
            }
        }
        if (e.Text is { } text)
        {
            Insert(e.IsPaste ? text.ReplaceLineEndings(" ") : text);
            return;
        }
        var hadSelection = HasSelection;
        switch (e.Key)
        {
            case EditKey.SelectAll:
                _anchor = 0;
                _caret = _text.Length;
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
            case EditKey.Copy:
                input.CopiedText = hadSelection ? SelectedText : _text;
                break;
            case EditKey.Cut:
                input.CopiedText = _text;
                Text = "";
                _caret = 0;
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
        // Only Shift with a caret key stretches the selection (and Copy and Ctrl+A keep it); any other key ends it.
        var keeps = e.Key is EditKey.SelectAll or EditKey.Copy || (e.Extends && e.Key is EditKey.Left or EditKey.Right or EditKey.Home or EditKey.End);
        if (!keeps)
        {
            _anchor = _caret;
        }
        if (hadSelection || HasSelection)
        {
            SceneObject?.Runtime.VisibleChange();
        }
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        Replace(start, SelectionEnd - start, "");
        _caret = _anchor = start;
        SceneObject?.Runtime.VisibleChange();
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
        if (HasSelection)
        {
            DeleteSelection();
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
        _anchor = _caret;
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

    /// <summary>
    /// Finds the start of the text element before an index by walking from the beginning of the
    /// text. For "a" followed by "e" and a combining accent, elements start at 0 and 1, so index 3
    /// gives 1 and the accent is not split from its letter.
    /// </summary>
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

    /// <summary>
    /// Counterpart of PreviousBoundary: in that same text, index 1 plus an element length of 2
    /// gives 3. At the end it stays there.
    /// </summary>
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

    /// <summary>
    /// A disabled field must not go on receiving keys, so its edit ends as if focus had moved away,
    /// and OnEndEdit still gets the text.
    /// </summary>
    protected internal override void OnDisabled()
    {
        if (IsFocused)
        {
            EndEdit();
        }
    }
}
