namespace GeoDrops.Engine;

/// <summary>The drawing surface's size in pixels, set by the host (window size, or a fixed headless size).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 2340;

    public const float SmallestUiScale = 0.75f;
    public const float LargestUiScale = 1.75f;

    private float _uiScale = 1;

    /// <summary>
    /// How much larger than its phone proportions the UI is drawn (the desktop's text scale and the user's zoom):
    /// screen canvases scale by it, so text and controls grow and the layout gets fewer canvas units to fill (never
    /// fewer than its reference width: see <see cref="Layout.Canvas.ScaleFactor"/>). Kept within <see cref="SmallestUiScale"/> and <see cref="LargestUiScale"/>, where every screen still fits.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, SmallestUiScale, LargestUiScale) : 1;
    }

    /// <summary>Whether the window is shown; the host clears it while the window is minimised or unmapped, so media out of sight pauses.</summary>
    public bool IsShown { get; set; } = true;

    /// <summary>The screen centre point as the placement rays use it: integer division of the size.</summary>
    public (int X, int Y) Centre => (Width / 2, Height / 2);
}
