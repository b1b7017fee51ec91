/*
 * Sends a Users record through the database client: it is serialized, set as raw JSON under a
 * pushed key and read back through its parent, then the record, the list entry and the latitude
 * are rebuilt from the one child found. The BackEnd fixture is shared by the class, so everything
 * is written below _root, whose random name keeps tests apart.
 */
using GeoDrops.App.records;
using GeoDrops.Cloud.Tests.Integration;
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.records;

/// <summary>A drop record written and read through the real database client and the embedded back end.</summary>
public class DropRecordStoreTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    // Each test writes under its own node of the shared back end.
    private readonly IDatabaseReference _root = backEnd.Database().RootReference.Child("t" + Guid.NewGuid().ToString("N"));

    private static Users SampleDrop(string title) => new(title, DropTypes.Image, "Nature", "https://site", "", "", "+91 98",
        "A waterfall", "", "http://127.0.0.1:9400/v0/b/b/o/images%2FA1B2C3_file?alt=media&token=x", "http://p", "", "9.886898204269592", "76.77168362348093");

    [Fact]
    public async Task A_pushed_record_reads_back_member_for_member_and_as_the_same_entry()
    {
        var users = _root.Child(DatabasePaths.Users);
        var drop = SampleDrop("Falls");
        // The pushed reference carries the generated key, which the checks below compare with the
        // key read back.
        var child = users.Push();

        await child.SetRawJsonValueAsync(DropRecordJson.Serialize(drop));
        var snapshot = await users.GetValueAsync();

        var record = Assert.Single(snapshot.Children);
        Assert.Equal(child.Key, record.Key);
        Assert.Equal(DropRecordJson.Serialize(drop), DropRecordJson.Serialize(DropRecordJson.Deserialize<Users>(record.GetRawJsonValue()!)));
        var entry = ItemData.FromRecord(record);
        Assert.Equal(child.Key, entry.userKey);
        Assert.Equal("Falls", entry.titleOfDrop);
        Assert.Equal(drop.URL, entry.characterAndroidUrl);
        Assert.True(Coordinates.TryRead(record.Child("latitude"), out var latitude));
        // The latitude is stored as text, so exact equality shows that parsing it loses no digit.
        Assert.Equal(9.886898204269592, latitude);
    }
}
