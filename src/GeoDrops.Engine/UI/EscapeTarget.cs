using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>
/// Marks a button that Escape presses: a panel's close button, a screen's back button. With no text field
/// focused, Escape goes to the topmost such button on screen (the last drawn), so it closes the panel in front
/// before it leaves the screen behind it.
/// </summary>
public sealed class EscapeTarget : Component
{
}
