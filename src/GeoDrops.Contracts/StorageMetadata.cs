namespace GeoDrops.Contracts;

/// <summary>What the file store keeps about one stored object.</summary>
public sealed class StorageMetadata
{
    public string Bucket { get; init; } = "";

    /// <summary>The full object name.</summary>
    public string FullPath { get; init; } = "";

    /// <summary>The last segment of the object name.</summary>
    public string Name => FullPath[(FullPath.LastIndexOf('/') + 1)..];

    public string ContentType { get; init; } = "";

    public long SizeBytes { get; init; }

    public string Generation { get; init; } = "";

    public string? Md5Hash { get; init; }

    public DateTimeOffset? TimeCreated { get; init; }

    public DateTimeOffset? Updated { get; init; }

    /// <summary>The object's custom metadata (its writer's "writerUid", for one).</summary>
    public IReadOnlyDictionary<string, string> CustomMetadata { get; init; } = new Dictionary<string, string>();

    /// <summary>The tokens that make download URLs valid; the first one is used.</summary>
    public IReadOnlyList<string> DownloadTokens { get; init; } = [];
}
