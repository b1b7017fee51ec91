/*
 * Applies the KeyCases tables to DatabaseKey directly, without a back end, and checks that valid
 * keys survive escaping and unescaping.
 */
namespace GeoDrops.Protocol.Tests;

public sealed class DatabaseKeyTests
{
    [Theory]
    [MemberData(nameof(KeyCases.Keys), MemberType = typeof(KeyCases))]
    public void Each_key_is_judged_by_the_shared_rule(string key, KeyFault expected)
    {
        Assert.Equal(expected, DatabaseKey.Check(key));
        // IsValid must agree with Check: true exactly when there is no fault.
        Assert.Equal(expected == KeyFault.None, DatabaseKey.IsValid(key));
    }

    [Fact]
    public void A_key_with_a_lone_surrogate_is_not_well_formed()
    {
        Assert.All(KeyCases.NotWellFormed, key => Assert.Equal(KeyFault.NotWellFormed, DatabaseKey.Check(key)));
    }

    [Theory]
    [MemberData(nameof(KeyCases.Keys), MemberType = typeof(KeyCases))]
    public void A_valid_key_survives_the_trip_through_a_url_segment(string key, KeyFault fault)
    {
        // The table also holds refused keys, which have no trip to make.
        if (fault != KeyFault.None)
        {
            return;
        }
        var segment = DatabasePathSyntax.EscapeSegment(key);

        // Left raw, any of these three would end the segment early when the URL is parsed.
        Assert.DoesNotContain('/', segment);
        Assert.DoesNotContain('?', segment);
        Assert.DoesNotContain('#', segment);
        Assert.True(DatabasePathSyntax.TryUnescapeSegment(segment, out var decoded), segment);
        Assert.Equal(key, decoded);
    }
}
