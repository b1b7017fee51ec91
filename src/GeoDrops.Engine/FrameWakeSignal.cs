namespace GeoDrops.Engine;

/// <summary>
/// Lets a host that sleeps between frames be woken early: by work posted from another thread, a background
/// operation a frame task waits on finishing, or a component asking to be redrawn. Any thread may raise it.
/// </summary>
public sealed class FrameWakeSignal : IDisposable
{
    private readonly ManualResetEventSlim _raised = new(false);

    public void Raise() => _raised.Set();

    /// <summary>Sleeps until raised or until the time-out; returns whether it was raised (and resets it).</summary>
    public bool Wait(TimeSpan timeout)
    {
        var raised = _raised.Wait(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout);
        _raised.Reset();
        return raised;
    }

    public void Dispose() => _raised.Dispose();
}
