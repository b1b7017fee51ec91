using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

/// <summary>
/// Part of a field's text selected as on a desktop: Shift with the caret keys, a sweep of the held-down pointer,
/// a double click on a word; what is selected is copied, cut, and replaced by what is typed or pasted.
/// </summary>
public sealed class TextSelectionTests
{
    private const string Hello = "hello world";

    private static KeyboardEvent K(EditKey key) => KeyboardEvent.Press(key);

    private static KeyboardEvent S(EditKey key) => KeyboardEvent.Extend(key);

    /// <summary>A wide field at the top of the screen and one below it, in no scroll view; no host metrics, so each character is half the font size wide.</summary>
    private static (HeadlessHost Host, TextInput Field) Field(string text = Hello)
    {
        TextInput? field = null;
        var host = TestHosts.WithCanvas(c =>
        {
            field = TestCanvas.Box(c, "Field", 0.5f, 0.8f, 900, 100).AddComponent(new TextInput { FontSize = 40 });
            TestCanvas.Box(c, "Other", 0.5f, 0.5f, 900, 100).AddComponent<TextInput>();
        });
        host.Frame();
        field!.Text = text;
        host.Tap(field);
        return (host, field);
    }

    /// <summary>Where the caret before character <paramref name="index"/> is drawn on the screen (20 units a character after the padding).</summary>
    private static Vector2 PointAt(TextInput field, int index)
    {
        var rect = field.SceneObject.Layout.ScreenRect;
        var scale = rect.Width / field.SceneObject.Layout.CanvasRect.Width;
        return new Vector2(rect.X + ((field.FontSize * TextInput.PaddingInFontSizes) + (index * 20)) * scale, rect.Centre.Y);
    }

    public static TheoryData<KeyboardEvent[], string, string, string?> KeyEdits => new()
    {
        // Keys, then the text, what is selected, and what went to the clipboard.
        { [S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), S(EditKey.Left)], Hello, "world", null },
        { [S(EditKey.Home), K(EditKey.Copy)], Hello, Hello, Hello },
        { [S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), KeyboardEvent.Typed("there")], "hello there", "", null },
        { [S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), S(EditKey.Left), K(EditKey.Cut)], "hello ", "", "world" },
        { [S(EditKey.Left), S(EditKey.Left), K(EditKey.Copy), K(EditKey.End), KeyboardEvent.Paste("ld!")], "hello world" + "ld!", "", "ld" },
        { [K(EditKey.Home), S(EditKey.Right), S(EditKey.Right), S(EditKey.Right), S(EditKey.Right), S(EditKey.Right), KeyboardEvent.Paste("HOWDY")], "HOWDY world", "", null },
        { [S(EditKey.Left), S(EditKey.Left), K(EditKey.Backspace)], "hello wor", "", null },
        { [S(EditKey.Left), S(EditKey.Left), K(EditKey.Delete)], "hello wor", "", null },
        // Growing one way, then back past the anchor, selects the other side of it.
        { [K(EditKey.Home), S(EditKey.Right), S(EditKey.Right), S(EditKey.Home), S(EditKey.End)], Hello, Hello, null },
        { [K(EditKey.Home), K(EditKey.Right), K(EditKey.Right), S(EditKey.Right), S(EditKey.Left), S(EditKey.Left), S(EditKey.Left)], Hello, "he", null },
        // A caret key without Shift ends the selection.
        { [S(EditKey.Left), S(EditKey.Left), K(EditKey.Left), KeyboardEvent.Typed("_")], "hello wo_rld", "", null },
        { [S(EditKey.Home), K(EditKey.End), KeyboardEvent.Typed("!")], "hello world!", "", null },
    };

    [Theory]
    [MemberData(nameof(KeyEdits))]
    public void Shift_with_the_caret_keys_selects_and_the_next_edit_takes_the_selection(KeyboardEvent[] keys, string text, string selected, string? copied)
    {
        var (host, field) = Field();
        string? lastCopied = null;
        foreach (var key in keys)
        {
            host.SendKeys(key);
            host.Frame();
            lastCopied = host.Runtime.Input.CopiedText ?? lastCopied;
        }
        Assert.Equal(text, field.Text);
        Assert.Equal(selected, field.SelectedText);
        Assert.Equal(copied, lastCopied);
    }

    [Fact]
    public void Selection_follows_the_text_in_logical_order_across_a_change_of_direction()
    {
        // "abc " then Hebrew: the caret keys move through the characters as stored, whichever way they are shown.
        var (host, field) = Field("abc \u05E9\u05DC\u05D5\u05DD 123");
        host.SendKeys(K(EditKey.Home), K(EditKey.Right), K(EditKey.Right), K(EditKey.Right));
        host.Frame();
        host.SendKeys(S(EditKey.Right), S(EditKey.Right), S(EditKey.Right));
        host.Frame();
        Assert.Equal(" \u05E9\u05DC", field.SelectedText);
        Assert.Equal((3, 6), (field.SelectionStart, field.SelectionEnd));
    }

    [Fact]
    public void A_sweep_of_the_held_pointer_selects_what_it_passed_over()
    {
        var (host, field) = Field();
        host.Drag(PointAt(field, 6), PointAt(field, 11));
        Assert.Equal("world", field.SelectedText);
        host.Drag(PointAt(field, 5), PointAt(field, 0));
        Assert.Equal("hello", field.SelectedText);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void A_sweep_over_a_field_without_the_focus_gives_it_the_focus_and_selects()
    {
        var (host, field) = Field();
        var other = host.Runtime.FindAllComponents<TextInput>().Single(f => f != field);
        host.Tap(other);
        Assert.False(field.IsFocused);
        host.Drag(PointAt(field, 0), PointAt(field, 5));
        Assert.True(field.IsFocused);
        Assert.Equal("hello", field.SelectedText);
    }

    public static TheoryData<string, int, string> Words => new()
    {
        { Hello, 8, "world" },
        { Hello, 2, "hello" },
        { Hello, 11, "world" },
        { "see: http", 3, ": " },
        { "na\u0308ive plan", 1, "na\u0308ive" },
        { "snake_case word", 3, "snake_case" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void A_double_click_selects_the_word_under_the_pointer(string text, int index, string word)
    {
        var (host, field) = Field(text);
        host.TapAt(PointAt(field, index));
        host.TapAt(PointAt(field, index));
        Assert.Equal(word, field.SelectedText);
    }

    [Fact]
    public void Two_clicks_far_apart_in_time_place_the_caret_and_select_nothing()
    {
        var (host, field) = Field();
        host.TapAt(PointAt(field, 3));
        host.AdvanceSeconds(1);
        host.TapAt(PointAt(field, 3));
        Assert.False(field.HasSelection);
        Assert.Equal(3, field.CaretPosition);
    }
}
