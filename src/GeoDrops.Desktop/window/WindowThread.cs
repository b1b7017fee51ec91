using System.Collections.Concurrent;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The process's first thread, kept free to run the window: the program's async start-up continues on pool
/// threads, and hands the window run back here. The first thread serves <see cref="Invoke"/> calls until the
/// program's work is done.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    private WindowThread()
    {
    }

    /// <summary>The installed first thread, or null when the program did not install one (tests, benchmarks).</summary>
    public static WindowThread? Current { get; private set; }

    public bool IsCurrentThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Makes the calling thread the window thread; call it first thing on the process's first thread.</summary>
    public static WindowThread Install()
    {
        var thread = new WindowThread();
        Current = thread;
        return thread;
    }

    /// <summary>Runs work on the window thread and waits for its result (or exception).</summary>
    public T Invoke<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (IsCurrentThread)
        {
            return work();
        }
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Serves <see cref="Invoke"/> on this thread until <paramref name="program"/> completes.</summary>
    public void ServeUntil(Task program)
    {
        ArgumentNullException.ThrowIfNull(program);
        _ = program.ContinueWith(_ => _work.CompleteAdding(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }
    }

    public void Dispose()
    {
        if (Current == this)
        {
            Current = null;
        }
        _work.Dispose();
    }
}
