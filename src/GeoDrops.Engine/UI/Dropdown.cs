using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>
/// A choice from a list of texts. A tap opens the list below the widget (one row of the widget's height per
/// option); a tap on a row selects it; a tap anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Component, ITapHandler
{
    private readonly List<string> _options = [];
    private int _value;

    public UiEvent<int> OnValueChanged { get; } = new();

    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => SetVisible(ref _interactable, value); }

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    private float _fontSize = 36;

    public float FontSize { get => _fontSize; set => SetVisible(ref _fontSize, value); }

    public bool IsOpen { get; private set; }

    public IReadOnlyList<string> Options => _options;

    /// <summary>The selected option's index; setting it notifies the listeners when it changes.</summary>
    public int Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value)
            {
                return;
            }
            _value = v;
            Changed();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The text shown on the closed widget: the selected option's text.</summary>
    public string CaptionText => _options.Count == 0 ? "" : _options[Clamp(_value)];

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        Changed();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Changed();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        Changed();
    }

    private void Changed() => SceneObject?.Runtime.VisibleChange();

    /// <summary>Replaces the whole option list, keeping the selected index where it still exists.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        _value = Clamp(_value);
        Changed();
    }

    public void Open()
    {
        if (IsInteractable && _options.Count > 0)
        {
            IsOpen = true;
            Changed();
            Runtime.Ui.OpenDropdown = this;
        }
    }

    public void Close()
    {
        IsOpen = false;
        Changed();
        if (Runtime.Ui.OpenDropdown == this)
        {
            Runtime.Ui.OpenDropdown = null;
        }
    }

    /// <summary>Where option <paramref name="index"/> is drawn while the list is open, in canvas units.</summary>
    public LayoutRect OptionRect(int index)
    {
        var own = SceneObject.Layout.CanvasRect;
        return new LayoutRect(own.X, own.Y - (index + 1) * own.Height, own.Width, own.Height);
    }

    public void OnPress(Vector2 canvasPoint)
    {
    }

    public void OnRelease()
    {
    }

    public void OnTap(Vector2 canvasPoint)
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>Handles a tap while the list is open: selects the row under it, and closes the list either way.</summary>
    internal void TapWhileOpen(Vector2 canvasPoint)
    {
        for (var i = 0; i < _options.Count; i++)
        {
            if (OptionRect(i).Contains(canvasPoint))
            {
                Close();
                Value = i;
                return;
            }
        }
        Close();
    }

    private int Clamp(int value) => _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);

    protected internal override void OnDisabled() => Close();
}
