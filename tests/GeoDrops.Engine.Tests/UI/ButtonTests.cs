/*
 * Checks when a button counts a click, on a headless host whose canvas holds one button. The
 * canvas callback has run by the time WithCanvas returns, so each test can use the captured button
 * at once. Input arrives as a tap on the button, a tap at a point, or single pointer frames, and
 * the click count and pressed state are read afterwards.
 */
using System.Numerics;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_tap_calls_every_listener_once_in_the_order_added()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Ok"));
        var order = new List<string>();
        button!.Button.OnClick.AddListener(() => order.Add("second"));
        button.Button.OnClick.AddListener(() => order.Add("third"));

        host.Tap(button.Button);

        Assert.Equal(1, button.Clicks);
        Assert.Equal(["second", "third"], order);
    }

    [Fact]
    public void On_a_button_that_is_not_interactable_tap_and_click_do_nothing_until_it_is_interactable_again()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Torch"));
        button!.Button.Interactable = false;

        host.Tap(button.Button);
        button.Button.Click();
        Assert.Equal(0, button.Clicks);

        button.Button.Interactable = true;
        host.Tap(button.Button);
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void A_press_shows_pressed_and_a_release_off_the_button_does_not_click()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Ok"));
        var centre = button!.Button.SceneObject.Layout.ScreenRect.Centre;
        var away = centre + new Vector2(0, 600);

        PointerFrame(host, centre, down: true);
        Assert.True(button.Button.IsPressed);
        // The pointer is still down here, so it leaves the button before the release, which lands
        // 600 pixels from the centre.
        PointerFrame(host, away, down: true);
        PointerFrame(host, away, down: false);

        Assert.Equal(0, button.Clicks);
        Assert.False(button.Button.IsPressed);
    }

    /// <summary>
    /// Moves the clock on by one frame step before running the frame, so each call is one pointer
    /// sample at its own time.
    /// </summary>
    private static void PointerFrame(GeoDrops.Engine.Hosting.HeadlessHost host, Vector2 at, bool down)
    {
        host.Clock.Advance(host.Options.FrameStep);
        host.Runtime.RunFrame(new GeoDrops.Engine.Input.PointerSample(at, down));
    }

    [Fact]
    public void An_inactive_button_cannot_be_tapped()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Ok"));
        // The point is taken while the button is still active, because the tap below aims at the
        // place and not at the object.
        var centre = button!.Button.SceneObject.Layout.ScreenRect.Centre;
        button.Button.SceneObject.SetActive(false);

        host.TapAt(centre);

        Assert.Equal(0, button.Clicks);
    }
}
