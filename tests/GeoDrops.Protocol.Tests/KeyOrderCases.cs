namespace GeoDrops.Protocol.Tests;

/// <summary>Keys as written and the order the hosted service visits them in; shared by the rule's and the back end's tests.</summary>
public static class KeyOrderCases
{
    public static TheoryData<string, string[], string[]> Orders => new()
    {
        // name, keys as written, keys in order
        {
            "integers by value, then the rest as ordinal text",
            ["b", "10", "a", "2", "-1", "007", "7", "2147483647", "2147483648", "-2147483649", "A", "-NjEtLV-abc", "_x", "Z", "1.5", "+3"],
            ["-1", "2", "7", "007", "10", "2147483647", "+3", "-2147483649", "-NjEtLV-abc", "1.5", "2147483648", "A", "Z", "_x", "a", "b"]
        },
        { "equal values: shorter first, then the text", ["0", "00", "-0", "1", "01"], ["0", "-0", "00", "1", "01"] },
        { "the 32-bit ends and long zero runs", ["-2147483648", "-2147483647", "0000000000001", "9"], ["-2147483648", "-2147483647", "0000000000001", "9"] },
        { "non-ASCII text by code unit, not by culture", ["é", "z", "Z", "ä"], ["Z", "z", "ä", "é"] },
        // UTF-16 code units, not code points: a surrogate pair sorts below the private-use and specials blocks.
        { "astral characters by their surrogates", ["\uFFFD", "\U0001F600", "\uE000"], ["\U0001F600", "\uE000", "\uFFFD"] },
    };
}
