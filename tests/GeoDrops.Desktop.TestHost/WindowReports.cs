namespace GeoDrops.Desktop.TestHost;

/// <summary>
/// The environment variables with which a window test or a benchmark asks the test host for the window's
/// reports: the visible rows and buttons (to click them where they are drawn) and the frame counts.
/// </summary>
public static class WindowReports
{
    public const string RowsVariable = "GEODROPS_REPORT_ROWS";
    public const string FrameStatisticsVariable = "GEODROPS_FRAME_STATS";
}
