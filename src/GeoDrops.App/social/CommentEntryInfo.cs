using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.social;

/// <summary>Which comment an entry of the list shows, and who wrote it once "commentWriters" has said (null until then, and for comments from before writers were kept).</summary>
public sealed class CommentEntryInfo : Component
{
    public string DropKey { get; set; } = "";

    public string CommentId { get; set; } = "";

    public string? WriterUid { get; set; }
}
