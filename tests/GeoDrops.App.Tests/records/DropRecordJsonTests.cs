/*
 * Checks the JSON form of the drop records as DropRecordJson writes and reads it: member names and
 * order, the kind of each value, and how absent, null or differently typed members read back. The
 * write tests serialize a record and inspect the text, with MemberNames pulling out the names; the
 * read tests start from literal JSON or from a full round trip. The tests share no state, so each
 * can run alone.
 */
using System.Text.Json;
using GeoDrops.App.records;

namespace GeoDrops.App.Tests.records;

public class DropRecordJsonTests
{
    /// <summary>
    /// Returns the root object's member names in document order, so comparing the result checks
    /// order as well as spelling. ToArray runs the query before the document is disposed; a lazy
    /// result would be read too late.
    /// </summary>
    private static string[] MemberNames(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateObject().Select(m => m.Name).ToArray();
    }

    [Fact]
    public void Users_writes_every_member_in_declaration_order_as_text()
    {
        var json = DropRecordJson.Serialize(new Users("Falls", "Image", null, "", null, null, null, "desc", null,
            "http://h/v0/b/b/o/images%2F1?alt=media&token=t", "p", null, "9.886898204269592", "76.77"));

        Assert.Equal(
            ["titleOfDrop", "typeOfDrop", "dropCategory", "ctawebsite", "ctayoutube", "ctainstagram", "ctaphone", "descOfDrop",
                "ctaStoreOrBusinessLocation", "URL", "previewImageURL", "ctaMeetingLink", "latitude", "longitude"],
            MemberNames(json));
        using var document = JsonDocument.Parse(json);
        // A JSON null has the kind Null and would fail here, so this also proves that the null
        // arguments above came out as text.
        Assert.All(document.RootElement.EnumerateObject(), m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        Assert.Equal("", document.RootElement.GetProperty("dropCategory").GetString());
        // URLs are stored as they are, not with "&" escaped.
        Assert.Contains("alt=media&token=t", json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_field_set_to_null_after_construction_is_still_written_as_empty_text()
    {
        var record = new Usertwo("t", DropTypes.MultidropTwoImage, "c", "w", "y", "i", "p", "d", "s", "one", "two", "prev");
        record.URLtwo = null!;

        var json = DropRecordJson.Serialize(record);

        Assert.Equal(
            ["titleOfDrop", "typeOfDrop", "dropCategory", "ctawebsite", "ctayoutube", "ctainstagram", "ctaphone", "descOfDrop",
                "ctaStoreOrBusinessLocation", "URLone", "URLtwo", "previewImageURL"],
            MemberNames(json));
        Assert.Contains("\"URLtwo\":\"\"", json, StringComparison.Ordinal);
        // This searches the whole text, so no sample value in the record may itself contain the
        // word null.
        Assert.DoesNotContain("null", json, StringComparison.Ordinal);
    }

    [Fact]
    public void User_keeps_its_boolean_and_its_order()
    {
        var json = DropRecordJson.Serialize(new User("device1", "t", "Image", "Food", "cta", "d", true, "u", "p"));

        Assert.Equal(["name", "titleOfDrop", "typeOfDrop", "dropCategory", "cta", "descOfDrop", "addCommentSection", "URL", "previewImageURL"],
            MemberNames(json));
        Assert.Contains("\"addCommentSection\":true", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Records_round_trip_and_missing_members_read_back_as_empty_text()
    {
        var original = new Users("Tïtle \"quoted\"", "Video", "cat", "w", "y", "i", "+91 1", "line1\nline2", "s", "u", "p", "m", "1.5", "-2.25");

        var back = DropRecordJson.Deserialize<Users>(DropRecordJson.Serialize(original));

        // Comparing the two serialized texts covers every written member without relying on how
        // Users defines equality.
        Assert.Equal(DropRecordJson.Serialize(original), DropRecordJson.Serialize(back));
        Assert.Equal("line1\nline2", back.descOfDrop);

        var partial = DropRecordJson.Deserialize<Users>("{\"titleOfDrop\":\"only\",\"latitude\":null}");
        Assert.Equal("only", partial.titleOfDrop);
        Assert.Equal("", partial.latitude);
        Assert.Equal("", partial.ctaMeetingLink);

        var twoBack = DropRecordJson.Deserialize<User>(DropRecordJson.Serialize(new User("n", "t", "ty", "c", "cta", "d", true, "u", "p")));
        Assert.True(twoBack.addCommentSection);
        Assert.Equal("cta", twoBack.cta);
    }

    [Fact]
    public void Text_members_stored_as_numbers_or_booleans_read_back_in_their_text_form()
    {
        var record = DropRecordJson.Deserialize<Users>(
            "{\"titleOfDrop\":\"Numbers\",\"latitude\":9.886898204269592,\"longitude\":76,\"ctaphone\":5551234,\"descOfDrop\":true,\"URL\":1.20}");

        Assert.Equal("9.886898204269592", record.latitude);
        Assert.Equal("76", record.longitude);
        Assert.Equal("5551234", record.ctaphone);
        Assert.Equal("true", record.descOfDrop);
        // A number is not copied character by character: 1.20 loses its trailing zero, while all
        // sixteen digits of the latitude survive.
        Assert.Equal("1.2", record.URL);
    }

    /// <summary>
    /// Three shapes must end in a JsonException: an object or an array where text belongs, and a
    /// root that is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"titleOfDrop\":{\"nested\":\"x\"}}")]
    [InlineData("{\"titleOfDrop\":[\"x\"]}")]
    [InlineData("[]")]
    public void Text_members_that_are_not_values_are_refused(string json)
    {
        Assert.Throws<JsonException>(() => DropRecordJson.Deserialize<Users>(json));
    }
}
