namespace GeoDrops.Desktop.window;

/// <summary>
/// Where the window goes and what part of it the screens use. The window opens phone-shaped (1080 x 2340,
/// portrait) at most 90 % of the work area's height, centred in it after it has its size, or where the user
/// left it, pulled back inside the work area. Inside any window the screens get a phone-shaped viewport: the
/// whole height, and at most a 9:16 share of it across, with margins at the sides of a wide or short window,
/// so that nothing laid out for a phone is clipped or squeezed to no height.
/// </summary>
public static class WindowPlacement
{
    public const int PhoneWidth = 1080;
    public const int PhoneHeight = 2340;

    /// <summary>The widest viewport the screens get, as width over height (a 9:16 phone).</summary>
    public const double WidestAspect = 9.0 / 16.0;

    /// <summary>The smallest window the user can make.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>Room kept above the window for the title bar a window manager adds outside it.</summary>
    public const int TitleBarAllowance = 32;

    /// <summary>Used before the monitor is known, and when it reports no size.</summary>
    public static PixelArea Fallback => new(0, 0, 360, 780);

    /// <summary>The first-run placement: phone-shaped, 90 % of the usable height, centred in the work area.</summary>
    public static PixelArea Default(PixelArea workArea)
    {
        if (workArea.Width <= 0 || workArea.Height <= 0)
        {
            return Fallback;
        }
        var usableHeight = Math.Max(MinHeight, workArea.Height - TitleBarAllowance);
        var height = Math.Max(MinHeight, (int)Math.Round(usableHeight * 0.9));
        var width = (int)Math.Round(height * (double)PhoneWidth / PhoneHeight);
        if (width > workArea.Width)
        {
            width = Math.Max(MinWidth, workArea.Width);
            height = Math.Max(MinHeight, (int)Math.Round(width * (double)PhoneHeight / PhoneWidth));
        }
        var x = workArea.X + ((workArea.Width - width) / 2);
        var y = workArea.Y + TitleBarAllowance + ((usableHeight - height) / 2);
        return new PixelArea(x, Math.Max(workArea.Y, y), width, height);
    }

    /// <summary>
    /// A remembered placement made to fit the work area as it is now (another monitor, a lower resolution):
    /// no larger than it, and moved so that the whole window and its title bar are inside it.
    /// </summary>
    public static PixelArea Restore(PixelArea saved, PixelArea workArea)
    {
        if (workArea.Width <= 0 || workArea.Height <= 0)
        {
            return saved.Width > 0 && saved.Height > 0 ? saved : Fallback;
        }
        if (saved.Width < MinWidth || saved.Height < MinHeight)
        {
            return Default(workArea);
        }
        var width = Math.Min(saved.Width, workArea.Width);
        var height = Math.Min(saved.Height, Math.Max(MinHeight, workArea.Height - TitleBarAllowance));
        var x = Math.Clamp(saved.X, workArea.X, Math.Max(workArea.X, workArea.Right - width));
        var y = Math.Clamp(saved.Y, workArea.Y + TitleBarAllowance, Math.Max(workArea.Y + TitleBarAllowance, workArea.Bottom - height));
        return new PixelArea(x, y, width, height);
    }

    /// <summary>A window of exactly this size (a test's, say), centred in the work area even where it does not fit.</summary>
    public static PixelArea Centred(int width, int height, PixelArea workArea)
        => new(workArea.X + ((workArea.Width - width) / 2), workArea.Y + ((workArea.Height - height) / 2), width, height);

    /// <summary>The part of a window the screens are drawn in: its full height, centred, at most 9:16 across.</summary>
    public static PixelArea Viewport(int windowWidth, int windowHeight)
    {
        var widest = (int)Math.Floor(windowHeight * WidestAspect);
        var width = Math.Max(1, Math.Min(windowWidth, widest));
        return new PixelArea((windowWidth - width) / 2, 0, width, Math.Max(1, windowHeight));
    }
}
