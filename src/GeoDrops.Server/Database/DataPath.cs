using System.Globalization;

namespace GeoDrops.Server.Database;

/// <summary>Turns the raw request path (<c>/a/b%20c/.json</c>) into validated, percent-decoded keys.</summary>
internal static class DataPath
{
    public const string Suffix = ".json";

    public static string[] ParseRequestPath(string rawPath)
    {
        if (!rawPath.EndsWith(Suffix, StringComparison.Ordinal))
        {
            throw new DatabaseRequestException(404, "Not found: a database location ends in .json");
        }
        return ParseRelative(rawPath[..^Suffix.Length], isUrl: true);
    }

    /// <summary>
    /// Parses a slash-separated path by the shared path rules (empty segments dropped, as the hosted service does),
    /// answering a refused one with the hosted error. A URL path that does not decode strictly is refused too:
    /// read literally, <c>a%FFb</c> would name the key that <c>a%25FFb</c> names.
    /// </summary>
    public static string[] ParseRelative(string path, bool isUrl)
    {
        var parsed = DatabasePathSyntax.Parse(path, percentEncoded: isUrl);
        return parsed.Fault switch
        {
            PathFault.None => [.. parsed.Keys],
            PathFault.InvalidKey when parsed.KeyFault == KeyFault.TooLong
                => throw new DatabaseRequestException(400, "Invalid path: Key is longer than " + DatabaseKey.MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes"),
            PathFault.TooDeep
                => throw new DatabaseRequestException(400, "Invalid path: Path exceeds maximum depth of " + DatabasePathSyntax.MaxDepth.ToString(CultureInfo.InvariantCulture)),
            _ => throw new DatabaseRequestException(400, "Invalid path: Invalid token in path"),
        };
    }

    public static bool IsPrefixOf(IReadOnlyList<string> prefix, IReadOnlyList<string> path)
    {
        if (prefix.Count > path.Count)
        {
            return false;
        }
        for (int i = 0; i < prefix.Count; i++)
        {
            if (!string.Equals(prefix[i], path[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The path relative to a listener, in event form: <c>/</c> or <c>/a/b</c>.</summary>
    public static string RelativeEventPath(IReadOnlyList<string> path, int from)
    {
        return from >= path.Count ? "/" : "/" + string.Join('/', path.Skip(from));
    }

    public static string[] Concat(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        var result = new string[a.Count + b.Count];
        for (int i = 0; i < a.Count; i++)
        {
            result[i] = a[i];
        }
        for (int i = 0; i < b.Count; i++)
        {
            result[a.Count + i] = b[i];
        }
        return result;
    }
}
