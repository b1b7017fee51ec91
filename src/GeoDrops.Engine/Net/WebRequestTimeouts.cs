namespace GeoDrops.Engine.Net;

/// <summary>
/// How long a download may take once it has started: the longest pause between two reads of the body, and the
/// whole request from sending to the last byte. A server that sends its headers and then stalls is ended by these.
/// </summary>
public sealed record WebRequestTimeouts(TimeSpan Idle, TimeSpan Overall)
{
    public static WebRequestTimeouts Default { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(10));
}
