using System.Text;

namespace GeoDrops.Protocol;

/// <summary>
/// What a single database key may be: non-empty, at most 768 UTF-8 bytes, well-formed text, and none of
/// <c>. $ # [ ] /</c> nor an ASCII control character (0x00-0x1F, 0x7F).
/// </summary>
public static class DatabaseKey
{
    public const int MaxBytes = 768;

    /// <summary>The printable characters a key cannot hold, for messages.</summary>
    public const string ForbiddenCharacters = ". $ # [ ] /";

    public static bool IsValid(string key) => Check(key) == KeyFault.None;

    /// <summary>The first rule the key breaks, length before content (a key too long is reported as such).</summary>
    public static KeyFault Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            return KeyFault.Empty;
        }
        // Every UTF-16 unit is 1 to 3 UTF-8 bytes, so short keys need no count.
        if (key.Length > MaxBytes / 3 && Utf8ByteCount(key) > MaxBytes)
        {
            return KeyFault.TooLong;
        }
        var fault = KeyFault.None;
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (IsForbidden(c))
            {
                return KeyFault.ForbiddenCharacter;
            }
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                fault = KeyFault.NotWellFormed;
            }
        }
        return fault;
    }

    public static bool IsForbidden(char c) => c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F;

    // Counts a lone surrogate as the three bytes of its replacement, which is how it would go over the wire.
    private static int Utf8ByteCount(string key) => Encoding.UTF8.GetByteCount(key);
}
