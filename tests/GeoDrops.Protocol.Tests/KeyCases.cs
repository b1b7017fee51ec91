namespace GeoDrops.Protocol.Tests;

/// <summary>Keys and the rule each breaks; shared by the rule's and the back end's tests.</summary>
public static class KeyCases
{
    public static TheoryData<string, KeyFault> Keys => new()
    {
        { "a", KeyFault.None },
        { "-NjEtLV-abcdefghijkl", KeyFault.None },
        { "with space", KeyFault.None },
        { "100%", KeyFault.None },
        { "a%FFb", KeyFault.None },
        { "a+b", KeyFault.None },
        { "~!*'()@&=,;:?", KeyFault.None },
        { "é", KeyFault.None },
        { "\U0001F600", KeyFault.None },
        { "\u0085", KeyFault.None }, // only ASCII control characters are refused
        { new string('k', 768), KeyFault.None },
        { string.Concat(Enumerable.Repeat("é", 384)), KeyFault.None },
        { string.Concat(Enumerable.Repeat("\U0001F600", 192)), KeyFault.None },
        { "", KeyFault.Empty },
        { new string('k', 769), KeyFault.TooLong },
        { string.Concat(Enumerable.Repeat("é", 385)), KeyFault.TooLong },
        { string.Concat(Enumerable.Repeat("\U0001F600", 193)), KeyFault.TooLong },
        { new string('k', 768) + ".", KeyFault.TooLong }, // length is reported before content
        { "x.y", KeyFault.ForbiddenCharacter },
        { "b$", KeyFault.ForbiddenCharacter },
        { "a#b", KeyFault.ForbiddenCharacter },
        { "a[b", KeyFault.ForbiddenCharacter },
        { "a]b", KeyFault.ForbiddenCharacter },
        { "a/b", KeyFault.ForbiddenCharacter },
        { "\u0000", KeyFault.ForbiddenCharacter },
        { "x\u0001", KeyFault.ForbiddenCharacter },
        { "tab\t", KeyFault.ForbiddenCharacter },
        { "x\u007f", KeyFault.ForbiddenCharacter },
    };

    /// <summary>
    /// Keys holding a lone surrogate, which has no UTF-8 form: a URL built from one would name U+FFFD instead. Kept
    /// out of theory data, whose serialisation would replace the surrogate before the test saw it.
    /// </summary>
    public static IReadOnlyList<string> NotWellFormed { get; } = ["\ud800", "a\udc00b", "\U0001F600"[..1], "\U0001F600"[1..]];
}
