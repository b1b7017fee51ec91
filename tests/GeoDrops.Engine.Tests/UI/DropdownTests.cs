/*
 * Checks a dropdown's selection rules and its open list on a screen half the size of the 1080 x
 * 2340 reference. OnHalfSizeScreen builds the dropdown with a button under its list. Some tests
 * set values and options directly; others open the list with a tap and then tap a point, which
 * ToScreen works out for a row. At scale 0.5, mixing up canvas units and screen pixels would make
 * a tap land in the wrong place.
 */
using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

public class DropdownTests
{
    private static (HeadlessHost Host, Dropdown Dropdown, ClickCounter Below) OnHalfSizeScreen()
    {
        Dropdown? dropdown = null;
        ClickCounter? below = null;
        var host = TestHosts.WithCanvas(c =>
        {
            // A button sits where the open list's second row will be drawn.
            below = TestCanvas.Button(c, "Below", 500, 100, y: -200);
            dropdown = TestCanvas.Box(c, "Sort", 0.5f, 0.5f, 500, 100).AddComponent<Dropdown>();
            dropdown.AddOptions(["Nearest", "Newest", "Most liked"]);
        }, screenWidth: 540, screenHeight: 1170);
        return (host, dropdown!, below!);
    }

    /// <summary>
    /// Scales the rectangle's centre to pixels and flips y, since canvas y grows upwards and screen
    /// y downwards. At scale 0.5 on the 1170-pixel screen, canvas point (540, 1170) becomes (270,
    /// 1170 - 585) = (270, 585).
    /// </summary>
    private static Vector2 ToScreen(Dropdown dropdown, LayoutRect canvasRect)
    {
        var canvas = dropdown.SceneObject.Layout.Canvas!;
        var s = canvas.ScaleFactor;
        var centre = canvasRect.Centre;
        return new Vector2(centre.X * s, dropdown.Runtime.Screen.Height - centre.Y * s);
    }

    [Fact]
    public void Setting_the_value_selects_an_option_the_caption_follows_and_listeners_hear_changes_only()
    {
        var (_, dropdown, _) = OnHalfSizeScreen();
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);

        Assert.Equal("Nearest", dropdown.CaptionText);
        dropdown.Value = 2;
        // Repeating 2 changes nothing, and 7 is past the last index, 2, so neither may add to the
        // one event heard.
        dropdown.Value = 2;
        dropdown.Value = 7;
        dropdown.SetValueWithoutNotify(1);

        Assert.Equal("Newest", dropdown.CaptionText);
        Assert.Equal([2], heard);
    }

    /// <summary>
    /// Index 2 survives among four options, falls back to the last index, 1, when only two remain,
    /// and becomes 0 with an empty caption when none do.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "A", "B", "C", "D" }, 2, "C")]
    [InlineData(2, new[] { "A", "B" }, 1, "B")]
    [InlineData(1, new string[0], 0, "")]
    public void Setting_options_replaces_the_list_at_run_time_keeping_the_index_where_it_still_exists(int selected, string[] replacement, int expectedValue, string expectedCaption)
    {
        var (_, dropdown, _) = OnHalfSizeScreen();
        dropdown.Value = selected;

        dropdown.SetOptions(replacement);

        Assert.Equal(replacement, dropdown.Options);
        Assert.Equal(expectedValue, dropdown.Value);
        Assert.Equal(expectedCaption, dropdown.CaptionText);
    }

    [Fact]
    public void Clearing_then_adding_options_starts_from_the_first_option()
    {
        var (_, dropdown, _) = OnHalfSizeScreen();
        dropdown.Value = 2;

        dropdown.ClearOptions();
        Assert.Equal("", dropdown.CaptionText);
        // Two new options tell a reset from a clamp: the old index 2 cut to fit would give 1, not
        // 0.
        dropdown.AddOptions(["One", "Two"]);

        Assert.Equal(0, dropdown.Value);
        Assert.Equal("One", dropdown.CaptionText);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_tap_on_the_open_list_selects_the_row_under_it_and_nothing_below_is_clicked(int row)
    {
        var (host, dropdown, below) = OnHalfSizeScreen();
        var heard = new List<int>();
        dropdown.OnValueChanged.AddListener(heard.Add);
        // Starts on a different row, silently, so that the tap is a real change and raises exactly
        // one event even for row 0.
        dropdown.SetValueWithoutNotify(row == 0 ? 1 : 0);

        host.Tap(dropdown);
        Assert.True(dropdown.IsOpen);
        host.TapAt(ToScreen(dropdown, dropdown.OptionRect(row)));

        Assert.False(dropdown.IsOpen);
        Assert.Equal(row, dropdown.Value);
        Assert.Equal([row], heard);
        Assert.Equal(dropdown.Options[row], dropdown.CaptionText);
        Assert.Equal(0, below.Clicks);
    }

    [Fact]
    public void A_tap_outside_the_open_list_closes_it_without_changing_the_value()
    {
        var (host, dropdown, _) = OnHalfSizeScreen();
        dropdown.Value = 1;

        host.Tap(dropdown);
        host.TapAt(new Vector2(10, 10));

        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, dropdown.Value);
        Assert.Null(host.Runtime.Ui.OpenDropdown);
    }

    [Fact]
    public void A_dropdown_that_is_not_interactable_or_empty_does_not_open()
    {
        var (host, dropdown, _) = OnHalfSizeScreen();
        dropdown.Interactable = false;
        host.Tap(dropdown);
        Assert.False(dropdown.IsOpen);

        // Made interactable again first, so that only the empty list can keep it shut.
        dropdown.Interactable = true;
        dropdown.ClearOptions();
        host.Tap(dropdown);
        Assert.False(dropdown.IsOpen);
    }
}
