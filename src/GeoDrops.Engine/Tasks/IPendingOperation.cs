namespace GeoDrops.Engine.Tasks;

/// <summary>
/// Something that finishes in the background (a web request, a media preparation). A frame task that yields
/// one is resumed on the first frame after <see cref="IsDone"/> turns true.
/// </summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
