using System.Globalization;

namespace GeoDrops.Ar;

/// <summary>Creates and keeps anchors. Anchor ids follow the session's seed and the order anchors are made in.</summary>
public sealed class ArAnchorManager
{
    private readonly ArSession _session;
    private readonly List<ArAnchor> _anchors = [];
    private long _made;

    internal ArAnchorManager(ArSession session) => _session = session;

    public IReadOnlyList<ArAnchor> Anchors => _anchors;

    public event EventHandler<ArAnchorsChangedEventArgs>? AnchorsChanged;

    /// <summary>An anchor that stays at a pose of session space.</summary>
    public ArAnchor AddAnchor(Pose pose) => Add(pose, null);

    /// <summary>An anchor on a plane, at a pose (usually a raycast hit on it); it moves with the plane's surface.</summary>
    /// <exception cref="ArgumentException">The plane is not one of the session's current planes.</exception>
    public ArAnchor AttachAnchor(ArPlane plane, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(plane);
        if (_session.PlaneManager.GetPlane(plane.TrackableId) != plane)
        {
            throw new ArgumentException($"{plane} is not a current plane of this session.", nameof(plane));
        }
        return Add(pose, plane);
    }

    /// <summary>The anchor with this id, or null.</summary>
    public ArAnchor? GetAnchor(TrackableId trackableId) => _anchors.Find(a => a.TrackableId == trackableId);

    /// <summary>Removes an anchor; false when it is not one of this manager's.</summary>
    public bool RemoveAnchor(ArAnchor anchor)
    {
        if (!_anchors.Remove(anchor))
        {
            return false;
        }
        AnchorsChanged?.Invoke(this, new ArAnchorsChangedEventArgs([], [], [anchor]));
        return true;
    }

    /// <summary>Moves the anchors attached to planes with their surfaces.</summary>
    internal void Follow()
    {
        List<ArAnchor>? updated = null;
        foreach (var anchor in _anchors)
        {
            if (anchor.Follow())
            {
                (updated ??= []).Add(anchor);
            }
        }
        if (updated is not null)
        {
            AnchorsChanged?.Invoke(this, new ArAnchorsChangedEventArgs([], updated, []));
        }
    }

    internal void RemoveAll()
    {
        if (_anchors.Count == 0)
        {
            return;
        }
        var removed = _anchors.ToArray();
        _anchors.Clear();
        foreach (var anchor in removed)
        {
            anchor.Detach();
        }
        AnchorsChanged?.Invoke(this, new ArAnchorsChangedEventArgs([], [], removed));
    }

    private ArAnchor Add(Pose pose, ArPlane? plane)
    {
        if (!pose.IsFinite)
        {
            throw new ArgumentException("An anchor's pose must be finite, with a non-zero rotation.", nameof(pose));
        }
        var id = TrackableId.Derive(_session.Options.Seed, "anchor", _session.Environment.Name,
            (++_made).ToString(CultureInfo.InvariantCulture));
        var anchor = new ArAnchor(id, pose with { Rotation = System.Numerics.Quaternion.Normalize(pose.Rotation) }, plane);
        _anchors.Add(anchor);
        AnchorsChanged?.Invoke(this, new ArAnchorsChangedEventArgs([anchor], [], []));
        return anchor;
    }
}
