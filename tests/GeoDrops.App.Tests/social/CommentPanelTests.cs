/*
 * Drives the comments panel of scene 0 through CommentWorld and checks what it lists, logs and
 * stores. All tests except the one on ids begin in the same order: create the world, Start, then
 * ReadyAsync, because the loader can read nothing before it has its database reference. Choose
 * then names the drop, and Open is added where a test needs the opened panel. Seed comments go to
 * the back end over HTTP, past the panel, as another client's would. Reads and writes finish some
 * frames later, so tests wait with RunUntilAsync on entries, read counts or exact log messages
 * before they assert.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.social;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.social;

/// <summary>The comments panel on scene 0's drop view, against a real back end.</summary>
public sealed class CommentPanelTests
{
    /// <summary>
    /// The keys have a fixed width of 18 digits and rise by one, so their order as text is also
    /// their order in time. The panel's "User n" labels come from that order, not from anything
    /// stored with the comment.
    /// </summary>
    private static JsonObject Three() => new()
    {
        ["202401010000000001"] = "first",
        ["202401010000000002"] = "second",
        ["202401010000000003"] = "third",
    };

    [Fact]
    public async Task Three_comments_show_oldest_first_as_user_1_to_3_and_the_view_ends_at_the_third()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // Written before the drop is chosen, so the first read for this key already finds all
        // three and the list is not built up in stages.
        await world.PutCommentsAsync("-Nd", Three());
        world.Choose("-Nd");

        await world.RunUntilAsync(() => world.Entries.Count == 3, "three entries");

        Assert.Equal([("User 1", "first"), ("User 2", "second"), ("User 3", "third")], world.Entries);
        Assert.Equal(3, world.Loader.previousCommentCount);
        var content = world.Loader.commentContent!;
        // Each entry adds its own height plus 12, and 10 is added once: three entries give 46 more
        // than three entry heights. A change to the spacing in the panel has to be made here too.
        Assert.Equal(3 * (App.scenes.DropSocialPanel.EntryHeight + 12) + 10, content.Layout.SizeDelta.Y);
        // Only the first three such messages are compared, so the check is on the order of the
        // first listing and stays true if the list is logged again.
        Assert.Equal(["Comment: first", "Comment: second", "Comment: third"], world.World.Host.Logs.Messages.Where(m => m.StartsWith("Comment: ", StringComparison.Ordinal)).Take(3));
    }

    [Fact]
    public async Task A_list_longer_than_the_panel_ends_scrolled_to_the_newest_comment()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        var many = new JsonObject();
        for (var i = 1; i <= 12; i++)
        {
            // The 16-digit prefix and a two-digit number make an 18-digit id: 1 ends in 01 and 12
            // ends in 12. Without the padding the ids would differ in length, and "10" could sort
            // before "2".
            many["2024010100000000" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)] = "comment " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        await world.PutCommentsAsync("-Nd", many);
        world.Choose("-Nd");
        world.Open();

        await world.RunUntilAsync(() => world.Entries.Count == 12, "twelve entries");
        // The wait above ends as soon as twelve entries exist; this further frame gives layout and
        // scrolling a chance to take in the last one before they are measured.
        world.World.Host.Frame();

        var content = world.Loader.commentContent!;
        var scroll = content.Parent!.GetComponent<ScrollView>()!;
        // Guards the two checks below: content that fits its viewport has nothing to scroll, and
        // they would then say nothing about reaching the end.
        Assert.True(content.Layout.Height > scroll.Viewport!.Layout.Height);
        Assert.Equal(0, scroll.VerticalNormalizedPosition);
        // At the bottom the content is shifted up by exactly what does not fit: content 1000 high
        // in a viewport of 400 would stand at 600. The last argument is the tolerance for
        // rounding.
        Assert.Equal(content.Layout.Height - scroll.Viewport.Layout.Height, content.Layout.AnchoredPosition.Y, 0.01);
        Assert.Equal(("User 12", "comment 12"), world.Entries[^1]);
    }

    [Fact]
    public async Task A_poll_that_finds_the_same_count_leaves_the_entries_in_place()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        await world.PutCommentsAsync("-Nd", Three());
        world.Choose("-Nd");
        await world.RunUntilAsync(() => world.Entries.Count == 3, "three entries");
        // ToList takes a copy, so the final check does not compare a list with itself. It holds
        // the entry objects rather than their texts, so entries rebuilt with equal texts would
        // still be noticed.
        var shown = world.Loader.Entries.ToList();
        var reads = world.Loader.ReadCount;

        // Both conditions matter: the read count shows that the panel asked again, and the
        // messages show that it has also judged the answers.
        await world.RunUntilAsync(() => world.Loader.ReadCount >= reads + 2 && world.Count("No new comments found.") >= 2, "two more polls");

        Assert.Equal(shown, world.Loader.Entries);
    }

    [Fact]
    public async Task A_drop_without_comments_shows_the_no_comments_entry_at_every_poll()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        world.Choose("-Nempty");

        // Waiting for a second poll shows that the placeholder is not added once more each time;
        // the single entry below would otherwise be two.
        await world.RunUntilAsync(() => world.Count("No comments found.") >= 2, "two polls of an empty drop");

        var entry = Assert.Single(world.Loader.Entries);
        Assert.Equal("No comments yet", entry.Children[1].GetComponent<TextLabel>()!.Text);
        // The placeholder is an entry on screen but not a comment, so the remembered count stays
        // at zero.
        Assert.Equal(0, world.Loader.previousCommentCount);
    }

    [Fact]
    public async Task Without_a_chosen_drop_polls_warn_and_the_panel_still_opens()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        await world.RunUntilAsync(() => world.Count("Item key is null or empty.") >= 1, "a poll without a key");

        world.Open();

        Assert.True(world.Loader.cmtSectionPanel!.ActiveSelf);
        Assert.False(world.Loader.Slidercontent!.ActiveSelf);
        Assert.False(world.Loader.imagecomponent!.SceneObject.ActiveSelf);
        // No frames are run between the opening and this check, and later polls without a key stay
        // silent, so the second warning comes from the click on the comment button itself.
        Assert.True(world.Count("Item key is null or empty.") >= 2);
        world.Loader.commentInputField!.Text = "kept";
        world.Loader.saveButton!.Click();
        // With no drop to write to, the send button leaves the typed text alone instead of
        // clearing the field.
        Assert.Equal("kept", world.Loader.commentInputField.Text);

        world.Loader.Closebutton!.Click();
        Assert.False(world.Loader.cmtSectionPanel.ActiveSelf);
        Assert.True(world.Loader.Slidercontent.ActiveSelf);
    }

    [Fact]
    public async Task Polls_before_any_drop_is_chosen_warn_once_and_again_only_after_the_choice_is_cleared()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // Half a minute of polls every 2 s with nothing chosen, as at every start of the screen.
        world.World.Host.AdvanceSeconds(30);
        // Thirty seconds hold about fifteen polls, yet only the first is logged; the zero below
        // shows that none of them went on to a read.
        Assert.Equal(1, world.Count("Item key is null or empty."));
        Assert.Equal(0, world.Loader.ReadCount);

        world.Choose("-Nd");
        // The panel has to poll while a key is set before the key is cleared again. If both
        // choices fell between two polls, it would have seen no change and would not warn a second
        // time.
        await world.RunUntilAsync(() => world.Loader.ReadCount >= 1, "a poll of the chosen drop");
        world.Choose(null);
        await world.RunUntilAsync(() => world.Count("Item key is null or empty.") >= 2, "a poll after the choice was cleared");
        world.World.Host.AdvanceSeconds(30);

        Assert.Equal(2, world.Count("Item key is null or empty."));
    }

    [Fact]
    public async Task An_empty_comment_is_refused_and_nothing_is_written()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        world.Choose("-Nd");
        world.Open();

        // Nothing has been typed, so the field still holds the empty text it started with.
        world.Loader.saveButton!.Click();

        Assert.Equal(1, world.Count("Cannot add empty comment."));
        world.World.Host.RunFrames(5);
        // A path that holds nothing is answered with JSON null, which the helper returns as null.
        // The five frames before it give an unwanted write time to be sent.
        Assert.Null(await world.ReadCommentsAsync("-Nd"));
    }

    /// <summary>
    /// Texts that trimming, a length limit, line handling, surrogate pairs, right-to-left scripts
    /// or escaping could alter on the way. Spaces alone are among them, because only a text of
    /// length zero counts as empty.
    /// </summary>
    public static TheoryData<string> WrittenAsTyped => new()
    {
        "   ",
        new string('x', 10_000),
        "two\nlines",
        "\U0001F600 \U0001F44D\U0001F3FD",
        "\u05E9\u05DC\u05D5\u05DD \u0645\u0631\u062D\u0628\u0627",
        "<b>bold</b> <script>alert(1)</script> & \"quotes\"",
    };

    [Theory]
    [MemberData(nameof(WrittenAsTyped))]
    public async Task A_comment_is_written_exactly_as_typed_and_shown_at_the_bottom_as_the_next_user(string text)
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        await world.PutCommentsAsync("-Nd", Three());
        world.Choose("-Nd");
        world.Open();
        await world.RunUntilAsync(() => world.Entries.Count == 3, "three entries");

        world.Loader.commentInputField!.Text = text;
        world.Loader.saveButton!.Click();

        // The field is cleared by the click itself, before the write has been answered.
        Assert.Equal("", world.Loader.commentInputField.Text);
        // The stream may show the comment before the write's acknowledgement arrives; after it, the list is rebuilt.
        await world.RunUntilAsync(() => world.Count("Comment saved successfully.") == 1 && world.Entries.Count == 4, "the write acknowledged and the comment listed");
        Assert.Equal(("User 4", text), world.Entries[^1]);
        var stored = await world.ReadCommentsAsync("-Nd");
        Assert.Equal(4, stored!.Count);
        // The new comment is last because its id comes from the present clock, while the seeded
        // ids lie in the past.
        var (id, value) = stored.Last();
        Assert.Equal(text, value!.GetValue<string>());
        Assert.Matches("^[0-9]{18}$", id);
    }

    [Fact]
    public async Task Enter_in_the_comment_field_sends_the_comment_as_the_send_button_does()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        await world.PutCommentsAsync("-Nd", Three());
        world.Choose("-Nd");
        world.Open();
        await world.RunUntilAsync(() => world.Entries.Count == 3, "three entries");
        var host = world.World.Host;

        // The tap gives the field the keyboard focus; the keys sent next go to whatever is
        // focused, and the frame after them lets the field handle both.
        host.Tap(world.Loader.commentInputField!);
        host.SendKeys(KeyboardEvent.Typed("Lovely spot"), KeyboardEvent.Press(EditKey.Enter));
        host.Frame();

        Assert.Equal("", world.Loader.commentInputField!.Text);
        await world.RunUntilAsync(() => world.Count("Comment saved successfully.") == 1 && world.Entries.Count == 4, "the comment written and listed");
        Assert.Equal(("User 4", "Lovely spot"), world.Entries[^1]);
    }

    [Fact]
    public async Task A_failed_write_is_logged_and_gives_the_text_back_unless_a_new_one_was_typed()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        world.Choose("-Nd");
        world.Open();
        // The server stops only once the scene is ready and the panel open, so start-up succeeds
        // and the write is what fails.
        await world.World.Server.StopAsync();
        var input = world.Loader.commentInputField!;

        input.Text = "lost?";
        world.Loader.saveButton!.Click();
        Assert.Equal("", input.Text);
        await world.RunUntilAsync(() => world.Errors.Any(m => m.StartsWith("Failed to save comment: ", StringComparison.Ordinal)), "the failure logged");
        Assert.Equal("lost?", input.Text);

        // The first failure has put "lost?" back into the field, so this click sends it again. The
        // new text is set before that second failure arrives, and the returned text must not
        // overwrite it.
        world.Loader.saveButton.Click();
        input.Text = "typed meanwhile";
        await world.RunUntilAsync(() => world.Errors.Count(m => m.StartsWith("Failed to save comment: ", StringComparison.Ordinal)) == 2, "the second failure logged");
        Assert.Equal("typed meanwhile", input.Text);
    }

    [Fact]
    public void The_id_is_the_utc_time_in_100_microsecond_units_and_never_repeats_from_one_panel()
    {
        var at = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567);

        // One tick is 100 nanoseconds, so 1234567 ticks are 0.1234567 seconds. The id keeps 1234
        // units of 100 microseconds after the seconds and drops the remaining 567 ticks.
        Assert.Equal("202403050708091234", CommentLoader.FormatSequentialId(at));
        Assert.Equal("202403050708091235", CommentLoader.NextUnit("202403050708091234"));
        // The step carries through the calendar. Adding one to the digits as a plain number would
        // give 202312312359600000, with 60 in the place of the seconds.
        Assert.Equal("202401010000000000", CommentLoader.NextUnit("202312312359599999"));
        var loader = new CommentLoader { UtcNow = () => at };
        // The clock stands still here, so the second and third ids must be counted on from the id
        // given out before.
        Assert.Equal(["202403050708091234", "202403050708091235", "202403050708091236"], new[] { loader.GetSequentialId(), loader.GetSequentialId(), loader.GetSequentialId() });
    }

    [Fact]
    public async Task A_comment_whose_unit_another_writer_took_goes_to_the_next_free_unit_and_replaces_nothing()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // This instant formats to the unit ending in 1234. The seeds hold 1234 and 1235, so the
        // write has to pass over two taken units and lands on 1236.
        var at = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567);
        await world.PutCommentsAsync("-Nd", new JsonObject
        {
            ["202403050708091234"] = "someone else's",
            ["202403050708091235"] = "and another",
        });
        world.Choose("-Nd");
        world.Open();
        world.Loader.UtcNow = () => at;

        world.Loader.commentInputField!.Text = "mine";
        world.Loader.saveButton!.Click();
        await world.RunUntilAsync(() => world.Count("Comment saved successfully.") == 1, "the write acknowledged");

        var stored = await world.ReadCommentsAsync("-Nd");
        Assert.Equal(["202403050708091234", "202403050708091235", "202403050708091236"], stored!.Select(p => p.Key));
        Assert.Equal(["someone else's", "and another", "mine"], stored!.Select(p => p.Value!.GetValue<string>()));
    }

    [Fact]
    public async Task Choosing_another_drop_with_the_same_count_shows_the_new_drops_comments()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        // Both drops hold one comment under the same id, so neither the count nor the id tells
        // them apart; a panel that compared counts alone would keep showing the text of the first
        // drop.
        await world.PutCommentsAsync("-Na", new JsonObject { ["202401010000000001"] = "about a" });
        await world.PutCommentsAsync("-Nb", new JsonObject { ["202401010000000001"] = "about b" });
        world.Choose("-Na");
        await world.RunUntilAsync(() => world.Entries.Count == 1 && world.Entries[0].Text == "about a", "a's comment");

        world.Choose("-Nb");

        await world.RunUntilAsync(() => world.Entries.Count == 1 && world.Entries[0].Text == "about b", "b's comment after the next poll");
    }

    [Fact]
    public async Task Comments_that_are_numbers_or_objects_are_shown_as_their_text_with_a_warning_for_the_object()
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        await world.PutCommentsAsync("-Nd", new JsonObject
        {
            ["202401010000000001"] = 12,
            ["202401010000000002"] = new JsonObject { ["by"] = "bot" },
        });
        world.Choose("-Nd");

        await world.RunUntilAsync(() => world.Entries.Count == 2, "both entries");

        // A number is shown as its digits and an object as its compact JSON; neither stops the
        // entries around it from being listed.
        Assert.Equal([("User 1", "12"), ("User 2", "{\"by\":\"bot\"}")], world.Entries);
        Assert.Contains(world.Warnings, m => m.StartsWith("Comment 202401010000000002 is not a text", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each key holds one character the database refuses in a key. The read and the write must both
    /// end in a logged error, the typed text must come back, and polling must still work for a good
    /// key chosen afterwards.
    /// </summary>
    [Theory]
    [InlineData("bad.key")]
    [InlineData("bad/key")]
    [InlineData("bad#key")]
    public async Task A_drop_key_the_database_forbids_is_logged_and_the_panel_goes_on(string key)
    {
        await using var world = await CommentWorld.CreateAsync();
        world.Start();
        await world.ReadyAsync();
        world.Choose(key);
        world.Open();

        await world.RunUntilAsync(() => world.Errors.Any(m => m.StartsWith("Failed to fetch comments: ", StringComparison.Ordinal)), "the refused read logged");
        world.Loader.commentInputField!.Text = "hello";
        world.Loader.saveButton!.Click();
        await world.RunUntilAsync(() => world.Errors.Any(m => m.StartsWith("Failed to save comment: ", StringComparison.Ordinal)), "the refused write logged");
        Assert.Equal("hello", world.Loader.commentInputField.Text);

        world.Choose("-Nfine");
        await world.RunUntilAsync(() => world.Count("No comments found.") >= 1, "a good key read after the bad one");
    }
}
