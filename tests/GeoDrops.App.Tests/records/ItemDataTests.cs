/*
 * Checks how ItemData.FromRecord turns a database snapshot into a list entry: which member feeds
 * which field, how the snapshot key becomes userKey, and what extra, missing or non-text members
 * lead to. Snapshots are made directly from JSON, so no back end is needed. Fields flattens an
 * entry to one string, which lets whole entries be compared at once.
 */
using GeoDrops.App.records;
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.records;

public class ItemDataTests
{
    private static readonly string Record = DropRecordJson.Serialize(new Users("title", "Audio", "cat", "web", "yt", "insta",
        "phone", "desc", "store", "media-url", "preview-url", "meet", "9.88", "76.77"));

    /// <summary>
    /// Reads the public fields by reflection, so a field added to ItemData appears here and the
    /// expected text must change with it. The marker for null keeps a missing value distinct from
    /// empty text.
    /// </summary>
    private static string Fields(ItemData item)
        => string.Join("|", typeof(ItemData).GetFields().Select(f => f.Name + "=" + (f.GetValue(item) as string ?? "<absent>")));

    [Fact]
    public void Members_map_onto_the_entry_fields_and_the_key_becomes_userKey()
    {
        var item = ItemData.FromRecord(DataSnapshot.FromJson("-NjEtLV-abc", Record));

        Assert.Equal("titleOfDrop=title|typeOfDrop=Audio|previewImageURL=preview-url|ctaWebsite=web|ctaYoutube=yt|ctaInstagram=insta|"
            + "ctaPhone=phone|ctaStoreLocation=store|descOfDrop=desc|characterAndroidUrl=media-url|multidropImgUrlOne=<absent>|"
            + "multidropImgUrlTwo=<absent>|ctaMeetingLink=meet|userKey=-NjEtLV-abc", Fields(item));
    }

    [Fact]
    public void A_comments_child_does_not_change_the_entry()
    {
        // Record is one flat object, so trimming removes just its closing brace; of the two braces
        // ending the added text, one closes comments and the other the record.
        var withComments = Record.TrimEnd('}') + ",\"comments\":{\"202401011200000000\":\"nice\",\"202401011200000001\":\"wow\"}}";

        Assert.Equal(
            Fields(ItemData.FromRecord(DataSnapshot.FromJson("-Nkey", Record))),
            Fields(ItemData.FromRecord(DataSnapshot.FromJson("-Nkey", withComments))));
    }

    [Fact]
    public void Names_match_exactly_other_kinds_read_as_text_and_missing_members_stay_absent()
    {
        var record = DataSnapshot.FromJson("k",
            "{\"TitleOfDrop\":\"wrong case\",\"URLone\":\"a\",\"URLtwo\":\"b\",\"ctaphone\":9876543210,\"descOfDrop\":{\"x\":1}}");

        var item = ItemData.FromRecord(record);

        Assert.Null(item.titleOfDrop);
        Assert.Equal("a", item.multidropImgUrlOne);
        Assert.Equal("b", item.multidropImgUrlTwo);
        Assert.Equal("9876543210", item.ctaPhone);
        Assert.Equal("{\"x\":1}", item.descOfDrop);
        Assert.Null(item.characterAndroidUrl);
    }
}
