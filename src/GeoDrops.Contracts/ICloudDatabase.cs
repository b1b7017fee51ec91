namespace GeoDrops.Contracts;

/// <summary>The realtime JSON database: one tree, reached through references to its paths.</summary>
public interface ICloudDatabase
{
    /// <summary>The reference to the root of the tree.</summary>
    IDatabaseReference RootReference { get; }

    /// <summary>A reference to a slash-separated path below the root ("users/-Nabc/comments"); empty segments are dropped.</summary>
    IDatabaseReference GetReference(string path);
}
