namespace GeoDrops.Engine.Platform;

/// <summary>
/// Where frame time comes from. The desktop reads a monotonic stopwatch; the headless host advances a
/// fixed step per frame, so tests run on virtual time.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, read once at the start of each frame.</summary>
    double Now { get; }
}
