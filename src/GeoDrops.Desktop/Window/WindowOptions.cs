namespace GeoDrops.Desktop.Window;

/// <summary>How the desktop window runs: its title and frame rate, and the automation switches for smoke tests and bug reports.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "GeoDrops";

    /// <summary>Render this many frames, then close the window. Null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last rendered frame as a PNG (its folder is created). Null saves nothing.</summary>
    public string? ScreenshotPath { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>A TrueType font to draw text with instead of DejaVu Sans.</summary>
    public string? FontPath { get; init; }
}
