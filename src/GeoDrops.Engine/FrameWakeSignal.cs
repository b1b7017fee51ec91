namespace GeoDrops.Engine;

/// <summary>
/// Lets a host that sleeps between frames be woken early: by work posted from another thread, a background
/// operation a frame task waits on finishing, or a component asking to be redrawn. Any thread may raise it.
/// </summary>
public sealed class FrameWakeSignal : IDisposable
{
    private readonly ManualResetEventSlim _raised = new(false);
    private volatile Action? _forward;

    /// <summary>
    /// For a host that sleeps in a wait of its own (on its input's socket as well): told whenever the signal goes
    /// from lowered to raised, on the raising thread. Null tells nobody.
    /// </summary>
    public Action? Forward
    {
        get => _forward;
        set => _forward = value;
    }

    /// <summary>Whether the signal is raised now; does not lower it.</summary>
    public bool IsRaised => _raised.IsSet;

    public void Raise()
    {
        // A raise that finds the signal up is already on its way to the sleeper (or being handled).
        if (_raised.IsSet)
        {
            return;
        }
        _raised.Set();
        _forward?.Invoke();
    }

    /// <summary>Sleeps until raised or until the time-out; returns whether it was raised (and resets it).</summary>
    public bool Wait(TimeSpan timeout)
    {
        var raised = _raised.Wait(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout);
        _raised.Reset();
        return raised;
    }

    public void Dispose() => _raised.Dispose();
}
