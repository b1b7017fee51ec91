/*
 * Tests PushIdGenerator with injected clocks, and in one case an injected random draw, so that
 * time can stand still, run on or step back as a case needs. Two tests pin the time prefix and the
 * alphabet, because keys can sort by age only if the digits themselves are in ASCII order. The
 * others take thousands of keys from one generator, in sequence or from parallel loops, and check
 * that they are distinct or sorted.
 */
namespace GeoDrops.Protocol.Tests;

public sealed class PushIdGeneratorTests
{
    /// <summary>
    /// Time 0 gives eight times '-', the lowest digit; the other 12 of the 20 characters are only
    /// checked against the alphabet.
    /// </summary>
    [Theory]
    [InlineData(1700000000000L, "-NjEtLV-")]
    [InlineData(1735689600000L, "-OFU9Mk-")]
    [InlineData(0L, "--------")]
    public void The_first_eight_characters_encode_the_millisecond(long time, string prefix)
    {
        var key = new PushIdGenerator(() => time).Next();

        Assert.Equal(20, key.Length);
        Assert.StartsWith(prefix, key, StringComparison.Ordinal);
        Assert.All(key, c => Assert.Contains(c, PushIdGenerator.Alphabet));
    }

    [Fact]
    public void The_alphabet_is_in_ascii_order_and_holds_no_character_a_key_or_url_segment_cannot()
    {
        Assert.Equal(64, PushIdGenerator.Alphabet.Distinct().Count());
        // Order sorts by character code, so equality means a larger digit is also a larger
        // character.
        Assert.Equal(PushIdGenerator.Alphabet, new string([.. PushIdGenerator.Alphabet.Order()]));
        Assert.All(PushIdGenerator.Alphabet, c => Assert.False(DatabaseKey.IsForbidden(c), c.ToString()));
        Assert.Equal(PushIdGenerator.Alphabet, DatabasePathSyntax.EscapeSegment(PushIdGenerator.Alphabet));
    }

    public static TheoryData<string, long[], int?, string?> Clocks => new()
    {
        // name, successive clock readings (the last one repeats), random draw (null: real randomness),
        // the time part every key keeps (null: it moves on)
        { "one millisecond", [1700000000000L], null, "-NjEtLV-" },
        { "advancing", [1700000000000L, 1700000000001L, 1700000000002L, 1700000064000L], null, null },
        { "stepping back", [1700000000500L, 1700000000100L, 1700000000100L], null, null },
        { "stepping back a minute", [1735689600000L, 1735689540000L], null, "-OFU9Mk-" },
        // Every draw is the largest digit: the random part cannot grow within the millisecond.
        { "random part exhausted", [1700000000000L], 63, null },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Keys_sort_in_creation_order(string clock, long[] readings, int? randomDraw, string? timePart)
    {
        // Each clock call takes the next reading and then stays on the last, so most of the 5000
        // keys are made while the clock stands still.
        var reading = 0;
        var generator = new PushIdGenerator(
            () => readings[Math.Min(reading++, readings.Length - 1)],
            randomDraw is { } fixedDraw ? () => fixedDraw : null);

        var keys = Enumerable.Range(0, 5000).Select(_ => generator.Next()).ToList();

        // Equal keys side by side would still pass the order checks below, so repeats need this
        // check of their own.
        Assert.True(keys.Distinct().Count() == keys.Count, clock + ": keys repeat");
        Assert.Equal(keys, keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(keys, keys.OrderBy(k => k, KeyOrder.Instance));
        if (timePart is not null)
        {
            Assert.All(keys, k => Assert.StartsWith(timePart, k, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Keys_made_on_many_threads_at_once_are_all_distinct()
    {
        // The frozen clock gives the parallel loops no help from time in telling their keys apart.
        var generator = new PushIdGenerator(() => 1700000000000L);

        var keys = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                keys.Add(generator.Next());
            }
        });

        Assert.Equal(8000, keys.Distinct().Count());
    }
}
