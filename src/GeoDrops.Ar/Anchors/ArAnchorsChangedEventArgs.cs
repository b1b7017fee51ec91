/*
 * Tells AnchorsChanged listeners what changed; ArAnchorManager fills one of the three lists per
 * event, leaving the others empty.
 */
namespace GeoDrops.Ar;

public sealed class ArAnchorsChangedEventArgs(IReadOnlyList<ArAnchor> added, IReadOnlyList<ArAnchor> updated, IReadOnlyList<ArAnchor> removed) : EventArgs
{
    public IReadOnlyList<ArAnchor> Added { get; } = added;

    public IReadOnlyList<ArAnchor> Updated { get; } = updated;

    public IReadOnlyList<ArAnchor> Removed { get; } = removed;
}
