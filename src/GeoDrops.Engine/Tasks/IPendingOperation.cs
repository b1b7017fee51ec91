namespace GeoDrops.Engine.Tasks;

/// <summary>
/// Something that finishes in the background (a web request, a media preparation). A frame task that yields
/// one is resumed on the first frame after <see cref="IsDone"/> turns true.
/// </summary>
public interface IPendingOperation
{
    bool IsDone { get; }

    /// <summary>
    /// Completes when the operation is done, for a host that sleeps between frames to be woken then; null when
    /// the operation can only be polled (the host then looks again a few times a second).
    /// </summary>
    Task? Completion => null;
}
