namespace GeoDrops.Desktop.Window;

/// <summary>The window's default size: a phone screen (1080 x 2340, portrait) scaled to fit the monitor.</summary>
public static class WindowSizing
{
    public const int PhoneWidth = 1080;
    public const int PhoneHeight = 2340;

    /// <summary>Used before the monitor is known, and when it reports no size.</summary>
    public static (int Width, int Height) Initial => (360, 780);

    /// <summary>90 % of the monitor's height, with the phone's aspect ratio.</summary>
    public static (int Width, int Height) ForMonitor(int monitorHeight)
    {
        if (monitorHeight <= 0)
        {
            return Initial;
        }
        var height = Math.Max(200, (int)Math.Round(monitorHeight * 0.9));
        var width = (int)Math.Round(height * (double)PhoneWidth / PhoneHeight);
        return (width, height);
    }
}
