using System.Text;

namespace GeoDrops.Ar;

/// <summary>
/// A hash that is the same on every machine and run (string.GetHashCode is randomised per process), for ids and
/// texture seeds derived from names.
/// </summary>
internal static class StableHash
{
    public static ulong Of(ulong seed, ReadOnlySpan<string> parts)
    {
        // FNV-1a over the UTF-8 bytes, each part closed by a zero byte so ("ab","c") and ("a","bc") differ,
        // then a final mix so nearby inputs spread over all 64 bits.
        var hash = 0xCBF29CE484222325UL ^ Mix(seed);
        Span<byte> buffer = stackalloc byte[256];
        foreach (var part in parts)
        {
            var bytes = Encoding.UTF8.GetByteCount(part) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(part, buffer)] : Encoding.UTF8.GetBytes(part);
            foreach (var b in bytes)
            {
                hash = (hash ^ b) * 0x100000001B3UL;
            }
            hash *= 0x100000001B3UL;
        }
        return Mix(hash);
    }

    /// <summary>The SplitMix64 finaliser.</summary>
    public static ulong Mix(ulong value)
    {
        value = (value ^ (value >> 30)) * 0xBF58476D1CE4E5B9UL;
        value = (value ^ (value >> 27)) * 0x94D049BB133111EBUL;
        return value ^ (value >> 31);
    }
}
