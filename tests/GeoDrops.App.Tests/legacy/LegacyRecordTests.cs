/*
 * Drives the older upload screen and checks which records end up under the "users" node of the
 * database. Two helpers build a world with a media file at hand, the texts filled in and the
 * preview already uploaded, so that the media upload is the last thing a record waits for. The
 * tests then pick a file, run until the screen has written or reported a failure, and read the
 * node back. A record key is the device id followed by a number from 0 to 99, and a key that is
 * taken is passed over, not replaced.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.legacy;

/// <summary>How the older record is written: never over an earlier drop, only with this upload's address, and reported.</summary>
public sealed class LegacyRecordTests
{
    /// <summary>
    /// Builds a new object per call because a JsonNode can have only one parent; adding one shared
    /// record under a second key would throw.
    /// </summary>
    private static JsonObject OldRecord(string title) => new()
    {
        ["name"] = "Earlier",
        ["titleOfDrop"] = title,
        ["typeOfDrop"] = "Image",
        ["dropCategory"] = "Image",
        ["cta"] = "",
        ["descOfDrop"] = "",
        ["addCommentSection"] = true,
        ["URL"] = "",
        ["previewImageURL"] = "",
    };

    /// <summary>
    /// The order matters: the callback runs before Start, so a swapped-in database is in place when
    /// the screen begins to read, and the preview goes up last, once the screen is running.
    /// </summary>
    private static async Task<LegacyWorld> ReadyWorldAsync(Action<LegacyWorld>? beforeStart = null)
    {
        var world = await LegacyWorld.CreateAsync();
        beforeStart?.Invoke(world);
        world.File("clip.mp4", CreationWorld.Noise(5000));
        world.Start();
        world.FillTexts();
        await world.UploadPreviewAsync();
        return world;
    }

    /// <summary>A world whose device already has a drop under each of its 100 keys but <paramref name="freeKey"/>, ready to upload "new".</summary>
    private static async Task<LegacyWorld> WorldWithEarlierDropsAsync(int? freeKey)
    {
        var world = await LegacyWorld.CreateAsync();
        var users = new JsonObject();
        for (var i = 0; i < 100; i++)
        {
            // With freeKey null the comparison i != null holds for all i, so all 100 keys are
            // filled. With 57, only d57 is left out and 99 records are stored.
            if (i != freeKey)
            {
                users[LegacyWorld.DeviceId + i] = OldRecord("old " + i);
            }
        }
        await world.PutAsync("users", users);
        world.File("clip.mp4", CreationWorld.Noise(5000));
        world.Start();
        world.FillTexts("new");
        await world.UploadPreviewAsync();
        return world;
    }

    /// <summary>
    /// The first, a middle and the last number are tried, so a search that stops one short at
    /// either end would fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(57)]
    [InlineData(99)]
    public async Task A_new_record_takes_the_one_free_key_and_leaves_every_earlier_drop_of_the_device_alone(int freeKey)
    {
        await using var world = await WorldWithEarlierDropsAsync(freeKey);
        world.PickWith(world.Console.onClickUploadButton, "clip.mp4");
        await world.RunUntilAsync(() => world.Manager.WrittenKeys.Count == 1, "the record is written");

        // The key is the device id "d" plus the free number, for example d57, and the manager
        // keeps the number itself as text.
        Assert.Equal("d" + freeKey, world.Manager.WrittenKeys.Single());
        Assert.Equal(freeKey.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Manager.randomString);
        var stored = (await world.ReadNodeAsync("users"))!;
        Assert.Equal(100, stored.Count);
        for (var i = 0; i < 100; i++)
        {
            // Comparing all 100 titles catches a write to a wrong key: that place would read "new"
            // where its own "old" title with its number is expected.
            Assert.Equal(i == freeKey ? "new" : "old " + i, (string?)stored["d" + i]!["titleOfDrop"]);
        }
    }

    [Fact]
    public async Task With_all_hundred_keys_taken_nothing_is_replaced_and_the_screen_says_so()
    {
        await using var world = await WorldWithEarlierDropsAsync(freeKey: null);
        world.PickWith(world.Console.onClickUploadButton, "clip.mp4");
        const string full = "The drop could not be saved: all 100 record keys of this device are taken.";
        await world.RunUntilAsync(() => world.Manager.RecordStatus!.Text == full, "the screen reports the full keys");
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == full && e.Level == Engine.Logging.LogLevel.Error);
        var stored = (await world.ReadNodeAsync("users"))!;
        // No upload title may appear here: each of d0 to d99 must still hold the title it was
        // seeded with.
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal("old " + i, (string?)stored["d" + i]!["titleOfDrop"]));
    }

    [Fact]
    public async Task A_second_upload_of_the_visit_writes_its_record_only_with_its_own_address()
    {
        await using var world = await ReadyWorldAsync();
        world.PickWith(world.Console.onClickUploadButton, "clip.mp4");
        await world.RunUntilAsync(() => world.Manager.WrittenKeys.Count == 1, "the first record is written");
        // Kept now, because the manager's address changes with the second upload and the first
        // record is compared with this one at the end.
        var firstUrl = world.Manager.dynamicURL;

        world.File("second.mp4", CreationWorld.Noise(7000, seed: 3));
        // Holding the put leaves the second upload unfinished while the first upload's address is
        // already known, which is the moment a record with a stale address could be written.
        world.Store.Next(FaultyFileStore.PutFault.Hold);
        world.PickWith(world.Console.onClickUploadButton, "second.mp4");
        await world.RunUntilAsync(() => world.Store.Held.Count == 1, "the second put is held");
        // Thirty frames give a premature second record time to appear; the count must stay at one
        // in memory and in the database.
        world.Host.RunFrames(30);
        Assert.Single(world.Manager.WrittenKeys);
        Assert.Single((await world.ReadNodeAsync("users"))!);

        // Completing the held task lets the put go on, and only then may the second record follow.
        world.Store.Held[0].SetResult();
        await world.RunUntilAsync(() => world.Manager.WrittenKeys.Count == 2, "the second record is written");
        var users = (await world.ReadNodeAsync("users"))!;
        var second = (string)users[world.Manager.WrittenKeys[1]]!["URL"]!;
        Assert.NotEqual(firstUrl, second);
        // The seeded noise can be made again, so equal bytes prove that the address in the second
        // record leads to second.mp4 and not to the first file.
        Assert.Equal(CreationWorld.Noise(7000, seed: 3), (await world.Creation.DownloadAsync(second)).Bytes);
        Assert.Equal(firstUrl, (string?)users[world.Manager.WrittenKeys[0]]!["URL"]);
    }

    [Fact]
    public async Task A_refused_record_write_is_logged_and_shown()
    {
        FaultyDatabase? faults = null;
        await using var world = await ReadyWorldAsync(w => faults = w.UseFailingRecordWrites());
        // The callback has set faults by the time the helper returns. Arming it here makes the
        // next conditional write fail, which is the one for the record.
        faults!.FailingConditionalWrites = 1;
        world.PickWith(world.Console.onClickUploadButton, "clip.mp4");
        const string refused = "The drop could not be saved: Permission denied (injected)";
        await world.RunUntilAsync(() => world.Manager.RecordStatus!.Text == refused, "the screen reports the refused write");
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == refused && e.Level == Engine.Logging.LogLevel.Error);
        Assert.Null(await world.ReadNodeAsync("users"));
    }
}
