/*
 * Drives the app's own screens to save a drop, a comment, a review and an upload from the older
 * screens, then reads the stored data back over HTTP and compares its writer with the signed-in
 * account's uid. Each world wraps a DiscoveryWorld, and the account service is attached to that
 * inner world before the start, so that the screens write through the signed-in clients. Sign-in
 * is awaited before anything is saved, because the uid is what the checks look for.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.Tests.social;
using GeoDrops.App.Tests.support;
using GeoDrops.App.social;
using GeoDrops.App.records;

namespace GeoDrops.App.Tests.account;

/// <summary>Every kind of write names the signed-in writer, read back from the real back end; the given members stay as they were.</summary>
public sealed class WriterTests
{
    [Fact]
    public async Task A_sent_drop_carries_its_writers_uid_beside_the_given_members_and_so_do_its_uploaded_media()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await CreationWorld.CreateAsync();
            var account = AccountWorld.Attach(world.World, tokenFile);
            var picker = world.UseScriptedPicker();
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world.World, account);

            await world.ReadyImageDropAsync(picker, "Signed drop");
            world.Form.OnUploadButton1Clicked();
            await world.RunUntilAsync(() => world.DonePanelShown, "the record is saved");

            // Exactly one record may exist, so it can be taken without knowing its key.
            var record = Assert.Single((await world.ReadNodeAsync(DatabasePaths.Users))!).Value!.AsObject();
            Assert.Equal(account.Uid, (string?)record["writerUid"]);
            Assert.Equal("Signed drop", (string?)record["titleOfDrop"]);
            // The fourteen given members all stay; the writer is one member added to them.
            Assert.Equal(15, record.Count);
            // The preview and the main file are separate uploads, so each one's metadata is
            // checked.
            foreach (var url in new[] { (string)record["previewImageURL"]!, (string)record["URL"]! })
            {
                // Cutting the query off the download address makes the request return the file's
                // metadata as JSON instead of its content.
                var metadata = await world.World.Http.GetFromJsonAsync<JsonObject>(new Uri(url).GetLeftPart(UriPartial.Path));
                Assert.Equal(account.Uid, (string?)metadata!["metadata"]?["writerUid"]);
            }
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    /// <summary>
    /// Comments and reviews keep their writer differently: a comment is a plain string, so its
    /// writer is stored under commentWriters with the same key, while a review is an object and
    /// holds the writer as a member.
    /// </summary>
    [Fact]
    public async Task A_comment_and_its_writer_land_in_one_update_a_review_carries_its_writer_and_records_without_one_still_list()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            // The two drops are stored before the app starts. One has no writer and the other
            // names "someone", who is not the signed-in account, so the list is tested with both
            // forms.
            await using var world = await CommentWorld.CreateAsync(w => w.PutUsersAsync(new JsonObject
            {
                ["-Nold"] = DiscoveryWorld.Drop("Written before accounts", DiscoveryWorld.HomeLatitude, DiscoveryWorld.HomeLongitude),
                ["-Nnew"] = WithWriter(DiscoveryWorld.Drop("Written by someone", DiscoveryWorld.HomeLatitude, DiscoveryWorld.HomeLongitude), "someone"),
            }));
            var account = AccountWorld.Attach(world.World, tokenFile);
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world.World, account);
            await world.RunUntilAsync(() => world.World.Rows.Count == 2, "both drops listed, with a writer or without");
            await world.ReadyAsync();
            // Written straight to the database, so this comment gets no entry under
            // commentWriters. Its 2024 key also sorts it ahead of the comment saved below.
            await world.PutCommentsAsync("-Nold", new JsonObject { ["20240101000000000"] = "an old comment, by nobody known" });
            world.Choose("-Nold");
            world.Open();
            await world.RunUntilAsync(() => world.Entries.Count == 1, "the old comment listed");

            world.Loader.commentInputField!.Text = "Signed comment";
            world.Loader.saveButton!.Click();
            // The message alone does not show that the list has caught up; two entries are the old
            // comment and the new one.
            await world.RunUntilAsync(() => world.Count("Comment saved successfully.") == 1 && world.Entries.Count == 2, "the comment saved and listed");

            var comments = await world.ReadCommentsAsync("-Nold");
            // The last comment is the new one, as the text check confirms. Its key is then used to
            // find its writer.
            var (id, text) = comments!.Last();
            Assert.Equal("Signed comment", (string?)text);
            var writers = await world.World.Http.GetFromJsonAsync<JsonObject>(new Uri(world.World.Server.BaseUri, "commentWriters/-Nold.json"));
            Assert.Equal(account.Uid, (string?)Assert.Single(writers!, w => w.Key == id).Value);
            // A single entry shows that saving the new comment did not give the old one a writer.
            Assert.Single(writers!);

            // Inactive objects are searched too, so the tab is found even while it is hidden.
            var tab = world.World.Host.Runtime.FindAllComponents<ReviewsTab>(includeInactive: true).Single();
            tab.ReviewsTabButton.Click();
            tab.NameInput.Text = "Dana";
            tab.ReviewInput.Text = "Signed review";
            tab.SendButton.Click();
            await world.RunUntilAsync(() => world.Count("Review saved successfully.") == 1, "the review saved");
            // Reviews are stored under "Comments" followed by the drop's key, a different place
            // from the comments read above.
            var review = Assert.Single((await world.World.Http.GetFromJsonAsync<JsonObject>(new Uri(world.World.Server.BaseUri, "Comments/-Nold.json")))!).Value!.AsObject();
            // The exact list fails on a missing or an extra member. Ordinal order puts capitals
            // first, which is why writerUid comes last whatever order the database returns.
            Assert.Equal(["ReviewText", "UserName", "writerUid"], review.Select(m => m.Key).Order(StringComparer.Ordinal));
            Assert.Equal(account.Uid, (string?)review["writerUid"]);
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    [Fact]
    public async Task A_drop_from_the_older_upload_screens_carries_its_writers_uid_too()
    {
        var tokenFile = AccountWorld.TokenFile();
        try
        {
            await using var world = await LegacyWorld.CreateAsync();
            var account = AccountWorld.Attach(world.Creation.World, tokenFile);
            world.File("clip.mp4", CreationWorld.Noise(5000));
            world.Start();
            account.Start();
            await AccountWorld.SignedInAsync(world.Creation.World, account);
            world.FillTexts();
            // The preview upload is awaited before the main file is picked, so the two uploads do
            // not overlap.
            await world.UploadPreviewAsync();
            world.PickWith(world.Console.onClickUploadButton, "clip.mp4");
            await world.RunUntilAsync(() => world.Manager.WrittenKeys.Count == 1, "the record is written");

            // The manager notes the key of the record it wrote, and that key leads to the record
            // under "users".
            var record = (await world.ReadNodeAsync("users"))![world.Manager.WrittenKeys.Single()]!.AsObject();
            Assert.Equal(account.Uid, (string?)record["writerUid"]);
            Assert.Equal("Old drop", (string?)record["titleOfDrop"]);
            var metadata = await world.Creation.World.Http.GetFromJsonAsync<JsonObject>(new Uri((string)record["URL"]!).GetLeftPart(UriPartial.Path));
            Assert.Equal(account.Uid, (string?)metadata!["metadata"]?["writerUid"]);
        }
        finally
        {
            AccountWorld.DeleteTokenFolder(tokenFile);
        }
    }

    /// <summary>
    /// Changes the given drop in place and returns the same object, so the call can stand inside an
    /// initializer. A writer already present would be replaced.
    /// </summary>
    private static JsonObject WithWriter(JsonObject drop, string uid)
    {
        drop["writerUid"] = uid;
        return drop;
    }
}
