/*
 * Checks the key order that snapshots use for their children: keys that parse as 32-bit integers
 * come first by value, and the others follow by ordinal text. TryParseIntegerKey decides the group
 * and Compare orders within it.
 */
using GeoDrops.App.platform;

namespace GeoDrops.Cloud.Tests;

public class HostedKeyOrderTests
{
    [Fact]
    public void Integer_keys_come_first_by_value_then_the_rest_by_ordinal_text()
    {
        string[] keys = ["b", "10", "a", "2", "-1", "007", "7", "2147483647", "2147483648", "-2147483649", "A",
            "-NjEtLV-abc", "_x", "Z", "1.5", "+3"];

        // 007 and 7 have equal values, so the shorter comes first. 2147483648 is one past
        // int.MaxValue and sorts as text, between "1.5" and "A".
        var sorted = keys.OrderBy(k => k, HostedKeyOrder.Comparer).ToArray();

        Assert.Equal(
            ["-1", "2", "7", "007", "10", "2147483647", "+3", "-2147483649", "-NjEtLV-abc", "1.5", "2147483648", "A", "Z", "_x", "a", "b"],
            sorted);
    }

    /// <summary>
    /// Leading zeros are allowed at any length shown here, but a plus sign, a space or a value
    /// outside the int range makes the key text, and the parsed value is then 0.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("007", true, 7)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("0000000000001", true, 1)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649", false, 0)]
    [InlineData("12345678901", false, 0)]
    [InlineData("+3", false, 0)]
    [InlineData(" 7", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("٣", false, 0)] // a non-ASCII digit is text, not a number
    public void Integer_keys_are_recognised_by_the_hosted_rule(string key, bool isInteger, int value)
    {
        Assert.Equal(isInteger, HostedKeyOrder.TryParseIntegerKey(key, out var parsed));
        Assert.Equal(value, parsed);
    }

    [Fact]
    public void The_order_is_a_consistent_total_order()
    {
        // Includes different spellings of one value, such as "-0", "00" and "0", which must still
        // not compare as equal.
        string[] keys = ["-0", "00", "0", "-1", "x", "X", "", "9", "09", "-NjEtLV-", "-NjEtLV-0"];
        foreach (var a in keys)
        {
            foreach (var b in keys)
            {
                // Only signs are compared, as a comparer may return any magnitude.
                Assert.Equal(-Math.Sign(HostedKeyOrder.Compare(b, a)), Math.Sign(HostedKeyOrder.Compare(a, b)));
                Assert.Equal(a == b, HostedKeyOrder.Compare(a, b) == 0);
            }
        }
    }
}
