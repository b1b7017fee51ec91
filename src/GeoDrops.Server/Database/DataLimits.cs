using System.Text;

namespace GeoDrops.Server.Database;

/// <summary>The hosted service's limits on keys and tree depth.</summary>
internal static class DataLimits
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;

    /// <summary>Non-empty, at most 768 UTF-8 bytes, none of <c>. $ # [ ] /</c> or ASCII control characters.</summary>
    public static bool IsValidKey(string key)
    {
        if (key.Length == 0 || key.Length > MaxKeyBytes && Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F)
            {
                return false;
            }
        }
        return Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes;
    }

    public static bool IsKeyTooLong(string key) => Encoding.UTF8.GetByteCount(key) > MaxKeyBytes;
}
