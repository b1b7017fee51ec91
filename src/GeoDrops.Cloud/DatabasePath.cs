using System.Text;

namespace GeoDrops.Cloud;

/// <summary>
/// A database path as a list of keys, checked by the hosted service's key rules before anything is sent, so a
/// key can never smuggle a query, another path or a different host into a request URL.
/// </summary>
internal sealed class DatabasePath
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;

    private DatabasePath(IReadOnlyList<string> segments, string? invalidReason)
    {
        Segments = segments;
        InvalidReason = invalidReason;
    }

    public static DatabasePath Root { get; } = new([], null);

    public IReadOnlyList<string> Segments { get; }

    /// <summary>Why the path cannot be used; null for a valid path. Operations on an invalid path fault with it.</summary>
    public string? InvalidReason { get; }

    public string? Key => Segments.Count == 0 ? null : Segments[^1];

    public override string ToString() => string.Join('/', Segments);

    /// <summary>This path extended by a slash-separated relative path; empty segments are dropped.</summary>
    public DatabasePath Append(string? relativePath)
    {
        if (relativePath is null)
        {
            return new DatabasePath(Segments, InvalidReason ?? "A child path must not be null.");
        }
        var added = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var segments = new List<string>(Segments.Count + added.Length);
        segments.AddRange(Segments);
        segments.AddRange(added);
        var reason = InvalidReason;
        foreach (var key in added)
        {
            reason ??= KeyProblem(key);
        }
        if (reason is null && segments.Count > MaxDepth)
        {
            reason = "Path '" + string.Join('/', segments) + "' is deeper than " + MaxDepth.ToString(System.Globalization.CultureInfo.InvariantCulture) + " levels.";
        }
        return new DatabasePath(segments, reason);
    }

    /// <summary>Null when the key is allowed: non-empty, at most 768 bytes, none of . $ # [ ] / nor control characters.</summary>
    public static string? KeyProblem(string key)
    {
        if (key.Length == 0)
        {
            return "Keys must not be empty.";
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F)
            {
                return "Key '" + Printable(key) + "' contains a character that keys cannot contain (. $ # [ ] / or a control character).";
            }
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            return "A key is longer than " + MaxKeyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes.";
        }
        return null;
    }

    private static string Printable(string key)
    {
        var builder = new StringBuilder(Math.Min(key.Length, 64));
        foreach (var c in key.Length > 64 ? key[..64] : key)
        {
            builder.Append(c < 0x20 || c == 0x7F ? '?' : c);
        }
        return builder.ToString();
    }
}
