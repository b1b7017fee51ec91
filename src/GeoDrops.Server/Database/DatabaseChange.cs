namespace GeoDrops.Server.Database;

/// <summary>A committed write, as event streams need it: one location set, or a set of children updated.</summary>
internal sealed record DatabaseChange(string Namespace, string[] Path, DataNode? Value, List<(string[] Path, DataNode? Value)>? Update);
