namespace GeoDrops.Engine;

/// <summary>The drawing surface's size in pixels, set by the host (window size, or a fixed headless size).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;

    public int Height { get; set; } = 2340;

    /// <summary>Whether the window is shown; the host clears it while the window is minimised or unmapped, so media out of sight pauses.</summary>
    public bool IsShown { get; set; } = true;

    /// <summary>The screen centre point as the placement rays use it: integer division of the size.</summary>
    public (int X, int Y) Centre => (Width / 2, Height / 2);
}
