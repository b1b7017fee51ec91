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
    private bool _stepping;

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
        // A routine stopped from inside its own step (it destroyed its owner) is still running: it is disposed,
        // running its finally blocks, once that step has returned.
        if (!_stepping)
        {
            (_routine as IDisposable)?.Dispose();
        }
    }

    /// <summary>Ends the task because it, or the wait it yielded, threw.</summary>
    internal void Fail(FrameTaskScheduler scheduler, Exception ex)
    {
        Fault = ex;
        Finish();
        scheduler.ReportFault(this, ex);
    }

    /// <summary>Whether the task waits on a nested task that has ended, so it can carry on within the same frame.</summary>
    internal bool WaitsOnEndedNestedTask => !IsFinished && _wait is FrameTask { IsFinished: true };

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
            _ => throw new InvalidOperationException($"frame task '{Name}' waits on an unknown value"),
        };
    }

    /// <summary>
    /// How long, from <paramref name="now"/>, this task can go without being looked at: 0 when it is ready, the
    /// rest of a timed wait, <paramref name="pollInterval"/> for a condition or an operation that cannot say
    /// when it is done, null when something else wakes the host for it (a nested task, a notifying operation).
    /// </summary>
    internal double? SecondsUntilDue(double now, double pollInterval)
    {
        return _wait switch
        {
            null => 0,
            WaitForSeconds => Math.Max(0, _resumeAt - now),
            WaitUntil => pollInterval,
            IPendingOperation op when op.IsDone => 0,
            IPendingOperation op => op.Completion is null ? pollInterval : null,
            FrameTask nested => nested.IsFinished ? 0 : null,
            _ => 0,
        };
    }

    /// <summary>Runs the routine up to its next wait, starting the nested task if the step yielded a routine.</summary>
    internal void Step(FrameTaskScheduler scheduler, double now, long frame)
    {
        LastSteppedFrame = frame;
        Nested = null;
        bool more;
        _stepping = true;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception ex)
        {
            _stepping = false;
            Fail(scheduler, ex);
            return;
        }
        _stepping = false;
        if (IsFinished)
        {
            // Stopped during the step: whatever it yielded is not waited on (nor started, if a nested routine).
            (_routine as IDisposable)?.Dispose();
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
            case IPendingOperation operation:
                _wait = yielded;
                scheduler.WakeWhenDone(operation);
                break;
            case null:
            case WaitUntil:
                _wait = yielded;
                break;
            default:
                // Yielding a Task, a number or a bool is a slip that would otherwise wait one frame and carry on
                // as if the awaited thing had happened.
                Fail(scheduler, new InvalidOperationException(
                    $"Frame task '{Name}' yielded a {yielded.GetType().Name}, which is not a wait: yield null, " +
                    "Wait.Seconds, Wait.Until, Wait.For(task), a web request, a frame task or a routine"));
                break;
        }
    }
}
