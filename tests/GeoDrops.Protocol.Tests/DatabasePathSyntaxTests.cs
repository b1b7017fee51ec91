namespace GeoDrops.Protocol.Tests;

public sealed class DatabasePathSyntaxTests
{
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("with%20space", "with space")]
    [InlineData("a%25FFb", "a%FFb")]
    [InlineData("%C3%A9", "é")]
    [InlineData("%c3%a9", "é")]
    [InlineData("%F0%9F%98%80", "\U0001F600")]
    [InlineData("é", "é")]
    [InlineData("a+b", "a+b")] // a plus is not a space in a path
    [InlineData("%2F", "/")] // decodes; the key rule refuses it afterwards
    [InlineData("%00", "\u0000")]
    [InlineData("a%FFb", null)] // 0xFF is never UTF-8
    [InlineData("%zz", null)]
    [InlineData("%4", null)]
    [InlineData("a%", null)]
    [InlineData("%", null)]
    [InlineData("%%41", null)]
    [InlineData("%E9", null)] // Latin-1, not UTF-8
    [InlineData("%C3", null)] // a sequence cut short
    [InlineData("%C3%28", null)]
    [InlineData("%C0%AF", null)] // an overlong form of '/'
    [InlineData("%ED%A0%80", null)] // a surrogate encoded as if it were a character
    [InlineData("%F4%90%80%80", null)] // beyond U+10FFFF
    public void Segments_are_percent_decoded_strictly(string segment, string? expected)
    {
        var ok = DatabasePathSyntax.TryUnescapeSegment(segment, out var key);

        Assert.Equal(expected is not null, ok);
        if (expected is not null)
        {
            Assert.Equal(expected, key);
        }
    }

    public static TheoryData<string, bool, string[], PathFault, KeyFault> Paths => new()
    {
        // path, percent-encoded, keys (read so far when refused), fault, key fault
        { "", true, [], PathFault.None, KeyFault.None },
        { "/", true, [], PathFault.None, KeyFault.None },
        { "/a/b%20c/", true, ["a", "b c"], PathFault.None, KeyFault.None },
        { "a//b", false, ["a", "b"], PathFault.None, KeyFault.None },
        { "a%FFb", false, ["a%FFb"], PathFault.None, KeyFault.None },
        { "x/a%FFb", true, ["x"], PathFault.InvalidEscape, KeyFault.None },
        { "x/%zz/y", true, ["x"], PathFault.InvalidEscape, KeyFault.None },
        { "a/b%2Fc", true, ["a"], PathFault.InvalidKey, KeyFault.ForbiddenCharacter },
        { "a.b", true, [], PathFault.InvalidKey, KeyFault.ForbiddenCharacter },
        { "a/%01", true, ["a"], PathFault.InvalidKey, KeyFault.ForbiddenCharacter },
        { "a/" + new string('k', 769), false, ["a"], PathFault.InvalidKey, KeyFault.TooLong },
        { Levels(32), false, Keys(32), PathFault.None, KeyFault.None },
        { Levels(33), false, Keys(33), PathFault.TooDeep, KeyFault.None },
        // A bad segment is named before the depth, wherever it sits.
        { Levels(40) + "/%zz", true, Keys(40), PathFault.InvalidEscape, KeyFault.None },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_are_parsed_into_keys_or_refused_with_the_first_fault(string path, bool percentEncoded, string[] keys,
        PathFault fault, KeyFault keyFault)
    {
        var parsed = DatabasePathSyntax.Parse(path, percentEncoded);

        Assert.Equal(fault, parsed.Fault);
        Assert.Equal(keyFault, parsed.KeyFault);
        Assert.Equal(fault == PathFault.None, parsed.IsValid);
        Assert.Equal(keys, parsed.Keys);
    }

    private static string[] Keys(int count) => [.. Enumerable.Range(0, count).Select(i => "k" + i)];

    private static string Levels(int count) => string.Join('/', Keys(count));
}
