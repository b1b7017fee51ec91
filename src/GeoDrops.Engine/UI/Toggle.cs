/*
 * Holds an on/off state that a tap flips through the IsOn setter, which stores it, reports a
 * visible change and then calls the listeners; SetIsOnWithoutNotify changes the same state without
 * calling them.
 */
using System.Numerics;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>An on/off switch; a tap flips it.</summary>
public sealed class Toggle : Component, ITapHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => SetVisible(ref _interactable, value); }

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Assigning the current state does nothing, so a listener that writes it back causes
            // no loop.
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            SceneObject?.Runtime.VisibleChange();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => SetVisible(ref _isOn, value);

    public void OnPress(Vector2 canvasPoint)
    {
    }

    public void OnRelease()
    {
    }

    public void OnTap(Vector2 canvasPoint) => IsOn = !IsOn;
}
