using GeoDrops.Engine;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Platform;

namespace GeoDrops.Desktop;

/// <summary>
/// What a host that runs the app for a test or a benchmark adds to it. The shipped program passes
/// <see cref="None"/>, so nothing in it is switched on by a test's environment.
/// </summary>
public sealed record DesktopHooks
{
    public static DesktopHooks None { get; } = new();

    /// <summary>Opens the links the app asks to open instead of the desktop's handler.</summary>
    public Func<Logger, IUrlHandler>? UrlHandler { get; init; }

    /// <summary>The bus address the desktop notifications go to instead of the session's own bus.</summary>
    public string? NotificationBus { get; init; }

    /// <summary>Runs once the first scene has started, before the window's first frame.</summary>
    public Action<GameRuntime>? Started { get; init; }

    /// <summary>A file that receives the rectangles of the visible list rows and buttons after every drawn frame, for a test to click them.</summary>
    public string? RowsReportPath { get; init; }

    /// <summary>A file that receives the counts of frames run and drawn (and each drawn frame's time), once a second and at exit.</summary>
    public string? FrameStatisticsPath { get; init; }
}
