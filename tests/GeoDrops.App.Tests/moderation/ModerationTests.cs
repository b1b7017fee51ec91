/*
 * Calls OwnDrops, OwnEntries, ContentReports and BlockedWriters directly, without their panels,
 * against a server with its rules on. What the user does goes through the app's ICloudDatabase, so
 * the rules judge it, while planting and checking go through ModerationWorld's administrator
 * requests, which see what the user may not. A refusal is expected as a CloudRequestException, and
 * the refused deletions are followed by a read showing that the data stayed. The last two tests
 * watch the drop list itself as writers are blocked or drops are hidden.
 */
using System.Net;
using System.Text.Json.Nodes;
using GeoDrops.App.account;
using GeoDrops.App.moderation;
using GeoDrops.App.records;
using GeoDrops.App.Tests.account;
using GeoDrops.App.Tests.support;
using GeoDrops.Contracts;
using GeoDrops.Engine.Logging;

namespace GeoDrops.App.Tests.moderation;

/// <summary>Report, block, and removal of one's own drops, comments and reviews, against the real back end under its default rules.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// Sends a real drop through the form first, so that the deletion meets the record, index entry
    /// and files just as the app saves them.
    /// </summary>
    [Fact]
    public async Task My_drops_lists_the_drop_sent_through_the_form_and_delete_removes_record_index_entry_and_files_but_not_anothers()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await CreationWorld.CreateAsync(ModerationWorld.RulesOn);
            var account = AccountWorld.Attach(world.World, tokenFile);
            var picker = world.UseScriptedPicker();
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world.World, account);
            await world.ReadyImageDropAsync(picker, "Mine");
            world.Form.OnUploadButton1Clicked();
            // The done panel is the sign that the upload was accepted; a drop refused by the rules
            // would end here at the time limit.
            await world.RunUntilAsync(() => world.DonePanelShown, "the drop passes the rules and is saved");
            // Gives the listing something to leave out and the last deletion something to be
            // refused on.
            await ModerationWorld.PutAsAdminAsync(world.World, DatabasePaths.Users + "/-Nforeign", ModerationWorld.DropBy("someone", "Not mine"));
            var database = world.Host.Runtime.Services.Get<ICloudDatabase>();
            var store = world.Host.Runtime.Services.Get<IFileStore>();

            var mine = Assert.Single(await OwnDrops.ListAsync(database, account.Uid!).WithinLimit());
            Assert.Equal("Mine", mine.Title);
            // The key was made during the upload, so it is taken from the listing. The record has
            // to be read before the deletion, because the file addresses stand only in it.
            var record = (await ModerationWorld.ReadAsAdminAsync(world.World, DatabasePaths.Users + "/" + mine.Key))!.AsObject();
            var files = new[] { (string)record["URL"]!, (string)record["previewImageURL"]! };
            // Shows that the index entry existed, so that its absence later is the work of the
            // deletion.
            Assert.NotNull(await ModerationWorld.ReadAsAdminAsync(world.World, DatabasePaths.GeoIndex + "/" + mine.Key));

            // The returned 2 matches the two files named by the record, URL and previewImageURL.
            Assert.Equal(2, await OwnDrops.DeleteAsync(database, store, mine.Key, new Logger()).WithinLimit());

            Assert.Null(await ModerationWorld.ReadAsAdminAsync(world.World, DatabasePaths.Users + "/" + mine.Key));
            Assert.Null(await ModerationWorld.ReadAsAdminAsync(world.World, DatabasePaths.GeoIndex + "/" + mine.Key));
            // The addresses were kept from the record. GetLeftPart cuts off the stored query, so
            // the request carries the administrator's credential and nothing else.
            foreach (var file in files)
            {
                // Asked as the administrator, past the rules: the object itself is gone.
                var metadata = new Uri(new Uri(file).GetLeftPart(UriPartial.Path) + "?access_token=" + Uri.EscapeDataString(ModerationWorld.AdminCredential));
                using var answer = await world.World.Http.GetAsync(metadata).WithinLimit();
                // It must be NotFound and not merely a failure, since a refusal would also fail
                // while the file was still there.
                Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            }
            Assert.Empty(await OwnDrops.ListAsync(database, account.Uid!).WithinLimit());

            // DeleteAsync is given no uid, so it is the server that turns this down, and the
            // record must still be there afterwards.
            await Assert.ThrowsAsync<CloudRequestException>(() => OwnDrops.DeleteAsync(database, store, "-Nforeign", new Logger()).WithinLimit());
            Assert.NotNull(await ModerationWorld.ReadAsAdminAsync(world.World, DatabasePaths.Users + "/-Nforeign"));
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    /// <summary>
    /// Another's comment and review lie on the same drop as the user's own, so each deletion has to
    /// hit one key and leave its neighbour.
    /// </summary>
    [Fact]
    public async Task Own_comments_and_reviews_are_deleted_with_their_writer_entries_and_anothers_are_refused_and_stay()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await DiscoveryWorld.CreateAsync(ModerationWorld.RulesOn);
            // The planted comment has its writer in a second node under the same key; the planted
            // review carries its writer inside.
            await ModerationWorld.PutAsAdminAsync(world, "", new JsonObject
            {
                [DatabasePaths.Users] = new JsonObject { ["-Ndrop"] = ModerationWorld.DropBy("someone", "Commented").Also(d => d[DatabasePaths.Comments] = new JsonObject { ["20260101000000000"] = "theirs" }) },
                [WriterUid.CommentWritersNode] = new JsonObject { ["-Ndrop"] = new JsonObject { ["20260101000000000"] = "someone" } },
                [DatabasePaths.Reviews] = new JsonObject { ["-Ndrop"] = new JsonObject { ["-Rtheirs"] = new JsonObject { ["UserName"] = "S", ["ReviewText"] = "theirs", ["writerUid"] = "someone" } } },
            });
            var account = AccountWorld.Attach(world, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world, account);
            var database = world.Host.Runtime.Services.Get<ICloudDatabase>();
            // Written as the app writes them: the comment with its writer in one update, the review with its writer inside.
            await database.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [ContentReports.CommentPath("-Ndrop", "20260102000000000")] = "mine",
                [WriterUid.CommentWritersNode + "/-Ndrop/20260102000000000"] = account.Uid,
            }).WithinLimit();
            // Text and writer go in as one JSON object, so the rules see both in the same write.
            await database.RootReference.Child(DatabasePaths.Reviews).Child("-Ndrop").Child("-Rmine")
                .SetRawJsonValueAsync(new JsonObject { ["UserName"] = "M", ["ReviewText"] = "mine", ["writerUid"] = account.Uid }.ToJsonString()).WithinLimit();

            // These calls take only keys and no uid: the same call succeeds on the user's own
            // entry and throws on another's, so ownership is decided by the server.
            await OwnEntries.DeleteCommentAsync(database, "-Ndrop", "20260102000000000").WithinLimit();
            await OwnEntries.DeleteReviewAsync(database, "-Ndrop", "-Rmine").WithinLimit();
            await Assert.ThrowsAsync<CloudRequestException>(() => OwnEntries.DeleteCommentAsync(database, "-Ndrop", "20260101000000000").WithinLimit());
            await Assert.ThrowsAsync<CloudRequestException>(() => OwnEntries.DeleteReviewAsync(database, "-Ndrop", "-Rtheirs").WithinLimit());

            var comments = (await ModerationWorld.ReadAsAdminAsync(world, ContentReports.DropPath("-Ndrop") + "/" + DatabasePaths.Comments))!.AsObject();
            Assert.Equal(["20260101000000000"], comments.Select(c => c.Key));
            // The comment's writer entry must go with the comment. A key left here would name the
            // writer of a comment that no longer exists.
            var writers = (await ModerationWorld.ReadAsAdminAsync(world, WriterUid.CommentWritersNode + "/-Ndrop"))!.AsObject();
            Assert.Equal(["20260101000000000"], writers.Select(c => c.Key));
            var reviews = (await ModerationWorld.ReadAsAdminAsync(world, DatabasePaths.Reviews + "/-Ndrop"))!.AsObject();
            Assert.Equal(["-Rtheirs"], reviews.Select(c => c.Key));
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Fact]
    public async Task A_report_of_a_drop_comment_or_review_lands_with_its_reason_reporter_and_server_time_and_only_moderators_read_them()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await DiscoveryWorld.CreateAsync(ModerationWorld.RulesOn);
            var account = AccountWorld.Attach(world, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world, account);
            var database = world.Host.Runtime.Services.Get<ICloudDatabase>();
            // Taken before the first report as the lower bound for the stored times, in Unix
            // milliseconds like the "at" values.
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

            // One report for each kind of target. They are awaited one after another, and the
            // comparison below relies on that order.
            await ContentReports.SendAsync(database, ContentReports.DropPath("-Ndrop"), "dangerous place", account.Uid!).WithinLimit();
            await ContentReports.SendAsync(database, ContentReports.CommentPath("-Ndrop", "20260101000000000"), "spam", account.Uid!).WithinLimit();
            await ContentReports.SendAsync(database, ContentReports.ReviewPath("-Ndrop", "-Rreview"), "private information", account.Uid!).WithinLimit();
            // An unknown reason gives an ArgumentException and not a CloudRequestException, so it
            // is turned down in the app and not by the server.
            await Assert.ThrowsAsync<ArgumentException>(() => ContentReports.SendAsync(database, ContentReports.DropPath("-Ndrop"), "boring", account.Uid!));
            // Reported in someone else's name: the rules refuse it.
            await Assert.ThrowsAsync<CloudRequestException>(() => ContentReports.SendAsync(database, ContentReports.DropPath("-Ndrop"), "spam", "someone").WithinLimit());
            // Being allowed to send reports does not allow reading them, not even for the user who
            // has just sent three.
            await Assert.ThrowsAsync<CloudRequestException>(() => database.RootReference.Child(ContentReports.Node).GetValueAsync().WithinLimit());

            // Five sends were tried and two refused, so three reports must be stored. The
            // comparison is ordered, so reports have to read back in the order they were sent.
            // Note that a review's path begins with "Comments", while a drop's comment lies under
            // "users".
            var reports = (await ModerationWorld.ReadAsAdminAsync(world, ContentReports.Node))!.AsObject().Select(r => r.Value!.AsObject()).ToList();
            Assert.Equal(
                [("users/-Ndrop", "dangerous place"), ("users/-Ndrop/comments/20260101000000000", "spam"), ("Comments/-Ndrop/-Rreview", "private information")],
                reports.Select(r => ((string)r["path"]!, (string)r["reason"]!)));
            Assert.All(reports, r => Assert.Equal(account.Uid, (string?)r["writerUid"]));
            // The range is widened by five seconds at each end: with before at 1,000,000 a time of
            // 995,000 still passes.
            Assert.All(reports, r => Assert.InRange((long)r["at"]!, before - 5_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5_000));
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    /// <summary>
    /// Needs no account, because blocks are kept in the preferences and not on the server.
    /// </summary>
    [Fact]
    public async Task Blocking_a_writer_takes_their_drops_off_the_list_for_this_user_and_is_kept_and_unblocking_brings_them_back()
    {
        await using var world = await DiscoveryWorld.CreateAsync(ModerationWorld.RulesOn);
        // The third drop has no writer and must stay listed throughout, so blocking takes the
        // count from 3 to 2.
        await ModerationWorld.PutAsAdminAsync(world, DatabasePaths.Users, new JsonObject
        {
            ["-Na"] = ModerationWorld.DropBy("someone", "By someone"),
            ["-Nb"] = ModerationWorld.DropBy("other", "By other"),
            ["-Nc"] = DiscoveryWorld.Drop("By nobody known", DiscoveryWorld.HomeLatitude, DiscoveryWorld.HomeLongitude),
        });
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 3, "all three drops listed");
        var blocked = BlockedWriters.In(world.Host.Runtime);

        Assert.True(blocked.Block("someone"));
        // Nothing asks for a new listing here: the list has to follow the block by itself.
        await world.RunUntilAsync(() => world.Rows.Count == 2 && !Titles(world).Contains("By someone"), "someone's drop off the list");
        // A second BlockedWriters on the same preferences sees the block only if it was saved, not
        // just held in memory by the first. A null writer is not blocked, and Block says so with
        // false.
        Assert.Equal(["someone"], new BlockedWriters(world.Host.Runtime.Preferences).All);
        Assert.False(blocked.Block(null));

        Assert.True(blocked.Unblock("someone"));
        await world.RunUntilAsync(() => world.Rows.Count == 3, "someone's drop back on the list");
        Assert.Empty(new BlockedWriters(world.Host.Runtime.Preferences).All);
    }

    [Fact]
    public async Task A_drop_the_moderators_hid_is_left_off_the_lists_except_for_its_writer_()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            // The default rules let everyone read the moderators' hidden marks; only moderators set them.
            await using var world = await DiscoveryWorld.CreateAsync(ModerationWorld.RulesOn);
            var account = AccountWorld.Attach(world, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world, account);
            // Planted after sign-in because "-Nb" must carry the user's uid. Two of the three
            // drops are marked hidden, one of them the user's own.
            await ModerationWorld.PutAsAdminAsync(world, "", new JsonObject
            {
                [DatabasePaths.Users] = new JsonObject
                {
                    ["-Na"] = ModerationWorld.DropBy("someone", "Hidden, theirs"),
                    ["-Nb"] = ModerationWorld.DropBy(account.Uid!, "Hidden, mine"),
                    ["-Nc"] = ModerationWorld.DropBy("someone", "Shown"),
                },
                ["moderation"] = new JsonObject { ["hidden"] = new JsonObject { ["-Na"] = true, ["-Nb"] = true } },
            });

            // Asks for the list anew, now that the drops and the hidden marks are both stored.
            world.Loader.ListAgain();
            // Of three drops only another's hidden one is left out, which gives 2. Waiting for
            // "Shown" as well makes sure the rows come from these drops.
            await world.RunUntilAsync(() => Titles(world).Contains("Shown") && world.Rows.Count == 2, "the two drops this user may see");
            Assert.Contains("Hidden, mine", Titles(world));
            Assert.DoesNotContain("Hidden, theirs", Titles(world));
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    /// <summary>
    /// Covers the whole runtime and not just the rows, so the tests ask whether a title is among
    /// the texts and never compare the full list.
    /// </summary>
    private static List<string> Titles(DiscoveryWorld world) => ScreenText.Visible(world.Host.Runtime);
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the object in place and returns that same object, so a member can be added in the
    /// middle of a nested initializer.
    /// </summary>
    public static JsonObject Also(this JsonObject value, Action<JsonObject> change)
    {
        change(value);
        return value;
    }
}
