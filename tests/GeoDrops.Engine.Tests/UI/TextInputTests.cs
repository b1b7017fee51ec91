/*
 * Checks a text field's focus, its editing keys and its events by sending keyboard events and taps
 * through a headless host. Most tests start from FocusedInput, which hands back a field that
 * already has the focus, then send keys, run a frame and read the text, the caret or what the
 * listeners collected. Only a focused field takes keys, and Enter or a tap elsewhere ends the edit
 * and takes the focus away.
 */
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// Builds a screen with the field and a button to tap instead of it. The text is set before the
    /// tap, and the edits that follow count on the caret standing after the last character. A
    /// character limit of 0 means no limit.
    /// </summary>
    private static (HeadlessHost Host, TextInput Input) FocusedInput(string text = "", int characterLimit = 0)
    {
        TextInput? input = null;
        var host = TestHosts.WithCanvas(c =>
        {
            input = TestCanvas.Box(c, "Name", 0.5f, 0.7f, 600, 100).AddComponent(new TextInput { CharacterLimit = characterLimit });
            TestCanvas.Button(c, "Elsewhere", y: -500);
        });
        input!.Text = text;
        host.Tap(input);
        // Checked here so that a field which never got the focus fails at once, not later as a
        // puzzling difference in text.
        Assert.True(input.IsFocused);
        return (host, input);
    }

    private static KeyboardEvent T(string text) => KeyboardEvent.Typed(text);

    private static KeyboardEvent K(EditKey key) => KeyboardEvent.Press(key);

    /// <summary>
    /// Each row is the starting text, the keys, then the expected text and caret. Backspace at the
    /// start and Delete at the end change nothing. Typed control characters are dropped, while a
    /// pasted line break becomes one space, \r\n counting as one break: "12\r\n34\n5" goes in as
    /// "12 34 5", seven characters, which takes the caret from 1 to 8. The emoji is two UTF-16
    /// units, yet one caret key passes it and one Backspace or Delete removes it whole.
    /// </summary>
    public static TheoryData<string, KeyboardEvent[], string, int> Edits => new()
    {
        { "", [T("abc")], "abc", 3 },
        { "abc", [K(EditKey.Left), K(EditKey.Left), T("X")], "aXbc", 2 },
        { "abc", [K(EditKey.Home), T("X")], "Xabc", 1 },
        { "abc", [K(EditKey.Home), K(EditKey.End), T("X")], "abcX", 4 },
        { "abc", [K(EditKey.Backspace)], "ab", 2 },
        { "abc", [K(EditKey.Left), K(EditKey.Backspace)], "ac", 1 },
        { "abc", [K(EditKey.Home), K(EditKey.Delete)], "bc", 0 },
        { "abc", [K(EditKey.Home), K(EditKey.Backspace), K(EditKey.Left)], "abc", 0 },
        { "abc", [K(EditKey.Delete), K(EditKey.Right)], "abc", 3 },
        { "", [T("a\tb\u0007c")], "abc", 3 },
        { "ab", [K(EditKey.Left), KeyboardEvent.Paste("12\r\n34\n5")], "a12 34 5b", 8 },
        { "ok", [T("👍"), K(EditKey.Left), K(EditKey.Left), K(EditKey.Right), K(EditKey.Right), K(EditKey.Backspace)], "ok", 2 },
        { "👍", [K(EditKey.Home), K(EditKey.Delete)], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_edit_at_the_caret(string initial, KeyboardEvent[] keys, string expectedText, int expectedCaret)
    {
        var (host, input) = FocusedInput(initial);

        host.SendKeys(keys);
        host.Frame();

        Assert.Equal(expectedText, input.Text);
        Assert.Equal(expectedCaret, input.CaretPosition);
        Assert.True(input.IsFocused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_character_limit_cuts_typed_and_pasted_text(bool paste)
    {
        var (host, input) = FocusedInput("ab", characterLimit: 5);

        // Only three characters still fit after "ab", so "cdefg" is cut to "cde" instead of being
        // refused as a whole.
        host.SendKeys(paste ? KeyboardEvent.Paste("cdefg") : T("cdefg"));
        host.Frame();
        Assert.Equal("abcde", input.Text);

        host.SendKeys(T("z"));
        host.Frame();
        Assert.Equal("abcde", input.Text);

        // Text set from code is held to the same limit as typed and pasted text.
        input.Text = "1234567";
        Assert.Equal("12345", input.Text);
    }

    [Fact]
    public void Enter_ends_the_edit_once_and_later_keys_are_ignored()
    {
        var (host, input) = FocusedInput();
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);

        // All four events go in together, so the field has to stop listening at the first Enter,
        // in the middle of the batch. The second Enter must not report the end again.
        host.SendKeys(T("Bench"), K(EditKey.Enter), T(" ignored"), K(EditKey.Enter));
        host.Frame();
        host.SendKeys(T("more"));
        host.Frame();

        Assert.Equal(["Bench"], ended);
        Assert.False(input.IsFocused);
        Assert.Equal("Bench", input.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_elsewhere_ends_the_edit(bool onAButton)
    {
        var (host, input) = FocusedInput("Caf");
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        host.SendKeys(T("é"));
        host.Frame();
        var button = host.Runtime.Find("Elsewhere")!;

        if (onAButton)
        {
            host.Tap(button);
        }
        else
        {
            // A point near the screen's corner, away from both the field and the button.
            host.TapAt(new System.Numerics.Vector2(5, 5));
        }

        Assert.Equal(["Café"], ended);
        Assert.False(input.IsFocused);
        // The focus is cleared, not handed on, even when the tap landed on a button.
        Assert.Null(host.Runtime.Ui.Focused);
    }

    [Fact]
    public void Typing_through_the_host_types_and_ends_the_edit()
    {
        TextInput? input = null;
        var host = TestHosts.WithCanvas(c => input = TestCanvas.Box(c, "Name", 0.5f, 0.5f, 600, 100).AddComponent<TextInput>());
        var ended = new List<string>();
        var changes = new List<string>();
        input!.OnEndEdit.AddListener(ended.Add);
        input.OnValueChanged.AddListener(changes.Add);

        host.Type(input, "Lisbon");

        Assert.Equal(["Lisbon"], ended);
        // The string arrives as one change, not one for each character.
        Assert.Equal(["Lisbon"], changes);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void A_tap_on_an_input_that_is_not_interactable_does_not_focus_it()
    {
        TextInput? input = null;
        var host = TestHosts.WithCanvas(c => input = TestCanvas.Box(c, "Name", 0.5f, 0.5f, 600, 100).AddComponent(new TextInput { Interactable = false }));

        host.Tap(input!);
        // Keys sent without a focused field must not reach this one, even though it was the last
        // thing tapped.
        host.SendKeys(T("x"));
        host.Frame();

        Assert.False(input!.IsFocused);
        Assert.Equal("", input.Text);
    }
}
