namespace GeoDrops.Server.Database;

/// <summary>The outcome of one database write.</summary>
internal sealed record DatabaseWriteResult(bool PreconditionFailed, string? PushKey, DataNode? CurrentValue, string ETag);
