namespace GeoDrops.Ar;

/// <summary>What a frame changed among the planes: each list holds planes in the order they were handled.</summary>
public sealed class ArPlanesChangedEventArgs(IReadOnlyList<ArPlane> added, IReadOnlyList<ArPlane> updated, IReadOnlyList<ArPlane> removed) : EventArgs
{
    public IReadOnlyList<ArPlane> Added { get; } = added;

    public IReadOnlyList<ArPlane> Updated { get; } = updated;

    public IReadOnlyList<ArPlane> Removed { get; } = removed;
}
