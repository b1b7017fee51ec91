using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Logs failures of the frame loop without flooding the log: a fault that recurs every frame is written once,
/// then counted, and the count is written when a different fault appears.
/// </summary>
public sealed class RepeatedErrorLog
{
    private readonly Logger _log;
    private string? _last;
    private int _repeats;

    public RepeatedErrorLog(Logger log) => _log = log;

    public void Report(string what, Exception ex)
    {
        var message = $"{what}: {ex}";
        if (message == _last)
        {
            _repeats++;
            return;
        }
        Flush();
        _last = message;
        _log.Error(message);
    }

    /// <summary>Writes the pending repeat count, if any (the loop calls this when it ends).</summary>
    public void Flush()
    {
        if (_repeats > 0)
        {
            _log.Error($"The previous error repeated {_repeats} more times.");
            _repeats = 0;
        }
    }
}
