using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

public enum StackAxis
{
    /// <summary>Each child lies below the one before it (rows of a list).</summary>
    Vertical,

    /// <summary>Each child lies to the right of the one before it (tiles of a slider).</summary>
    Horizontal,
}

/// <summary>
/// Says that an object's children are placed one after another along an axis, as a list's rows are. Inside a
/// clipping mask, drawing and hit-testing then go straight to the visible children instead of visiting them all.
/// Layout groups imply it; containers whose children a controller places by hand carry this marker.
/// </summary>
public sealed class StackedChildren : Component
{
    public StackAxis Axis { get; set; } = StackAxis.Vertical;
}
