using System.Globalization;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The text scale the desktop asks for, read the ways X11 desktops publish it: GDK_SCALE (a whole factor, as
/// GNOME sets it for a high-density screen) times GDK_DPI_SCALE (a fraction for text), else the Xft.dpi
/// resource over 96. A plain desktop, or one whose settings cannot be read, is 1.
/// </summary>
public static class DesktopScale
{
    private const double PlainDpi = 96;

    public static float Read(Func<string, string?> variable, string? xResources)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var gdk = Positive(variable("GDK_SCALE"));
        var gdkText = Positive(variable("GDK_DPI_SCALE"));
        if (gdk is not null || gdkText is not null)
        {
            return (float)((gdk ?? 1) * (gdkText ?? 1));
        }
        return XftDpi(xResources) is { } dpi ? (float)(dpi / PlainDpi) : 1f;
    }

    /// <summary>The Xft.dpi line of an X resource list ("Xft.dpi:\t144"); null when it has none or it is not a positive number.</summary>
    public static double? XftDpi(string? xResources)
    {
        if (string.IsNullOrEmpty(xResources))
        {
            return null;
        }
        foreach (var line in xResources.Split('\n'))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim() == "Xft.dpi")
            {
                return Positive(line[(colon + 1)..]);
            }
        }
        return null;
    }

    private static double? Positive(string? text)
        => double.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v) ? v : null;
}
