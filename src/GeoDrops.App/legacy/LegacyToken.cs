namespace GeoDrops.App.legacy;

/// <summary>The six-character object name token of the older upload screens.</summary>
public static class LegacyToken
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>Six characters from "0123456789ABCDEF", each drawn on its own from the shared generator.</summary>
    public static string Next()
    {
        Span<char> token = stackalloc char[6];
        for (var i = 0; i < token.Length; i++)
        {
            token[i] = HexDigits[Random.Shared.Next(0, 16)];
        }
        return new string(token);
    }
}
