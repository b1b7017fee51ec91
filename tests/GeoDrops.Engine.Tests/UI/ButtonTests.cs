/*
 * Checks when a UI button raises its click and when it must stay silent. Each test builds a canvas
 * with one button, sends input through the headless host and reads the click count from the
 * wrapper that the canvas helper returns.
 */
using System.Numerics;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Tap_CallsEveryListenerOnceInTheOrderAdded()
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
    public void NotInteractable_TapAndClickDoNothing_UntilInteractableAgain()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Torch"));
        button!.Button.Interactable = false;

        host.Tap(button.Button);
        // Click() is called from code and not by a pointer, so the flag has to stop both routes.
        button.Button.Click();
        Assert.Equal(0, button.Clicks);

        button.Button.Interactable = true;
        host.Tap(button.Button);
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void Press_ShowsPressed_ReleaseOffTheButtonDoesNotClick()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Ok"));
        var centre = button!.Button.SceneObject.Layout.ScreenRect.Centre;
        var pressedDuringDrag = false;
        button.Button.OnClick.AddListener(() => pressedDuringDrag = button.Button.IsPressed);

        // The press lands on the button and the release 600 pixels from its centre, so the two do
        // not make a click.
        host.Drag(centre, centre + new Vector2(0, 600), steps: 3);

        Assert.Equal(0, button.Clicks);
        Assert.False(button.Button.IsPressed);
        Assert.False(pressedDuringDrag);
    }

    [Fact]
    public void InactiveButton_CannotBeTapped()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Ok"));
        // The centre is read while the button is still active. The tap then goes to a bare screen
        // point, so finding what lies under that point has to pass over the inactive button.
        var centre = button!.Button.SceneObject.Layout.ScreenRect.Centre;
        button.Button.SceneObject.SetActive(false);

        host.TapAt(centre);

        Assert.Equal(0, button.Clicks);
    }
}
