namespace GeoDrops.Engine.Net;

/// <summary>
/// How long a download may take once it has started: the longest pause between two reads of the body, the
/// whole request from sending to the last byte, and the slowest pace a body may keep: fewer than
/// <see cref="MinimumBytesPerSecond"/> on average over any <see cref="RateWindow"/> (counted from the headers,
/// window after window) ends it. A server that sends its headers and then stalls or trickles is ended by these,
/// long before the overall limit.
/// </summary>
public sealed record WebRequestTimeouts(TimeSpan Idle, TimeSpan Overall, long MinimumBytesPerSecond = 1024, TimeSpan RateWindow = default)
{
    public static WebRequestTimeouts Default { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(10));

    /// <summary>The window the minimum rate is averaged over; 15 s unless given.</summary>
    public TimeSpan RateWindow { get; init; } = RateWindow > TimeSpan.Zero ? RateWindow : TimeSpan.FromSeconds(15);

    /// <summary>The bytes each window must bring; 0 turns the rate floor off.</summary>
    public long BytesPerWindow => MinimumBytesPerSecond <= 0 ? 0 : (long)Math.Ceiling(MinimumBytesPerSecond * RateWindow.TotalSeconds);
}
