/*
 * Checks that the zoom survives from one UiZoom to the next through the preferences they share.
 * Change moves the zoom by a step and stores the number of steps, Reset removes the stored entry,
 * and the constructor reads it back. A second UiZoom on the same MemoryPreferences plays the part
 * of the next run; a headless host supplies the runtime that Change needs.
 */
using GeoDrops.Desktop.window;
using GeoDrops.Engine;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Preferences;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>The user's zoom outlives the run: kept in the preferences as steps, and the next start opens at it.</summary>
public sealed class UiZoomTests
{
    private static HeadlessHost Host(int width = 1080, int height = 2340) => new(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });

    [Theory]
    [InlineData(-2, 0.75f)]
    [InlineData(-1, 0.875f)]
    [InlineData(0, 1f)]
    public void A_zoom_chosen_in_one_run_is_where_the_next_run_starts(int steps, float zoom)
    {
        var preferences = new MemoryPreferences();
        var host = Host();
        var first = new UiZoom(1, preferences);
        // With steps at 0 the loop never runs, so nothing is stored and the key must be absent at
        // the end.
        for (var i = 0; i < Math.Abs(steps); i++)
        {
            first.Change(host.Runtime, Math.Sign(steps) * UiZoom.Step);
        }
        Assert.Equal(zoom, first.Zoom, 3);

        var next = new UiZoom(1, preferences);
        Assert.Equal(zoom, next.Zoom, 3);
        Assert.Equal(steps != 0, preferences.HasKey(UiZoom.StepsPreference));
    }

    [Fact]
    public void Putting_the_zoom_back_forgets_it()
    {
        var preferences = new MemoryPreferences();
        var zoom = new UiZoom(1.5f, preferences);
        zoom.Change(Host().Runtime, -UiZoom.Step);
        // The count of steps is stored, not the resulting size, so it reads -1 whatever the
        // desktop scale.
        Assert.Equal(-1, preferences.GetInt(UiZoom.StepsPreference));
        zoom.Reset();
        Assert.False(preferences.HasKey(UiZoom.StepsPreference));
        Assert.Equal(1f, new UiZoom(1.5f, preferences).Zoom);
    }

    [Fact]
    public void A_zoom_past_the_smallest_size_is_remembered_as_far_as_it_went()
    {
        var preferences = new MemoryPreferences();
        var host = Host();
        var zoom = new UiZoom(1, preferences);
        for (var i = 0; i < 5; i++)
        {
            zoom.Change(host.Runtime, -UiZoom.Step);
        }
        Assert.Equal(ScreenInfo.SmallestUiScale, zoom.Zoom, 3);
        // Five steps were asked for but only two took effect before the smallest size, and only
        // those two are stored.
        Assert.Equal(-2, preferences.GetInt(UiZoom.StepsPreference));
    }

    /// <summary>
    /// The count is written straight into the preferences, bypassing the limits in Change, so the
    /// constructor has to bound it. int.MinValue has no positive counterpart, which makes plain
    /// negation overflow.
    /// </summary>
    [Theory]
    [InlineData(100_000, 1f)]
    [InlineData(-100_000, 1f)]
    [InlineData(-8, 1.25f)]
    [InlineData(int.MinValue, 0.9f)]
    public void A_stored_zoom_out_of_all_reason_still_gives_a_size_every_screen_fits(int stored, float desktopScale)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt(UiZoom.StepsPreference, stored);
        var zoom = new UiZoom(desktopScale, preferences);
        // The limits apply to zoom times desktop scale, the size actually shown; the 0.001 allows
        // for float rounding.
        Assert.InRange(zoom.Zoom * desktopScale, ScreenInfo.SmallestUiScale - 0.001f, ScreenInfo.LargestUiScale + 0.001f);
    }
}
