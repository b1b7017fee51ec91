/*
 * Checks keyboard control of text fields, panels and dropdowns by sending key events to a headless
 * host and running frames. Form supplies three visible fields for the Tab, Enter and select-all
 * tests, whose cases come from the two data tables. ScreenWithPanel supplies competing Escape
 * targets on two canvases, and the Escape tests hide, disable or cover them to find which one
 * reacts. Click counts there are compared as pairs, with the close button first.
 */
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

/// <summary>The desktop keys that work a screen without the mouse: Tab between fields, Enter to send, Escape to close or go back, Ctrl+A.</summary>
public class KeyboardNavigationTests
{
    private static KeyboardEvent K(EditKey key) => KeyboardEvent.Press(key);

    /// <summary>Three fields from the top of the screen down, and one hidden field that Tab must skip.</summary>
    private static (HeadlessHost Host, TextInput[] Fields) Form()
    {
        var fields = new TextInput[3];
        var host = TestHosts.WithCanvas(c =>
        {
            fields[0] = TestCanvas.Box(c, "Title", 0.5f, 0.8f, 600, 100).AddComponent<TextInput>();
            fields[1] = TestCanvas.Box(c, "Description", 0.5f, 0.6f, 600, 100).AddComponent<TextInput>();
            var hidden = TestCanvas.Box(c, "Hidden", 0.5f, 0.5f, 600, 100);
            hidden.AddComponent<TextInput>();
            // The hidden field lies between the second and third by height, so a Tab that failed
            // to skip it would break the expected order. It is left out of the returned array.
            hidden.SetActive(false);
            fields[2] = TestCanvas.Box(c, "Link", 0.5f, 0.4f, 600, 100).AddComponent(new TextInput { Interactable = true });
        });
        return (host, fields);
    }

    /// <summary>
    /// Each row gives the keys sent and the index of the field that ends up focused, starting with
    /// no focus. Tab then enters at the first field and BackTab at the last; both wrap, so a fourth
    /// Tab returns to 0, and BackTab from field 0 goes to 2.
    /// </summary>
    public static TheoryData<EditKey[], int> TabOrders => new()
    {
        { [EditKey.Tab], 0 },
        { [EditKey.Tab, EditKey.Tab], 1 },
        { [EditKey.Tab, EditKey.Tab, EditKey.Tab], 2 },
        { [EditKey.Tab, EditKey.Tab, EditKey.Tab, EditKey.Tab], 0 },
        { [EditKey.BackTab], 2 },
        { [EditKey.Tab, EditKey.BackTab], 2 },
        { [EditKey.Tab, EditKey.Tab, EditKey.BackTab], 0 },
    };

    [Theory]
    [MemberData(nameof(TabOrders))]
    public void Tab_and_shift_tab_move_round_the_visible_fields_in_screen_order(EditKey[] keys, int expected)
    {
        var (host, fields) = Form();

        // The whole sequence goes in before one frame, so each key must act on the focus left by
        // the key before it.
        host.SendKeys(keys.Select(K).ToArray());
        host.Frame();

        Assert.Same(fields[expected], host.Runtime.Ui.Focused);
        Assert.Equal(1, fields.Count(f => f.IsFocused));
    }

    [Fact]
    public void Tab_ends_the_edit_of_the_field_it_leaves_and_the_next_field_gets_the_typing()
    {
        var (host, fields) = Form();
        var ended = new List<string>();
        fields[0].OnEndEdit.AddListener(ended.Add);

        // Typing and Tab share one batch, so "By the river" reaches the second field only if focus
        // moves between events and not at the end of the frame.
        host.SendKeys(K(EditKey.Tab), KeyboardEvent.Typed("Bench"), K(EditKey.Tab), KeyboardEvent.Typed("By the river"));
        host.Frame();

        Assert.Equal(["Bench"], ended);
        Assert.Equal("Bench", fields[0].Text);
        Assert.Equal("By the river", fields[1].Text);
    }

    [Fact]
    public void Enter_submits_once_with_the_text_after_ending_the_edit_and_leaving_a_field_does_not()
    {
        var (host, fields) = Form();
        var events = new List<string>();
        fields[0].OnEndEdit.AddListener(t => events.Add("end " + t));
        fields[0].OnSubmit.AddListener(t => events.Add("submit " + t));

        // Leaving by Tab gives "end Nice" and no submit, which is the first of the three expected
        // events.
        host.SendKeys(K(EditKey.Tab), KeyboardEvent.Typed("Nice"), K(EditKey.Tab));
        host.Frame();
        // End puts the caret after "Nice", so the "!" is appended wherever the caret was on
        // return. The first Enter ends the edit, submits and drops the focus, so the second has no
        // field to submit.
        host.SendKeys(K(EditKey.BackTab), K(EditKey.End), KeyboardEvent.Typed("!"), K(EditKey.Enter), K(EditKey.Enter));
        host.Frame();

        Assert.Equal(["end Nice", "end Nice!", "submit Nice!"], events);
        Assert.Null(host.Runtime.Ui.Focused);
    }

