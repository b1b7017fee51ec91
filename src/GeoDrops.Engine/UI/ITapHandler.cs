using System.Numerics;

namespace GeoDrops.Engine.UI;

/// <summary>A widget that takes taps: the event system routes a tap to the topmost one under the pointer.</summary>
public interface ITapHandler
{
    bool IsInteractable { get; }

    /// <summary>The pointer went down on this widget (shown as pressed until it is released or dragged away).</summary>
    void OnPress(Vector2 canvasPoint);

    void OnRelease();

    /// <summary>Pressed and released on this widget without becoming a drag.</summary>
    void OnTap(Vector2 canvasPoint);
}

/// <summary>A widget that takes drags and wheel turns (a scroll view, a slider).</summary>
public interface IDragHandler
{
    bool IsInteractable { get; }

    /// <summary>Whether a press on this widget drags at once (a slider) instead of after a threshold (a scroll view).</summary>
    bool DragsImmediately { get; }

    void OnDragStart(Vector2 canvasPoint);

    void OnDrag(Vector2 canvasPoint, Vector2 canvasDelta);

    void OnDragEnd();

    void OnWheel(float delta);
}
