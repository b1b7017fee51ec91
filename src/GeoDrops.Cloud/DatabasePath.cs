using System.Globalization;
using System.Text;
using GeoDrops.Protocol;

namespace GeoDrops.Cloud;

/// <summary>
/// A database path as a list of keys, checked by the key and path rules the back ends apply before anything is
/// sent, so a key can never smuggle a query, another path or a different host into a request URL.
/// </summary>
internal sealed class DatabasePath
{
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
        var added = DatabasePathSyntax.SplitSegments(relativePath);
        var segments = new List<string>(Segments.Count + added.Length);
        segments.AddRange(Segments);
        segments.AddRange(added);
        var reason = InvalidReason;
        foreach (var key in added)
        {
            reason ??= KeyProblem(key);
        }
        if (reason is null && segments.Count > DatabasePathSyntax.MaxDepth)
        {
            reason = "Path '" + string.Join('/', segments) + "' is deeper than " + DatabasePathSyntax.MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels.";
        }
        return new DatabasePath(segments, reason);
    }

    /// <summary>Null when the key is allowed by <see cref="DatabaseKey"/>; otherwise why not, in words.</summary>
    public static string? KeyProblem(string key) => DatabaseKey.Check(key) switch
    {
        KeyFault.None => null,
        KeyFault.Empty => "Keys must not be empty.",
        KeyFault.TooLong => "A key is longer than " + DatabaseKey.MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes.",
        KeyFault.NotWellFormed => "A key is not well-formed text: it holds a lone surrogate, which has no UTF-8 form.",
        _ => "Key '" + Printable(key) + "' contains a character that keys cannot contain (" + DatabaseKey.ForbiddenCharacters + " or a control character).",
    };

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
