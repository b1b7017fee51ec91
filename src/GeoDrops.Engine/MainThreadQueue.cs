using System.Collections.Concurrent;

namespace GeoDrops.Engine;

/// <summary>Work posted from any thread, run on the main thread once per frame, in posting order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action? _posted;

    public MainThreadQueue()
    {
    }

    /// <param name="posted">Called after each post, on the posting thread: wakes a host that sleeps between frames.</param>
    public MainThreadQueue(Action posted)
    {
        _posted = posted;
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _posted?.Invoke();
    }

    public int Pending => _queue.Count;

    internal void Drain(Action<Exception> onError)
    {
        // Only what was queued before this drain runs now; work queued by the actions waits for the next frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
    }
}
