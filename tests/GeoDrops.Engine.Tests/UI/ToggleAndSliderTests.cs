/*
 * Checks three small controls. The toggle and the slider are placed on a canvas and worked by taps
 * and drags through a headless host, since their values depend on pointer input and layout. The
 * progress bar is created on its own, because only its value rule and its choice of colours are
 * read.
 */
using System.Numerics;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

public class ToggleAndSliderTests
{
    [Fact]
    public void A_toggle_flips_and_notifies_on_a_tap_but_not_on_a_silent_set_or_when_not_interactable()
    {
        Toggle? toggle = null;
        var host = TestHosts.WithCanvas(c => toggle = TestCanvas.Box(c, "Sound", 0.5f, 0.5f, 120, 60).AddComponent<Toggle>());
        var heard = new List<bool>();
        toggle!.OnValueChanged.AddListener(heard.Add);

        host.Tap(toggle);
        host.Tap(toggle);
        // The two taps have left the toggle off, so this turns it on without telling the listener.
        // The last tap must then neither flip it back nor add a third entry.
        toggle.SetIsOnWithoutNotify(true);
        toggle.Interactable = false;
        host.Tap(toggle);

        Assert.Equal([true, false], heard);
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// The value is min + fraction * (max - min), with the fraction held between 0 and 1, then
    /// rounded if whole numbers are asked for: 10 + 0.52 * 10 = 15.2 gives 15. Fractions of 1.4 and
    /// -0.3 end the drag beyond the slider's ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.75f, 0.75f)]
    [InlineData(10f, 20f, true, 0.52f, 15f)]
    [InlineData(0f, 1f, false, 1.4f, 1f)]
    [InlineData(0f, 1f, false, -0.3f, 0f)]
    public void Dragging_a_slider_sets_the_value_from_the_pointer_along_its_length(float min, float max, bool wholeNumbers, float fraction, float expected)
    {
        Slider? slider = null;
        var host = TestHosts.WithCanvas(c =>
            slider = TestCanvas.Box(c, "Radius", 0.5f, 0.5f, 400, 60).AddComponent(new Slider { MinValue = min, MaxValue = max, WholeNumbers = wholeNumbers }), 540, 1170);
        slider!.Value = min;
        var rect = slider.SceneObject.Layout.ScreenRect;
        var start = new Vector2(rect.X + 1, rect.Centre.Y);

        // The pointer also drifts 15 pixels down, which must not affect the value. The fraction is
        // taken of the screen rectangle, 200 pixels wide here because the screen is half the
        // canvas size.
        host.Drag(start, new Vector2(rect.X + rect.Width * fraction, rect.Centre.Y + 15), steps: 4);

        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_drags()
    {
        Slider? slider = null;
        var host = TestHosts.WithCanvas(c => slider = TestCanvas.Box(c, "Radius", 0.5f, 0.5f, 400, 60).AddComponent(new Slider { Interactable = false }));
        var rect = slider!.SceneObject.Layout.ScreenRect;

        // The sweep covers the slider's full length, so a slider that responded would not stay at
        // 0.
        host.Drag(new Vector2(rect.X, rect.Centre.Y), new Vector2(rect.XMax, rect.Centre.Y));

        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void A_progress_bar_keeps_its_value_between_zero_and_one()
    {
        var bar = new ProgressBar { Value = 1.5f };
        Assert.Equal(1, bar.Value);
        // NaN needs its own rule, as Math.Clamp passes it through unchanged; here it counts as no
        // progress.
        bar.Value = float.NaN;
        Assert.Equal(0, bar.Value);
        bar.Value = 0.25f;
        Assert.Equal(0.25f, bar.Value);
    }

    [Fact]
    public void A_failed_ProgressBar_draws_its_fill_and_its_track_in_the_failure_colour()
    {
        var bar = new ProgressBar { Colour = Colour.FromHex(0xDDDDDD), FillColour = Colour.FromHex(0x2E7D32), FailedColour = Colour.FromHex(0xC62828) };
        Assert.Equal((bar.FillColour, bar.Colour), (bar.CurrentFillColour, bar.CurrentTrackColour));

        bar.Failed = true;

        Assert.Equal(Colour.FromHex(0xC62828), bar.CurrentFillColour);
        // The track takes the failure colour at about half opacity (127 of 255), so the fill still
        // stands out against it.
        Assert.Equal(Colour.FromHex(0xC62828).WithAlpha(127), bar.CurrentTrackColour);
    }
}
