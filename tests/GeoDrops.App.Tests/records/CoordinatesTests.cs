/*
 * Pins down how Coordinates writes and reads numbers: with a decimal point in any culture,
 * refusing text that is not a finite number. Formatting and parsing run under foreign cultures
 * through InCulture, and the reading tests feed small JSON records to TryRead. The last test holds
 * TryReadMember to the same results as TryRead.
 */
using System.Globalization;
using GeoDrops.App.records;
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.records;

public class CoordinatesTests
{
    /// <summary>
    /// Sets the culture for the current thread only and puts the old one back even when the action
    /// throws, so later tests on that thread are not affected. The action must finish before it
    /// returns; work continued afterwards would run under the restored culture.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> action)
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new CultureInfo(culture);
        try
        {
            return action();
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Written_coordinates_use_a_point_and_read_back_unchanged_in_any_culture(string culture)
    {
        var text = InCulture(culture, () => Coordinates.Format(9.886898204269592));
        // A float on purpose: widened to a double and written in full, it would show extra digits
        // after 76.77168.
        var shortText = InCulture(culture, () => Coordinates.Format(76.77168f));
        var bigText = InCulture(culture, () => Coordinates.Format(12345.5));

        Assert.Equal("9.886898204269592", text);
        Assert.Equal("76.77168", shortText);
        Assert.Equal("12345.5", bigText);
        // Exact equality, so no digit may be lost between writing and reading.
        Assert.True(InCulture(culture, () => Coordinates.TryParse(text, out var back) && back == 9.886898204269592));
    }

    [Theory]
    [InlineData("9.886898204269592", true, 9.886898204269592)]
    [InlineData("-33.5", true, -33.5)]
    [InlineData("1e-3", true, 0.001)]
    [InlineData(" 12 ", true, 12)]
    [InlineData("400", true, 400)] // no range check
    [InlineData("", false, 0)]
    [InlineData("   ", false, 0)]
    [InlineData(null, false, 0)]
    [InlineData("9,88", false, 0)]
    [InlineData("1,234.5", false, 0)]
    [InlineData("north", false, 0)]
    [InlineData("NaN", false, 0)]
    [InlineData("Infinity", false, 0)]
    [InlineData("-Infinity", false, 0)]
    [InlineData("1e400", false, 0)]
    public void Stored_texts_parse_by_one_fixed_rule(string? text, bool valid, double expected)
    {
        // German uses a comma for decimals, so "9,88" would pass if the thread's culture were
        // used. NaN marks a failed parse, and expected is ignored in those rows.
        var ok = InCulture("de-DE", () => Coordinates.TryParse(text, out var value) ? value : double.NaN);

        Assert.Equal(valid, !double.IsNaN(ok));
        if (valid)
        {
            Assert.Equal(expected, ok);
        }
    }

    [Theory]
    [InlineData("{\"latitude\":\"9.886898204269592\"}")]
    [InlineData("{\"latitude\":9.886898204269592}")]
    public void A_number_member_reads_like_the_same_number_stored_as_text(string json)
    {
        // Text and number must give the same double, so records of either form can be read.
        Assert.True(Coordinates.TryRead(DataSnapshot.FromJson("k", json).Child("latitude"), out var latitude));
        Assert.Equal(9.886898204269592, latitude);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"latitude\":\"\"}")]
    [InlineData("{\"latitude\":true}")]
    [InlineData("{\"latitude\":{\"v\":1}}")]
    [InlineData("{\"latitude\":\"NaN\"}")]
    [InlineData("{\"latitude\":\"Infinity\"}")]
    [InlineData("{\"latitude\":1e400}")]
    public void Missing_empty_or_non_numeric_members_are_invalid(string json)
    {
        // 1e400 lies beyond the largest double, about 1.8e308, so it counts as invalid and not as
        // infinity.
        Assert.False(Coordinates.TryRead(DataSnapshot.FromJson("k", json).Child("latitude"), out _));
    }

    /// <summary>The record reader that skips making snapshots must read every member exactly as the snapshot path does.</summary>
    [Theory]
    [InlineData("{\"latitude\":\"9.886898204269592\"}")]
    [InlineData("{\"latitude\":9.886898204269592}")]
    [InlineData("{\"latitude\":\" 12 \"}")]
    [InlineData("{\"latitude\":\"1e-3\"}")]
    [InlineData("{\"latitude\":\"\\u0031\\u0032.5\"}")]
    [InlineData("{\"latitude\":\"9,88\"}")]
    [InlineData("{\"latitude\":\"\"}")]
    [InlineData("{\"latitude\":\"   \"}")]
    [InlineData("{\"latitude\":true}")]
    [InlineData("{\"latitude\":null}")]
    [InlineData("{\"latitude\":{\"v\":1}}")]
    [InlineData("{\"latitude\":\"1\",\"latitude\":\"2\"}")]
    [InlineData("{\"latitude\":\"NaN\"}")]
    [InlineData("{\"latitude\":\"-Infinity\"}")]
    [InlineData("{\"latitude\":1e400}")]
    [InlineData("{}")]
    [InlineData("[\"9.5\"]")]
    public void Reading_a_member_in_place_agrees_with_reading_its_snapshot(string json)
    {
        var record = DataSnapshot.FromJson("k", json);
        var viaSnapshot = Coordinates.TryRead(record.Child("latitude"), out var expected);
        var inPlace = Coordinates.TryReadMember(record, "latitude", out var actual);

        // Only agreement is asked for, not which value is right: with the member given twice,
        // either may win as long as both ways pick the same. The out values are compared on
        // failure too.
        Assert.Equal(viaSnapshot, inPlace);
        Assert.Equal(expected, actual);
    }
}
