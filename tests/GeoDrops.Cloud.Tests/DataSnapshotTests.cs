/*
 * Checks how a snapshot parsed from JSON text shows a database location: as text, as a plain
 * value, and as ordered children. The tests build snapshots with DataSnapshot.FromJson and read
 * them directly, without any service. The rule behind many of the cases is that null means absent,
 * so nulls and containers holding nothing else do not exist and are not counted. Lookup by path
 * and enumeration of children must agree with each other.
 */
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests;

public class DataSnapshotTests
{
    /// <summary>
    /// Numbers are normalised: 12.0 and 1.2e1 both give 12, and 1e21 gives 1E+21. The value
    /// 9007199254740993 is 2^53 + 1, which a double would round to ...992, so whole numbers must
    /// not pass through one. Strings lose their quotes but are otherwise untouched, and objects
    /// come back as JSON.
    /// </summary>
    [Theory]
    [InlineData("\"Wayanad view\"", "Wayanad view")]
    [InlineData("\"9,5\"", "9,5")]
    [InlineData("\"\"", "")]
    [InlineData("9.886898204269592", "9.886898204269592")]
    [InlineData("76.77", "76.77")]
    [InlineData("12", "12")]
    [InlineData("12.0", "12")]
    [InlineData("1.2e1", "12")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("1e21", "1E+21")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("{\"a\":1,\"b\":[1,2]}", "{\"a\":1,\"b\":[1,2]}")]
    public void Values_read_in_their_text_form(string json, string expected)
    {
        // The culture belongs to the thread, which the test runner may use again, so the old one
        // is kept and put back even when the assertion fails.
        var previous = Thread.CurrentThread.CurrentCulture;
        // A comma-decimal culture must not leak into the text form.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, DataSnapshot.FromJson("k", json).GetValueText());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("{\"a\":null}")]
    [InlineData("[null,null]")]
    public void Locations_without_data_do_not_exist(string json)
    {
        // Absence spreads upwards: {"a":null} has only an absent child, so it is absent itself.
        // Each way of reading the snapshot must say so, with null, false or zero and not an
        // exception.
        var snapshot = DataSnapshot.FromJson("k", json);

        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.GetValueText());
        Assert.Null(snapshot.GetRawJsonValue());
        Assert.Null(snapshot.Value);
        Assert.Equal(0, snapshot.ChildrenCount);
    }

    [Fact]
    public void Children_come_in_the_hosted_key_order_whatever_order_the_text_has()
    {
        // Whole-number keys come first in numeric order, so 2 is before 10, which plain text order
        // would swap. The rest follow by character code, with "-" before "b". The null member is
        // dropped, leaving five of six.
        var snapshot = DataSnapshot.FromJson(null, "{\"b\":1,\"-Nz\":2,\"10\":3,\"2\":4,\"-Na\":5,\"gone\":null}");

        Assert.Equal(["2", "10", "-Na", "-Nz", "b"], snapshot.Children.Select(c => c.Key));
        Assert.Equal(5, snapshot.ChildrenCount);
        Assert.Equal("4", snapshot.Children[0].GetValueText());
    }

    [Fact]
    public void An_array_node_has_children_keyed_by_position_without_its_holes()
    {
        // Index 1 holds null, so it is skipped, but later items keep their positions: "c" stays at
        // 2 and does not move up to 1.
        var snapshot = DataSnapshot.FromJson("links", "[\"a\",null,\"c\",{\"x\":\"y\"}]");

        Assert.Equal(["0", "2", "3"], snapshot.Children.Select(c => c.Key));
        Assert.Equal(3, snapshot.ChildrenCount);
        Assert.Equal("c", snapshot.Child("2").GetValueText());
        Assert.Equal("y", snapshot.Child("3/x").GetValueText());
        Assert.False(snapshot.HasChild("1"));
        // A key must match its written form, so "02" does not find item 2; "9" is past the end and
        // is simply missing.
        Assert.False(snapshot.HasChild("02"));
        Assert.False(snapshot.HasChild("9"));
        // An array and an object with the same number keys must read alike.
        Assert.Equal(snapshot.Children.Select(c => c.GetValueText()),
            DataSnapshot.FromJson("links", "{\"0\":\"a\",\"2\":\"c\",\"3\":{\"x\":\"y\"}}").Children.Select(c => c.GetValueText()));
    }

    [Fact]
    public void Child_walks_paths_and_reports_missing_locations_as_not_existing()
    {
        var snapshot = DataSnapshot.FromJson("users", "{\"-Na\":{\"titleOfDrop\":\"T\",\"comments\":{\"1\":\"hi\"}}}");

        // Each slash goes down one level, and the result carries the last segment as its key.
        var title = snapshot.Child("-Na/titleOfDrop");
        Assert.Equal("titleOfDrop", title.Key);
        Assert.Equal("T", title.GetValueText());
        Assert.True(snapshot.HasChild("-Na/comments/1"));
        Assert.False(snapshot.HasChild("-Na/latitude"));
        // Going below a plain string gives a snapshot that does not exist instead of throwing. An
        // empty path returns the very same instance.
        Assert.False(snapshot.Child("-Na/titleOfDrop/deeper").Exists);
        Assert.Same(snapshot, snapshot.Child(""));
    }

    [Fact]
    public void A_repeated_member_counts_once_with_its_last_value()
    {
        // The value is read both by key and by enumeration, since each route has to settle on the
        // last duplicate.
        var snapshot = DataSnapshot.FromJson("r", "{\"a\":\"first\",\"a\":\"second\"}");

        Assert.Equal(1, snapshot.ChildrenCount);
        Assert.Equal("second", snapshot.Child("a").GetValueText());
        Assert.Equal("second", snapshot.Children[0].GetValueText());
    }

    [Fact]
    public void Plain_values_keep_their_kind()
    {
        var snapshot = DataSnapshot.FromJson("r", "{\"s\":\"x\",\"i\":12,\"d\":1.5,\"t\":true,\"o\":{\"k\":\"v\"}}");

        Assert.Equal("x", snapshot.Child("s").Value);
        // The type is checked by itself because the cast below unboxes and works only for a long;
        // 12 must not turn up as an int or a double.
        Assert.Equal(typeof(long), snapshot.Child("i").Value?.GetType());
        Assert.Equal(12L, (long)snapshot.Child("i").Value!);
        Assert.Equal(1.5, snapshot.Child("d").Value);
        Assert.Equal(true, snapshot.Child("t").Value);
        var map = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(snapshot.Child("o").Value);
        Assert.Equal("v", map["k"]);
    }
}
