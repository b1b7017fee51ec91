/*
 * Checks how DesktopScale.Read turns two GDK variables and an X resources text into one scale, all
 * passed in so that the machine's own settings play no part.
 */
using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.Window;

public class DesktopScaleTests
{
    /// <summary>
    /// The GDK values multiply (2 x 0.75 = 1.5) and win over Xft.dpi, which is divided by 96 (144 /
    /// 96 = 1.5). Unusable values are passed over, down to 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 1f)]
    [InlineData("2", null, null, 2f)]
    [InlineData("2", "0.75", null, 1.5f)]
    [InlineData(null, "1.25", null, 1.25f)]
    [InlineData("2", null, "Xft.dpi:\t96\n", 2f)]
    [InlineData(null, null, "Xft.antialias:\t1\nXft.dpi:\t144\nXft.hinting:\t1\n", 1.5f)]
    [InlineData(null, null, "Xft.antialias:\t1\n", 1f)]
    [InlineData(null, null, "Xft.dpi:\tlarge\n", 1f)]
    [InlineData(null, null, "Xft.dpi:\t-10\n", 1f)]
    [InlineData("zero", "NaN", "Xft.dpi: 120", 1.25f)]
    [InlineData("0", null, null, 1f)]
    public void The_scale_comes_from_gdk_variables_else_xft_dpi_and_ignores_nonsense(string? gdkScale, string? gdkDpiScale, string? resources, float expected)
    {
        var variables = new Dictionary<string, string?> { ["GDK_SCALE"] = gdkScale, ["GDK_DPI_SCALE"] = gdkDpiScale };

        var scale = DesktopScale.Read(name => variables.GetValueOrDefault(name), resources);

        Assert.Equal(expected, scale, 0.001f);
    }
}
