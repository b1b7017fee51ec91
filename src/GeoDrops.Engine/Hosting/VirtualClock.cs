using GeoDrops.Engine.Platform;

namespace GeoDrops.Engine.Hosting;

/// <summary>A clock that only moves when told to: the headless host advances it a fixed step per frame.</summary>
public sealed class VirtualClock : IClock
{
    private long _ticks;

    /// <summary>Time is kept in whole microseconds so that repeated steps add up exactly.</summary>
    public double Now => Interlocked.Read(ref _ticks) / 1_000_000.0;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * 1_000_000.0));
    }
}

/// <summary>The desktop's clock: a monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
