namespace GeoDrops.Protocol;

/// <summary>The keys of a parsed database path, or why it was refused (then the keys are those read so far).</summary>
public readonly record struct ParsedPath(IReadOnlyList<string> Keys, PathFault Fault, KeyFault KeyFault)
{
    public bool IsValid => Fault == PathFault.None;
}
