/*
 * Tests KeyOrder on its own: the sorted sequences of KeyOrderCases, the recognition of integer
 * keys, and the laws a comparer must obey for sorting to be reliable.
 */
namespace GeoDrops.Protocol.Tests;

public sealed class KeyOrderTests
{
    [Theory]
    [MemberData(nameof(KeyOrderCases.Orders), MemberType = typeof(KeyOrderCases))]
    public void Keys_sort_in_the_hosted_order(string name, string[] written, string[] expected)
    {
        Assert.True(expected.SequenceEqual(written.OrderBy(k => k, KeyOrder.Instance)), name);
        // OrderBy is stable, so keys that wrongly compare as equal keep their input order. Sorting
        // the reversed input as well exposes such ties, as with "0" and "00".
        Assert.True(expected.SequenceEqual(written.Reverse().OrderBy(k => k, KeyOrder.Instance)), name + " (reversed input)");
    }

    /// <summary>
    /// Leading zeros and "-0" count as integers if the value fits 32 bits; a plus sign, spaces or
    /// one step past either end make the key text. A refused key must also leave the parsed value
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("00", true, 0)]
    [InlineData("-0", true, 0)]
    [InlineData("007", true, 7)]
    [InlineData("-0007", true, -7)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("0000000000001", true, 1)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649", false, 0)]
    [InlineData("12345678901", false, 0)]
    [InlineData("+3", false, 0)]
    [InlineData(" 7", false, 0)]
    [InlineData("7 ", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("--1", false, 0)]
    [InlineData("٣", false, 0)] // a non-ASCII digit is text, not a number
    public void Integer_keys_are_recognised_by_the_hosted_rule(string key, bool isInteger, int value)
    {
        Assert.Equal(isInteger, KeyOrder.TryParseIntegerKey(key, out var parsed));
        Assert.Equal(value, parsed);
    }

    [Fact]
    public void The_order_is_a_consistent_total_order()
    {
        // Mixes equal integer values, negative numbers, ordinary text, the empty key and a
        // surrogate pair, so comparisons cross between the integer and text groups.
        string[] keys = ["-0", "00", "0", "-1", "x", "X", "", "9", "09", "-NjEtLV-", "-NjEtLV-0", "\U0001F600", "\uFFFD"];
        foreach (var a in keys)
        {
            foreach (var b in keys)
            {
                // Swapping the arguments must flip the sign. Only signs are compared, as a
                // comparer may return any magnitude.
                Assert.Equal(-Math.Sign(KeyOrder.Instance.Compare(b, a)), Math.Sign(KeyOrder.Instance.Compare(a, b)));
                // Only identical strings may tie: "0", "00" and "-0" share a value yet must still
                // be ordered.
                Assert.Equal(a == b, KeyOrder.Instance.Compare(a, b) == 0);
                foreach (var c in keys)
                {
                    // Transitivity: if a comes before b and b before c, then a must come before c.
                    if (KeyOrder.Instance.Compare(a, b) < 0 && KeyOrder.Instance.Compare(b, c) < 0)
                    {
                        Assert.True(KeyOrder.Instance.Compare(a, c) < 0, $"{a} < {b} < {c}");
                    }
                }
            }
        }
    }
}
