/*
 * Tests which object receives a tap when several lie under the same point. Each test builds
 * overlapping objects on one or two canvases, taps a centre or a chosen point, and reads the click
 * counters to see who was hit. Objects that must not be hit are counted too, so a tap that reaches
 * two buttons also fails. The last test calls the hit test directly and looks at the object and
 * canvas it reports.
 */
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Input;

public class HitTestingTests
{
    [Fact]
    public void A_tap_goes_to_the_topmost_of_overlapping_buttons_as_later_siblings_draw_on_top()
    {
        ClickCounter? below = null;
        ClickCounter? above = null;
        var host = TestHosts.WithCanvas(c =>
        {
            below = TestCanvas.Button(c, "Below", 400, 200);
            // Spans -50 to 150 across the canvas centre, inside the lower button's -200 to 200, so
            // each button has a part to tap.
            above = TestCanvas.Button(c, "Above", 200, 100, x: 50);
        });

        host.Tap(above!.Button);
        // Lands 150 left of the centre, beyond the upper button's left edge at -50 but still
        // within the lower one.
        host.TapAt(below!.Button.SceneObject.Layout.ScreenRect.Centre - new System.Numerics.Vector2(150, 0));

        Assert.Equal(1, above.Clicks);
        Assert.Equal(1, below.Clicks);
    }

    [Fact]
    public void A_tap_goes_to_the_canvas_with_the_higher_sort_order_whatever_the_scene_order()
    {
        ClickCounter? overlay = null;
        ClickCounter? screen = null;
        var host = TestHosts.WithCanvas(c =>
        {
            var top = TestCanvas.Create(c.Runtime, "Overlay", sortOrder: 5);
            // Puts the overlay first in scene order, where it would lie underneath if order
            // decided, so that only its sort order of 5 can bring it to the front.
            top.SetSiblingIndex(0);
            overlay = TestCanvas.Button(top, "OverlayButton");
            screen = TestCanvas.Button(c, "ScreenButton");
        });

        // Both buttons have the same size and sit at the centre, so aiming at the screen's button
        // hits the overlay's at the same point.
        host.Tap(screen!.Button);

        Assert.Equal(1, overlay!.Clicks);
        Assert.Equal(0, screen.Clicks);
    }

    public enum Cover
    {
        PanelWithImage,
        NonInteractableButton,
        ImageThatIsNotATapTarget,
        TextLabel,
        InactivePanel,
    }

    [Theory]
    [InlineData(Cover.PanelWithImage, 0)]
    [InlineData(Cover.NonInteractableButton, 0)]
    [InlineData(Cover.ImageThatIsNotATapTarget, 1)]
    [InlineData(Cover.TextLabel, 1)]
    [InlineData(Cover.InactivePanel, 1)]
    public void What_lies_on_top_decides_whether_the_button_below_gets_the_tap(Cover cover, int expectedClicks)
    {
        ClickCounter? button = null;
        ClickCounter? coverButton = null;
        var host = TestHosts.WithCanvas(c =>
        {
            button = TestCanvas.Button(c, "Below");
            var panel = c.CreateChild("Panel");
            // The panel is a later sibling filling the whole canvas, so it lies over the button in
            // each case, and what it carries decides the result.
            panel.Layout.Stretch();
            switch (cover)
            {
                case Cover.PanelWithImage:
                    panel.AddComponent<Image>();
                    break;
                case Cover.NonInteractableButton:
                    coverButton = TestCanvas.Button(panel, "Disabled", 600, 600);
                    // A button that cannot be used still stops the tap: at 600 by 600 it covers
                    // the 300 by 120 button below, and neither of them counts a click.
                    coverButton.Button.Interactable = false;
                    break;
                case Cover.ImageThatIsNotATapTarget:
                    panel.AddComponent(new Image { IsTapTarget = false });
                    break;
                case Cover.TextLabel:
                    panel.AddComponent(new TextLabel { Text = "a caption over everything" });
                    break;
                case Cover.InactivePanel:
                    panel.AddComponent<Image>();
                    panel.SetActive(false);
                    break;
            }
        });

        host.Tap(button!.Button);

        Assert.Equal(expectedClicks, button.Clicks);
        // The cover button exists in one case only; in the others the null fallback makes this
        // check pass as 0.
        Assert.Equal(0, coverButton?.Clicks ?? 0);
    }

    [Fact]
    public void A_tap_on_a_buttons_icon_or_label_clicks_the_button()
    {
        ClickCounter? button = null;
        SceneObject? icon = null;
        SceneObject? label = null;
        var host = TestHosts.WithCanvas(c =>
        {
            button = TestCanvas.Button(c, "Share", 400, 120);
            // Sits inside the button, from 50 to 130 of its 400 width. The icon has no click
            // listener, so the click has to pass up to its parent.
            icon = TestCanvas.Box(button.Button.SceneObject, "Icon", 0, 0.5f, 80, 80, x: 50);
            icon.AddComponent<Image>();
            label = TestCanvas.Box(button.Button.SceneObject, "Label", 1, 0.5f, 200, 80, x: -110);
            label.AddComponent(new TextLabel { Text = "Share" });
        });

        host.Tap(icon!);
        host.Tap(label!);

        Assert.Equal(2, button!.Clicks);
    }

    [Fact]
    public void A_hit_test_reports_the_topmost_tap_target_or_nothing_on_an_empty_canvas()
    {
        ClickCounter? button = null;
        var host = TestHosts.WithCanvas(c => button = TestCanvas.Button(c, "Ok"));
        var ui = host.Runtime.Ui;

        Assert.Same(button!.Button.SceneObject, ui.HitTest(button.Button.SceneObject.Layout.ScreenRect.Centre, out var canvas));
        Assert.NotNull(canvas);
        // The point lies near a corner, far from the centred button. The canvas fills the screen
        // but is no tap target itself, so the result is null.
        Assert.Null(ui.HitTest(new System.Numerics.Vector2(3, 3), out _));
    }
}
