using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.Window;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// Work area, then the expected window: 90 % of the height below a 32 px title bar, 1080:2340 across, centred
    /// in what is left (worked out by hand).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 1024, 434, 81, 412, 893)]
    [InlineData(0, 0, 1920, 1080, 742, 84, 435, 943)]
    [InlineData(0, 27, 1920, 1053, 748, 110, 424, 919)]
    [InlineData(1920, 0, 1280, 800, 2400, 70, 319, 691)]
    public void The_default_window_is_phone_shaped_and_centred_in_the_work_area(int ax, int ay, int aw, int ah, int x, int y, int w, int h)
    {
        var area = new PixelArea(ax, ay, aw, ah);

        var placed = WindowPlacement.Default(area);

        Assert.Equal(new PixelArea(x, y, w, h), placed);
        AssertInside(placed, area);
    }

    /// <summary>A remembered placement, the work area now, and where the window goes.</summary>
    [Theory]
    [InlineData(100, 120, 400, 800, 0, 0, 1920, 1080, 100, 120, 400, 800)]    // fits: kept as it was
    [InlineData(1700, 500, 400, 800, 0, 0, 1920, 1080, 1520, 280, 400, 800)]  // hangs off the right and the bottom
    [InlineData(-300, -50, 400, 800, 0, 0, 1920, 1080, 0, 32, 400, 800)]     // above and left of the screen
    [InlineData(100, 100, 600, 1400, 0, 0, 1280, 1024, 100, 32, 600, 992)]    // taller than this monitor
    [InlineData(3000, 100, 400, 800, 0, 0, 1280, 1024, 880, 100, 400, 800)]   // left on a monitor that is gone
    public void A_remembered_placement_is_pulled_inside_the_work_area(int sx, int sy, int sw, int sh, int ax, int ay, int aw, int ah, int x, int y, int w, int h)
    {
        var area = new PixelArea(ax, ay, aw, ah);

        var placed = WindowPlacement.Restore(new PixelArea(sx, sy, sw, sh), area);

        Assert.Equal(new PixelArea(x, y, w, h), placed);
        AssertInside(placed, area);
    }

    /// <summary>Window size, then the viewport the screens get: full height, at most 9:16 across, centred.</summary>
    [Theory]
    [InlineData(360, 780, 0, 360)]     // narrower than 9:16: all of it
    [InlineData(360, 640, 0, 360)]     // exactly 9:16
    [InlineData(1280, 400, 527, 225)]  // short and wide: margins at the sides
    [InlineData(1920, 1080, 656, 607)] // landscape
    [InlineData(180, 320, 0, 180)]
    public void The_screens_get_a_phone_shaped_viewport_of_the_full_height(int width, int height, int x, int viewportWidth)
    {
        var viewport = WindowPlacement.Viewport(width, height);

        Assert.Equal(new PixelArea(x, 0, viewportWidth, height), viewport);
    }

    private static void AssertInside(PixelArea placed, PixelArea area)
        => Assert.True(placed.X >= area.X && placed.Right <= area.Right && placed.Y >= area.Y + WindowPlacement.TitleBarAllowance && placed.Bottom <= area.Bottom,
            $"{placed} is not inside {area} below a title bar");
}
