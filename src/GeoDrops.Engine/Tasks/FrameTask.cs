using System.Collections;

namespace GeoDrops.Engine.Tasks;

/// <summary>
/// A routine that runs on the main thread and suspends itself between frames. Its first step runs inside the
/// call that starts it; the scheduler resumes it at most once per frame when its current wait is over.
/// </summary>
public sealed class FrameTask
{
    private readonly IEnumerator _routine;
    private object? _wait;
    private double _resumeAt;

    internal FrameTask(IEnumerator routine, object? owner, string name)
    {
        _routine = routine;
        Owner = owner;
        Name = name;
    }

    /// <summary>The component (or other object) whose lifetime bounds this task.</summary>
    public object? Owner { get; }

    public string Name { get; }

    public bool IsFinished { get; private set; }

    /// <summary>True when the task ended by being stopped rather than by running to its end.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Fault { get; private set; }

    internal FrameTask? Nested { get; private set; }

    /// <summary>Frame count at which the task last stepped; a task steps at most once per frame.</summary>
    internal long LastSteppedFrame { get; private set; } = -1;

    internal void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        WasStopped = true;
        Finish();
        Nested?.Stop();
    }

    private void Finish()
    {
        IsFinished = true;
        _wait = null;
        (_routine as IDisposable)?.Dispose();
    }

    /// <summary>Whether the current wait is over at this frame.</summary>
    internal bool IsReady(double now)
    {
        return _wait switch
        {
            null => true,
            WaitForSeconds => now + 1e-9 >= _resumeAt,
            WaitUntil until => until.Condition(),
            IPendingOperation op => op.IsDone,
            FrameTask nested => nested.IsFinished,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait. Returns a nested task to start, if the step yielded one.</summary>
    internal void Step(FrameTaskScheduler scheduler, double now, long frame)
    {
        LastSteppedFrame = frame;
        Nested = null;
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception ex)
        {
            Fault = ex;
            Finish();
            scheduler.ReportFault(this, ex);
            return;
        }
        if (!more)
        {
            Finish();
            return;
        }
        var yielded = _routine.Current;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                _resumeAt = now + seconds.Seconds;
                _wait = seconds;
                break;
            case FrameTask task:
                _wait = task;
                Nested = task;
                break;
            case IEnumerator nested:
                var child = scheduler.Start(nested, Owner, Name + "/nested");
                _wait = child;
                Nested = child;
                break;
            default:
                _wait = yielded;
                break;
        }
    }
}
