namespace GeoDrops.Engine;

/// <summary>The frame's time stamp and delta, the same for everything that runs within one frame.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds since the runtime started, read at the start of the frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds since the previous frame started.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }
}
