using System.Numerics;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>A pressable widget: calls its click listeners on a tap while interactable.</summary>
public sealed class Button : Component, ITapHandler
{
    public UiEvent OnClick { get; } = new();

    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => SetVisible(ref _interactable, value); }

    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>Held down by the pointer right now (drawn darker).</summary>
    public bool IsPressed { get; private set; }

    public void OnPress(Vector2 canvasPoint) => IsPressed = true;

    public void OnRelease() => IsPressed = false;

    public void OnTap(Vector2 canvasPoint) => Click();

    /// <summary>Calls the listeners as a tap would, if the button can be pressed now.</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            OnClick.Invoke();
        }
    }
}
