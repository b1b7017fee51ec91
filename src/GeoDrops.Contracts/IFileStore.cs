namespace GeoDrops.Contracts;

/// <summary>The cloud file store: objects in buckets, reached through references.</summary>
public interface IFileStore
{
    /// <summary>The reference to the configured bucket's root.</summary>
    IStorageReference RootReference { get; }

    /// <summary>A reference from a "gs://&lt;bucket&gt;[/&lt;path&gt;]" URL (a bare bucket name is accepted too).</summary>
    IStorageReference GetReferenceFromUrl(string url);
}
