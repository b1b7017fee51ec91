/*
 * Parses and extends file store addresses as immutable values. Parse splits the text into bucket
 * and path, then hands the path to Append, which also serves child references, so both routes
 * share one normalisation and one name check. Problems are not thrown but kept in InvalidReason,
 * which RestStorageReference checks before it sends anything.
 */
using System.Text;

namespace GeoDrops.Cloud;

/// <summary>
/// A bucket and an object name inside it. Names are data: they are sent only as one percent-encoded URL
/// segment or query value, and names the hosted service refuses are refused here before anything is sent.
/// </summary>
internal sealed class StorageLocation
{
    public const int MaxNameBytes = 1024;

    private StorageLocation(string bucket, string path, string? invalidReason)
    {
        Bucket = bucket;
        Path = path;
        InvalidReason = invalidReason;
    }

    public string Bucket { get; }

    /// <summary>The object name: segments joined by "/", no empty segments.</summary>
    public string Path { get; }

    /// <summary>
    /// Null when the location is usable. The first problem found wins and passes to all locations
    /// appended to this one.
    /// </summary>
    public string? InvalidReason { get; }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and returns the whole path;
    /// the bucket root gives an empty name.
    /// </summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>From "gs://bucket[/path]" or a bare bucket name.</summary>
    public static StorageLocation Parse(string? url)
    {
        var text = url?.Trim() ?? "";
        string bucket;
        string path;
        if (text.StartsWith("gs://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = text["gs://".Length..];
            var slash = rest.IndexOf('/');
            bucket = slash < 0 ? rest : rest[..slash];
            path = slash < 0 ? "" : rest[(slash + 1)..];
        }
        else if (text.Contains("://", StringComparison.Ordinal))
        {
            return new StorageLocation("", "", "A file store reference needs a gs:// URL, not '" + text + "'.");
        }
        else
        {
            bucket = text;
            path = "";
        }
        var reason = BucketProblem(bucket);
        return new StorageLocation(bucket, "", reason).Append(path);
    }

    public StorageLocation Append(string? relativePath)
    {
        if (relativePath is null)
        {
            return new StorageLocation(Bucket, Path, InvalidReason ?? "A child path must not be null.");
        }
        var segments = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            // An empty path or one of slashes only adds nothing, so the same instance is returned.
            return this;
        }
        var path = Path.Length == 0 ? string.Join('/', segments) : Path + "/" + string.Join('/', segments);
        // The check covers the joined name, because the length limit applies to the whole and not
        // to the appended piece.
        return new StorageLocation(Bucket, path, InvalidReason ?? NameProblem(path));
    }

    private static string? BucketProblem(string bucket)
    {
        if (bucket.Length == 0)
        {
            return "No storage bucket is configured.";
        }
        foreach (var c in bucket)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            {
                return "'" + bucket + "' is not a bucket name.";
            }
        }
        return null;
    }

    private static string? NameProblem(string path)
    {
        if (path.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            return "Object names cannot contain line breaks or NUL characters.";
        }
        // Counts encoded bytes, not characters: 512 times "é" makes 1024 bytes and passes, 513
        // makes 1026 and is refused.
        if (Encoding.UTF8.GetByteCount(path) > MaxNameBytes)
        {
            return "An object name is longer than 1024 bytes.";
        }
        return null;
    }
}
