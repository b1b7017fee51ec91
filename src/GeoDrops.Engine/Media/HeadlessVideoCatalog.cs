using System.Collections.Concurrent;

namespace GeoDrops.Engine.Media;

/// <summary>What a headless video player pretends a source holds.</summary>
public sealed record HeadlessVideoInfo(ulong FrameCount, double FrameRate, int Width, int Height)
{
    public static HeadlessVideoInfo Default { get; } = new(300, 30, 320, 180);
}

/// <summary>
/// The sources headless video players know: per URL, the frame count, rate and size it reports, or a failure
/// message it raises instead of preparing. Unregistered sources get <see cref="HeadlessVideoInfo.Default"/>.
/// </summary>
public sealed class HeadlessVideoCatalog
{
    private readonly ConcurrentDictionary<string, HeadlessVideoInfo> _videos = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _failures = new(StringComparer.Ordinal);

    public HeadlessVideoInfo DefaultInfo { get; set; } = HeadlessVideoInfo.Default;

    public void Register(string url, HeadlessVideoInfo info)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(info);
        if (info.FrameCount == 0 || info.FrameRate <= 0 || !double.IsFinite(info.FrameRate) || info.Width <= 0 || info.Height <= 0)
        {
            throw new ArgumentException("a video needs at least one frame, a positive frame rate and a size", nameof(info));
        }
        _failures.TryRemove(url, out _);
        _videos[url] = info;
    }

    public void RegisterFailing(string url, string message)
    {
        ArgumentNullException.ThrowIfNull(url);
        _videos.TryRemove(url, out _);
        _failures[url] = message ?? "";
    }

    /// <summary>Either the source's info or, for a failing source, the message to raise.</summary>
    public (HeadlessVideoInfo? Info, string? Failure) Lookup(string url)
        => _failures.TryGetValue(url, out var failure) ? (null, failure)
            : (_videos.TryGetValue(url, out var info) ? info : DefaultInfo, null);
}
