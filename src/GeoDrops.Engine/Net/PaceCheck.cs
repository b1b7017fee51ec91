using System.Diagnostics;

namespace GeoDrops.Engine.Net;

/// <summary>
/// The minimum rate of a body, window after window from the first read: a window that ends with fewer bytes than
/// its share ends the download. A server sending one byte a second is never idle, so only this catches it.
/// </summary>
internal sealed class PaceCheck(WebRequestTimeouts timeouts)
{
    private readonly long _needed = timeouts.BytesPerWindow;
    private readonly TimeSpan _window = timeouts.RateWindow;
    private long _windowStart = Stopwatch.GetTimestamp();
    private long _inWindow;

    public void Count(int bytes) => _inWindow += bytes;

    /// <summary>How long the current window still has to bring its share; infinite once it has, or with no floor.</summary>
    public TimeSpan TimeLeftToMeetWindow()
    {
        if (_needed == 0 || _inWindow >= _needed)
        {
            return TimeSpan.MaxValue;
        }
        var left = _window - Stopwatch.GetElapsedTime(_windowStart);
        return left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1);
    }

    /// <summary>At a window's end: fails when it brought too little, else starts the next window.</summary>
    public void ThrowIfTooSlow(bool force = false)
    {
        if (_needed == 0)
        {
            return;
        }
        var elapsed = Stopwatch.GetElapsedTime(_windowStart);
        if (elapsed < _window && !force)
        {
            return;
        }
        if (_inWindow < _needed)
        {
            throw new TimeoutException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Download too slow: {_inWindow} bytes in {WebTransfer.Seconds(_window)}, under {DownloadCaps.Describe(timeouts.MinimumBytesPerSecond)} a second"));
        }
        if (elapsed >= _window)
        {
            _windowStart = Stopwatch.GetTimestamp();
            _inWindow = 0;
        }
    }
}
