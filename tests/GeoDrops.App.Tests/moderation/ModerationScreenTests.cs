/*
 * Drives the moderation controls by taps and clicks in a running app, against a server with its
 * rules on, and checks both what the screen shows and what the server holds. Content by other
 * people is planted through ModerationWorld's administrator requests, while the user's own content
 * needs account.Uid and so comes after sign-in. The order is to attach the account, start the
 * world, start the account and wait for sign-in before acting. Steps that depend on a server
 * answer wait with RunUntilAsync; local changes are asserted after a tap or a frame.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.account;
using GeoDrops.App.moderation;
using GeoDrops.App.records;
using GeoDrops.App.social;
using GeoDrops.App.Tests.account;
using GeoDrops.App.Tests.social;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.moderation;

/// <summary>The report, block and delete controls as a person uses them, on the real back end under its default rules.</summary>
public sealed class ModerationScreenTests
{
    /// <summary>
    /// Key of the planted comment. Its text under the drop and its writer under CommentWritersNode
    /// must share this key, because that is all that ties the two together.
    /// </summary>
    private const string Theirs = "20260101000000000";

    [Fact]
    public async Task In_the_comment_reader_one_deletes_their_own_comment_reports_anothers_and_blocks_its_writer()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            // The planting runs inside CreateAsync, and one put stores the comment together with
            // its writer entry, so both are there before the app first lists comments.
            await using var world = await CommentWorld.CreateAsync(w => ModerationWorld.PutAsAdminAsync(w, "", new JsonObject
            {
                [DatabasePaths.Users] = new JsonObject { ["-Ndrop"] = ModerationWorld.DropBy("someone", "Talked about").Also(d => d[DatabasePaths.Comments] = new JsonObject { [Theirs] = "theirs" }) },
                [WriterUid.CommentWritersNode] = new JsonObject { ["-Ndrop"] = new JsonObject { [Theirs] = "someone" } },
            }), ModerationWorld.RulesOn);
            var account = AccountWorld.Attach(world.World, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world.World, account);
            await world.ReadyAsync();
            world.Choose("-Ndrop");
            world.Open();
            await world.RunUntilAsync(() => world.Entries.Count == 1, "their comment listed");
            world.Loader.commentInputField!.Text = "mine";
            world.Loader.saveButton!.Click();
            // Two entries alone are not enough: the next step picks an entry by its WriterUid, and
            // Single would throw while that uid is still null.
            await world.RunUntilAsync(() => world.Entries.Count == 2 && Writers(world).All(w => w is not null), "both comments listed with their writers");
            var host = world.World.Host;
            var reader = host.Runtime.FindAllComponents<CommentReader>(includeInactive: true).Single();

            // Picked by writer and not by position, so the order of the list does not matter, and
            // Single fails if two entries were credited to the user.
            reader.Open(world.Loader.Entries.Single(e => e.GetComponent<CommentEntryInfo>()!.WriterUid == account.Uid));
            host.Frame();
            Assert.True(reader.DeleteButton!.SceneObject.ActiveInHierarchy);
            host.Tap(reader.DeleteButton);
            // Waits for either outcome, the reader closing or its notice appearing. A refused
            // deletion then fails at the next assertion with the notice's text instead of running
            // into the time limit.
            await world.RunUntilAsync(() => !reader.IsOpen || reader.Notice!.SceneObject.ActiveSelf, "the deletion answered");
            Assert.False(reader.IsOpen, reader.Notice!.Text);
            await world.RunUntilAsync(() => world.Entries.Count == 1, "my comment gone from the list");
            // The deletion has to clear two places, the comment under the drop and its entry under
            // CommentWritersNode. In each, only the other person's key may remain.
            Assert.Equal([Theirs], (await world.ReadCommentsAsync("-Ndrop"))!.Select(c => c.Key));
            Assert.Equal([Theirs], (await ModerationWorld.ReadAsAdminAsync(world.World, WriterUid.CommentWritersNode + "/-Ndrop"))!.AsObject().Select(c => c.Key));

            // One entry is left, so Single needs no condition. The same reader that offered
            // deletion for the user's own comment must now hide it.
            reader.Open(world.Loader.Entries.Single());
            host.Frame();
            Assert.False(reader.DeleteButton.SceneObject.ActiveInHierarchy);
            host.Tap(reader.ReportButton!);
            var report = host.Runtime.FindAllComponents<ReportPanel>(includeInactive: true).Single();
            Assert.Equal(ContentReports.CommentPath("-Ndrop", Theirs), report.ReportedPath);
            // The first reason button has to be the one that sends "spam", as the stored report is
            // compared with that word below. Reordering the reasons breaks this test.
            host.Tap(report.ReasonButtons[0]);
            await world.RunUntilAsync(() => report.Message.Text == ReportPanel.SentText, "the report sent");
            // Read as the administrator because ordinary users may not read the reports.
            // Assert.Single also proves that one tap stored one report.
            var sent = Assert.Single((await ModerationWorld.ReadAsAdminAsync(world.World, ContentReports.Node))!.AsObject()).Value!;
            Assert.Equal(("users/-Ndrop/comments/" + Theirs, "spam", account.Uid), ((string?)sent["path"], (string?)sent["reason"], (string?)sent["writerUid"]));
            report.Close();

            // No wait follows, so closing the reader, emptying the list and recording the block
            // must all be done by the time the tap returns.
            host.Tap(reader.BlockButton!);
            Assert.False(reader.IsOpen);
            Assert.Empty(world.Entries);
            Assert.True(BlockedWriters.In(host.Runtime).IsBlocked("someone"));
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before this runs, and
            // the token folder goes only after the app has ended, even when an assertion failed.
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Fact]
    public async Task My_drops_lists_only_the_users_drops_and_a_confirmed_delete_removes_one_and_blocked_people_unblocks()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await DiscoveryWorld.CreateAsync(ModerationWorld.RulesOn);
            var account = AccountWorld.Attach(world, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world, account);
            // Planted only now because the user's own drop must carry account.Uid, which is known
            // after sign-in. The second drop is there to prove that the list leaves it out.
            await ModerationWorld.PutAsAdminAsync(world, DatabasePaths.Users, new JsonObject
            {
                ["-Nmine"] = ModerationWorld.DropBy(account.Uid!, "Mine"),
                ["-Ntheirs"] = ModerationWorld.DropBy("someone", "Theirs"),
            });
            // Blocked directly, without a panel, so that the blocked people panel has exactly one
            // row to show further down.
            BlockedWriters.In(world.Host.Runtime).Block("someone");
            var host = world.Host;
            var accountPanel = host.Runtime.FindAllComponents<AccountPanel>(includeInactive: true).Single();
            accountPanel.Open();
            host.Frame();
            // includeInactive finds the panel whether or not it is open yet.
            var mine = host.Runtime.FindAllComponents<MyDropsPanel>(includeInactive: true).Single();

            host.Tap(accountPanel.MyDropsButton!);
            await world.RunUntilAsync(() => mine.ListedKeys.Count == 1, "my drop listed");
            Assert.Equal(["-Nmine"], mine.ListedKeys);
            var delete = mine.List.Children.Single().GetComponentInChildren<Button>()!;
            // The first tap must not delete: after it and one more frame the drop is still listed.
            // The second tap on the same button confirms, so the row has to survive between the
            // two.
            host.Tap(delete);
            host.Frame();
            Assert.Equal(["-Nmine"], mine.ListedKeys);
            host.Tap(delete);
            await world.RunUntilAsync(() => mine.ListedKeys.Count == 0, "my drop gone from the list");
            // A path with nothing stored answers with JSON null, which JsonNode.Parse turns into a
            // C# null. The other person's drop is read too, to show that the deletion took one
            // drop and not the whole node.
            Assert.Null(await ModerationWorld.ReadAsAdminAsync(world, DatabasePaths.Users + "/-Nmine"));
            Assert.NotNull(await ModerationWorld.ReadAsAdminAsync(world, DatabasePaths.Users + "/-Ntheirs"));
            mine.Close();

            var blocked = host.Runtime.FindAllComponents<BlockedPeoplePanel>(includeInactive: true).Single();
            host.Tap(accountPanel.BlockedPeopleButton!);
            host.Frame();
            // The one row stands for "someone", blocked above, and its button unblocks. The row
            // and the block itself must both be gone after a frame.
            var row = Assert.Single(blocked.List.Children);
            host.Tap(row.GetComponentInChildren<Button>()!);
            host.Frame();
            Assert.Empty(blocked.List.Children);
            Assert.False(BlockedWriters.In(host.Runtime).IsBlocked("someone"));
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Fact]
    public async Task On_the_reviews_tab_ones_own_review_offers_delete_and_anothers_report_and_block()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            // A review holds its writerUid inside its own record, unlike a comment, whose writer
            // is stored under a separate node.
            await using var world = await CommentWorld.CreateAsync(w => ModerationWorld.PutAsAdminAsync(w, "", new JsonObject
            {
                [DatabasePaths.Users] = new JsonObject { ["-Ndrop"] = ModerationWorld.DropBy("someone", "Reviewed") },
                [DatabasePaths.Reviews] = new JsonObject { ["-Ndrop"] = new JsonObject { ["-Ntheirs"] = new JsonObject { ["UserName"] = "S", ["ReviewText"] = "theirs", ["writerUid"] = "someone" } } },
            }), ModerationWorld.RulesOn);
            var account = AccountWorld.Attach(world.World, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world.World, account);
            await world.ReadyAsync();
            world.Choose("-Ndrop");
            world.Open();
            var host = world.World.Host;
            var tab = host.Runtime.FindAllComponents<ReviewsTab>(includeInactive: true).Single();
            tab.ShowReviews();
            // A line is the user name, a colon and the text, so "S" and "theirs" give "S: theirs".
            await world.RunUntilAsync(() => tab.ShownLines.SequenceEqual(["S: theirs"]), "their review shown");
            tab.NameInput.Text = "M";
            tab.ReviewInput.Text = "mine";
            tab.SendReview();
            await world.RunUntilAsync(() => tab.ShownLines.Count() == 2, "both reviews shown");
            // Finds the row afresh by its text on each call, so no reference is kept across a
            // change of the list. Single throws if two rows read alike.
            Engine.Scenes.SceneObject Line(string text) => tab.ReviewList.Children.Single(c => c.GetComponentInChildren<TextLabel>()!.Text == text);
            bool Shows(string text, string button) => Line(text).FindChild(button)!.ActiveSelf;

            // The tuples stand for report, block and delete. Another's review gives (true, true,
            // false) and one's own (true, false, true), so reporting is offered on both and only
            // the other two buttons depend on the writer.
            Assert.Equal((true, true, false), (Shows("S: theirs", ReviewsTab.ReportButtonName), Shows("S: theirs", ReviewsTab.BlockButtonName), Shows("S: theirs", ReviewsTab.DeleteButtonName)));
            Assert.Equal((true, false, true), (Shows("M: mine", ReviewsTab.ReportButtonName), Shows("M: mine", ReviewsTab.BlockButtonName), Shows("M: mine", ReviewsTab.DeleteButtonName)));
            // One tap is enough here, whereas a drop in the user's own list takes two.
            host.Tap(Line("M: mine").FindChild(ReviewsTab.DeleteButtonName)!.GetComponent<Button>()!);
            await world.RunUntilAsync(() => tab.ShownLines.SequenceEqual(["S: theirs"]), "my review gone");
            Assert.Equal(["-Ntheirs"], (await ModerationWorld.ReadAsAdminAsync(world.World, DatabasePaths.Reviews + "/-Ndrop"))!.AsObject().Select(r => r.Key));

            host.Tap(Line("S: theirs").FindChild(ReviewsTab.ReportButtonName)!.GetComponent<Button>()!);
            // The path is set by the tap itself, so nothing is awaited. The panel is closed
            // without choosing a reason.
            Assert.Equal(ContentReports.ReviewPath("-Ndrop", "-Ntheirs"), host.Runtime.FindAllComponents<ReportPanel>(includeInactive: true).Single().ReportedPath);
            host.Runtime.FindAllComponents<ReportPanel>(includeInactive: true).Single().Close();
            host.Tap(Line("S: theirs").FindChild(ReviewsTab.BlockButtonName)!.GetComponent<Button>()!);
            await world.RunUntilAsync(() => !tab.ShownLines.Any(), "the blocked writer's review gone");
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Fact]
    public async Task Block_this_person_on_a_drops_view_blocks_its_writer_but_not_oneself_nor_a_drop_without_one()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            // "-Nold" is built with Drop and not DropBy, so it has no writerUid and there is
            // nobody to block.
            await using var world = await CommentWorld.CreateAsync(w => ModerationWorld.PutAsAdminAsync(w, DatabasePaths.Users, new JsonObject
            {
                ["-Ntheirs"] = ModerationWorld.DropBy("someone", "Theirs"),
                ["-Nold"] = DiscoveryWorld.Drop("From before writers", DiscoveryWorld.HomeLatitude, DiscoveryWorld.HomeLongitude),
            }), ModerationWorld.RulesOn);
            var account = AccountWorld.Attach(world.World, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world.World, account);
            // Put at its own path, beside the two drops already planted, once the uid is known.
            await ModerationWorld.PutAsAdminAsync(world.World, DatabasePaths.Users + "/-Nmine", ModerationWorld.DropBy(account.Uid!, "Mine"));
            var buttons = world.World.Host.Runtime.FindAllComponents<DropModerationButtons>(includeInactive: true).Single();
            var blocked = BlockedWriters.In(world.World.Host.Runtime);

            // The two refusals come before the one real block, and each drop waits for its own
            // text, so the notice left by the drop before does not end the wait early.
            foreach (var (key, said) in new[] { ("-Nold", DropModerationButtons.NoWriterText), ("-Nmine", DropModerationButtons.OwnDropText), ("-Ntheirs", DropModerationButtons.BlockedText) })
            {
                world.Choose(key);
                buttons.Block();
                await world.RunUntilAsync(() => buttons.Notice.Text == said && buttons.Notice.SceneObject.ActiveSelf, key + ": " + said);
            }
            // Exactly one name proves that the two refused attempts added nothing to the blocked
            // writers.
            Assert.Equal(["someone"], blocked.All);
            // Choosing another drop must take the old notice away within one frame, or it would
            // seem to speak of the new drop.
            world.Choose("-Nold");
            world.World.Host.Frame();
            Assert.False(buttons.Notice.SceneObject.ActiveSelf);
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    /// <summary>
    /// Gives one item per entry, null where the info component or its uid is missing. All(...) is
    /// true for an empty list, which is why the caller checks the count as well.
    /// </summary>
    private static List<string?> Writers(CommentWorld world) => [.. world.Loader.Entries.Select(e => e.GetComponent<CommentEntryInfo>()?.WriterUid)];
}
