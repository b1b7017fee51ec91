namespace GeoDrops.Desktop.window;

/// <summary>How the desktop window runs: its title and frame rate, and the automation switches for smoke tests and bug reports.</summary>
public sealed class WindowOptions
{
    /// <summary>The environment variable that gives the window an exact size (a screenshot's, a test's).</summary>
    public const string SizeVariable = "GEODROPS_WINDOW_SIZE";

    public string Title { get; init; } = "GeoDrops";

    /// <summary>Render this many frames, then close the window. Null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Where to save the last rendered frame as a PNG (its folder is created): the last of <see cref="Frames"/>,
    /// or without a frame count the screen as it is when the run is stopped. Null saves nothing.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>A font file to draw text with before DejaVu Sans; characters it lacks still fall back to the system's fonts.</summary>
    public string? FontPath { get; init; }

    /// <summary>Where the window's size and place are remembered between runs; null remembers nothing.</summary>
    public WindowPlacementStore? PlacementStore { get; init; }

    /// <summary>An exact window size (centred, not remembered); null uses the remembered or default placement.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>
    /// A file that receives the rectangles of the visible list rows after every drawn frame (see
    /// <see cref="VisibleRowsReport"/>); set only by a test's or a benchmark's host (see <see cref="DesktopHooks"/>).
    /// </summary>
    public string? RowsReportPath { get; init; }

    /// <summary>A file that receives the counts of frames run and drawn, once a second and at exit; set only by a test's or a benchmark's host.</summary>
    public string? StatisticsPath { get; init; }

    /// <summary>These options with the size the environment sets, where these options leave it unset.</summary>
    public WindowOptions WithEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        return new WindowOptions
        {
            Title = Title,
            Frames = Frames,
            ScreenshotPath = ScreenshotPath,
            TargetFps = TargetFps,
            FontPath = FontPath,
            PlacementStore = PlacementStore,
            Size = Size ?? ParseSize(variable(SizeVariable)),
            RowsReportPath = RowsReportPath,
            StatisticsPath = StatisticsPath,
        };
    }

    /// <summary>"1280x400" as a size; null for anything else.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X');
        if (parts is { Length: 2 }
            && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var h)
            && w >= WindowPlacement.MinWidth && h >= WindowPlacement.MinHeight)
        {
            return (w, h);
        }
        return null;
    }
}
