/*
 * Converts between bytes and base64url by swapping two alphabet characters and dropping or
 * restoring the padding around the platform's ordinary base64.
 */
namespace GeoDrops.Server.Auth;

/// <summary>The unpadded URL-safe base64 of JSON web tokens and keys.</summary>
internal static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes)
        => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Null for anything that is not base64url.</summary>
    public static byte[]? TryDecode(string text)
    {
        // Without this test, text in the ordinary alphabet would decode too, since '-' and '+'
        // become the same character below.
        if (text.Contains('=', StringComparison.Ordinal) || text.Contains('+', StringComparison.Ordinal) || text.Contains('/', StringComparison.Ordinal))
        {
            return null;
        }
        string padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding to a multiple of four: "TQ" becomes "TQ==", one byte. A remainder
        // of 1 is impossible, as a single character carries only six bits.
        switch (padded.Length % 4)
        {
            case 1:
                return null;
            case 2:
                padded += "==";
                break;
            case 3:
                padded += "=";
                break;
        }
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
