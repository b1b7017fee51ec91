namespace GeoDrops.Server.Persistence;

/// <summary>A write's batch could not be committed; nothing of it was stored. The caller may retry.</summary>
internal sealed class CommitFailedException(string message, Exception inner) : Exception(message, inner);
