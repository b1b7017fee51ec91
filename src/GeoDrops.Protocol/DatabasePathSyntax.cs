using System.Buffers;
using System.Text.Unicode;

namespace GeoDrops.Protocol;

/// <summary>
/// How a database path is written: keys joined by <c>/</c>, empty segments ignored, at most 32 levels below the
/// root. In a URL each key is percent-encoded as UTF-8; decoding is strict, so no two different URLs name the same
/// key: <c>a%FFb</c> (not UTF-8) and <c>a%zz</c> (not an escape) are refused rather than read as the literal text
/// that <c>a%25FFb</c> and <c>a%25zz</c> stand for. A <c>+</c> is an ordinary character in a path.
/// </summary>
public static class DatabasePathSyntax
{
    public const int MaxDepth = 32;

    public static string[] SplitSegments(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Split('/', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Reads a slash-separated path into keys, percent-decoding each segment first when it came from a URL. The
    /// first fault found wins: a bad escape or key in an earlier segment before too many segments.
    /// </summary>
    public static ParsedPath Parse(string path, bool percentEncoded)
    {
        var segments = SplitSegments(path);
        var keys = new List<string>(segments.Length);
        foreach (var segment in segments)
        {
            string key;
            if (!percentEncoded)
            {
                key = segment;
            }
            else if (!TryUnescapeSegment(segment, out var decoded))
            {
                return new ParsedPath(keys, PathFault.InvalidEscape, KeyFault.None);
            }
            else
            {
                key = decoded;
            }
            var keyFault = DatabaseKey.Check(key);
            if (keyFault != KeyFault.None)
            {
                return new ParsedPath(keys, PathFault.InvalidKey, keyFault);
            }
            keys.Add(key);
        }
        return keys.Count > MaxDepth
            ? new ParsedPath(keys, PathFault.TooDeep, KeyFault.None)
            : new ParsedPath(keys, PathFault.None, KeyFault.None);
    }

    /// <summary>A key as one URL path segment: UTF-8, every byte outside the unreserved set as %XX.</summary>
    public static string EscapeSegment(string key) => Uri.EscapeDataString(key);

    /// <summary>Decodes %XX escapes strictly; false for a malformed escape or bytes that are not valid UTF-8.</summary>
    public static bool TryUnescapeSegment(string segment, out string key)
    {
        ArgumentNullException.ThrowIfNull(segment);
        key = segment;
        if (!segment.Contains('%', StringComparison.Ordinal))
        {
            // Unescaped text is taken as it is; the key rules refuse a lone surrogate in it.
            return true;
        }
        var rented = ArrayPool<byte>.Shared.Rent(segment.Length * 3);
        try
        {
            var length = 0;
            var i = 0;
            while (i < segment.Length)
            {
                if (segment[i] == '%')
                {
                    if (i + 2 >= segment.Length)
                    {
                        return false;
                    }
                    var high = HexValue(segment[i + 1]);
                    var low = HexValue(segment[i + 2]);
                    if (high < 0 || low < 0)
                    {
                        return false;
                    }
                    rented[length++] = (byte)((high << 4) | low);
                    i += 3;
                    continue;
                }
                var end = segment.IndexOf('%', i);
                if (end < 0)
                {
                    end = segment.Length;
                }
                if (Utf8.FromUtf16(segment.AsSpan(i, end - i), rented.AsSpan(length), out _, out var written,
                        replaceInvalidSequences: false) != OperationStatus.Done)
                {
                    return false;
                }
                length += written;
                i = end;
            }
            var chars = new char[length];
            if (Utf8.ToUtf16(rented.AsSpan(0, length), chars, out _, out var charCount,
                    replaceInvalidSequences: false) != OperationStatus.Done)
            {
                return false;
            }
            key = new string(chars, 0, charCount);
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
