/*
 * Checks the order of children from two sides: directly on KeyOrder and PushIdGenerator, and
 * through a running server whose JSON output is read in document order. Keys that parse as 32-bit
 * integers come first by value, and the rest follow as ordinal text. Push keys rely on the text
 * part, since they must sort in the order they were made.
 */
using System.Text.Json;
using GeoDrops.Server.Database;

namespace GeoDrops.Server.Tests;

/// <summary>Children come back in the hosted key order; push keys sort in creation order.</summary>
public sealed class KeyOrderTests : IClassFixture<RunningServer>
{
    private readonly RunningServer server;

    public KeyOrderTests(RunningServer server)
    {
        this.server = server;
    }

    /// <summary>
    /// 7 and 007 have the same value, so the shorter leads; 0, -0 and 00 also tie, and the two of
    /// equal length fall back to ordinal order. 2147483648 is one past the 32-bit range and is
    /// therefore sorted as text, after +3.
    /// </summary>
    [Theory]
    // Integer-like keys first by value (negative, leading zeros, ties to the shorter), then ordinal.
    [InlineData("b,10,a,2,-1,007,7,2147483647,2147483648,-2147483649,A,-NjEtLV-abc,_x,Z,+3",
        "-1,2,7,007,10,2147483647,+3,-2147483649,-NjEtLV-abc,2147483648,A,Z,_x,a,b")]
    [InlineData("0,00,-0,1,01", "0,-0,00,1,01")]
    [InlineData("-2147483648,-2147483647,0000000000001,9", "-2147483648,-2147483647,0000000000001,9")]
    [InlineData("é,z,Z,ä", "Z,z,ä,é")]
    public async Task Server_writes_children_in_key_order(string written, string expected)
    {
        string ns = "k" + Guid.NewGuid().ToString("N");
        var keys = written.Split(',');
        string body = "{" + string.Join(',', keys.Select(k => JsonSerializer.Serialize(k) + ":\"v\"")) + "}";
        using (var put = await server.SendAsync(HttpMethod.Put, $"/node.json?ns={ns}", body))
        {
            Assert.True(put.IsSuccessStatusCode, await put.Content.ReadAsStringAsync());
        }
        using var document = JsonDocument.Parse(await server.GetTextAsync($"/node.json?ns={ns}"));
        // JsonDocument enumerates members as they appear in the text, so the joined names show the
        // order the server wrote.
        Assert.Equal(expected, string.Join(',', document.RootElement.EnumerateObject().Select(p => p.Name)));
    }

    [Fact]
    public void Keys_that_are_not_32_bit_integers_sort_as_text()
    {
        foreach (var key in new[] { "+3", "1.5", " 7", "2147483648", "-2147483649", "", "-", "7 " })
        {
            Assert.False(KeyOrder.TryParseIntegerKey(key, out _), key);
        }
        // A sign and leading zeros are allowed in an integer key, so -0007 yields -7.
        Assert.True(KeyOrder.TryParseIntegerKey("-0007", out int value));
        Assert.Equal(-7, value);
    }

    [Fact]
    public void Push_keys_made_within_one_millisecond_still_increase()
    {
        // The clock is frozen, so the keys share their first eight characters and the increase
        // must come from the rest.
        var generator = new PushIdGenerator(() => 1700000000000);
        var keys = Enumerable.Range(0, 5000).Select(_ => generator.Next()).ToList();
        Assert.All(keys, k => Assert.StartsWith("-NjEtLV-", k));
        Assert.Equal(keys, keys.OrderBy(k => k, StringComparer.Ordinal));
        // Sorting alone would not reveal duplicates, because equal keys stay where they are in a
        // stable sort.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(keys, keys.OrderBy(k => k, KeyOrder.Instance));
    }

    [Fact]
    public void Push_keys_keep_increasing_when_the_clock_steps_back()
    {
        long now = 1735689600000;
        var generator = new PushIdGenerator(() => now);
        string first = generator.Next();
        Assert.StartsWith("-OFU9Mk-", first);
        // The generator reads the clock through a lambda that captures this variable, so it now
        // sees a time one minute earlier. The second key must still sort after the first.
        now -= 60_000;
        string second = generator.Next();
        Assert.True(string.CompareOrdinal(first, second) < 0);
    }

    [Fact]
    public async Task Posted_children_are_read_back_in_posting_order()
    {
        string ns = "q" + Guid.NewGuid().ToString("N");
        var made = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // Each post is awaited before the next is sent, which makes the posting order
            // definite. The loop index is the value, so names and values can both be checked
            // against it.
            using var response = await server.SendAsync(HttpMethod.Post, $"/users.json?ns={ns}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            made.Add(answer.RootElement.GetProperty("name").GetString()!);
        }
        using var document = JsonDocument.Parse(await server.GetTextAsync($"/users.json?ns={ns}"));
        var read = document.RootElement.EnumerateObject().ToList();
        Assert.Equal(made, read.Select(p => p.Name));
        Assert.Equal(Enumerable.Range(0, 60), read.Select(p => p.Value.GetInt32()));
    }
}
