using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.UI;

/// <summary>Something drawn in a layout rectangle. A graphic that is a tap target blocks taps to what lies below.</summary>
public abstract class Graphic : Component
{
    private Colour _colour = Colour.White;

    public Colour Colour { get => _colour; set => SetVisible(ref _colour, value); }

    private bool _isTapTarget = true;

    public bool IsTapTarget { get => _isTapTarget; set => SetVisible(ref _isTapTarget, value); }
}