    /// <summary>
    /// Each row holds the keys, the final text and the last copied text, all starting from "hello".
    /// Typing, pasting, Backspace, Delete and Cut act on the whole text, while Copy leaves it
    /// selected for the next key. Left and End only drop the selection and move the caret: Left
    /// steps from 5 to 4, so "z" gives "hellzo".
    /// </summary>
    public static TheoryData<KeyboardEvent[], string, string?> SelectAllEdits => new()
    {
        { [K(EditKey.SelectAll), KeyboardEvent.Typed("x")], "x", null },
        { [K(EditKey.SelectAll), KeyboardEvent.Paste("pasted")], "pasted", null },
        { [K(EditKey.SelectAll), K(EditKey.Backspace)], "", null },
        { [K(EditKey.SelectAll), K(EditKey.Delete), KeyboardEvent.Typed("y")], "y", null },
        { [K(EditKey.SelectAll), K(EditKey.Cut)], "", "hello" },
        { [K(EditKey.SelectAll), K(EditKey.Copy), KeyboardEvent.Typed("z")], "z", "hello" },
        { [K(EditKey.SelectAll), K(EditKey.Left), KeyboardEvent.Typed("z")], "hellzo", null },
        { [K(EditKey.SelectAll), K(EditKey.End), KeyboardEvent.Typed("!")], "hello!", null },
    };

    [Theory]
    [MemberData(nameof(SelectAllEdits))]
    public void Ctrl_a_selects_the_whole_text_for_the_next_edit_only(KeyboardEvent[] keys, string expected, string? copied)
    {
        var (host, fields) = Form();
        fields[0].Text = "hello";
        host.Tap(fields[0]);
        string? lastCopied = null;

        foreach (var key in keys)
        {
            host.SendKeys(key);
            host.Frame();
            // The copied text is read after each frame, and a frame that reports null keeps the
            // earlier value. That is why each key gets its own frame; otherwise a copy followed by
            // typing could go unseen.
            lastCopied = host.Runtime.Input.CopiedText ?? lastCopied;
        }

        Assert.Equal(expected, fields[0].Text);
        Assert.Equal(copied, lastCopied);
        Assert.False(fields[0].AllSelected);
    }

    /// <summary>A screen with a back button, a panel over it with a close button, and a counter for each.</summary>
    private static (HeadlessHost Host, ClickCounter Back, ClickCounter Close, SceneObject Panel, TextInput Field) ScreenWithPanel()
    {
        ClickCounter? back = null;
        ClickCounter? close = null;
        SceneObject? panel = null;
        TextInput? field = null;
        var host = TestHosts.WithCanvas(c =>
        {
            back = TestCanvas.Button(c, "Back", y: 1000);
            back.Button.SceneObject.AddComponent<EscapeTarget>();
            field = TestCanvas.Box(c, "Comment", 0.5f, 0.2f, 600, 100).AddComponent<TextInput>();
            // Sort order 5 puts this canvas in front of the first one, which makes Close the
            // Escape target that must win over Back.
            var front = TestCanvas.Create(c.Runtime, "PanelCanvas", sortOrder: 5);
            panel = TestCanvas.Box(front, "Panel", 0.5f, 0.5f, 800, 800);
            close = TestCanvas.Button(panel, "Close");
            close.Button.SceneObject.AddComponent<EscapeTarget>();
            // Hiding the panel on click takes Close out of play, so the next Escape can reach
            // Back.
            close.Button.OnClick.AddListener(() => panel.SetActive(false));
        });
        return (host, back!, close!, panel!, field!);
    }

    [Fact]
    public void Escape_closes_the_front_panel_first_then_goes_back()
    {
        var (host, back, close, panel, _) = ScreenWithPanel();

        host.SendKeys(K(EditKey.Escape));
        host.Frame();
        Assert.Equal((1, 0), (close.Clicks, back.Clicks));
        Assert.False(panel.ActiveSelf);

        host.SendKeys(K(EditKey.Escape));
        host.Frame();
        Assert.Equal((1, 1), (close.Clicks, back.Clicks));
    }

    [Fact]
    public void Escape_with_a_dropdown_list_open_closes_only_the_list()
    {
        var (host, back, close, panel, _) = ScreenWithPanel();
        // With the panel hidden, Back is the only button Escape could press, so its count of 0
        // shows that the open list used up the key.
        panel.SetActive(false);
        var dropdown = TestCanvas.Box(host.Runtime.Find("Canvas")!, "Kind", 0.5f, 0.4f, 600, 100).AddComponent<Dropdown>();
        dropdown.SetOptions(["Art", "Music"]);
        host.Frame();
        host.Tap(dropdown);
        Assert.True(dropdown.IsOpen);

        host.SendKeys(K(EditKey.Escape));
        host.Frame();

        Assert.False(dropdown.IsOpen);
        Assert.Equal((0, 0), (close.Clicks, back.Clicks));
    }

    [Fact]
    public void Escape_in_a_field_only_ends_the_edit()
    {
        var (host, back, close, panel, field) = ScreenWithPanel();
        // The panel is hidden so that Back is the remaining target; a count of 0 then means the
        // focused field took the key.
        panel.SetActive(false);
        host.Frame();
        host.Tap(field);

        host.SendKeys(K(EditKey.Escape));
        host.Frame();

        Assert.False(field.IsFocused);
        Assert.Equal((0, 0), (close.Clicks, back.Clicks));
    }

    [Fact]
    public void Escape_passes_over_a_back_button_that_cannot_be_pressed()
    {
        var (host, back, close, panel, _) = ScreenWithPanel();
        panel.SetActive(false);
        // Close is hidden and Back cannot be pressed, so Escape has nothing to act on and both
        // counts stay at 0.
        back.Button.Interactable = false;
        host.Frame();

        host.SendKeys(K(EditKey.Escape));
        host.Frame();

        Assert.Equal((0, 0), (close.Clicks, back.Clicks));
    }
}
