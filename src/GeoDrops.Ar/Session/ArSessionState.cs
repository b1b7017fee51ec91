namespace GeoDrops.Ar;

/// <summary>The session's life: not started, looking for enough to track, tracking.</summary>
public enum ArSessionState
{
    /// <summary>Not started, or reset; nothing is tracked.</summary>
    None,

    /// <summary>Started, waiting for a few frames that show enough feature points.</summary>
    Initializing,

    /// <summary>The device is tracked: planes are detected, raycasts hit, anchors hold.</summary>
    Tracking,
}
