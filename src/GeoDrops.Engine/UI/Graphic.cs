using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>Something drawn in a layout rectangle. A graphic that is a tap target blocks taps to what lies below.</summary>
public abstract class Graphic : Component
{
    public Colour Colour { get; set; } = Colour.White;

    public bool IsTapTarget { get; set; } = true;
}
