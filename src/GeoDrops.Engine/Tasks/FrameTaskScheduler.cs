using System.Collections;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Engine.Tasks;

/// <summary>
/// Runs frame tasks on the main thread. Tasks are resumed in the order they were started, once per frame,
/// after the components' per-frame work.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly List<FrameTask> _tasks = [];
    private readonly Func<double> _now;
    private readonly Func<long> _frame;
    private readonly Logger _log;

    private readonly Action _wake;

    public FrameTaskScheduler(Func<double> now, Func<long> frame, Logger log, Action? wake = null)
    {
        _now = now;
        _frame = frame;
        _log = log;
        _wake = wake ?? (static () => { });
    }

    /// <summary>
    /// How long the host may wait before the next frame for these tasks' sake: 0 when one is ready, the
    /// nearest timed wait otherwise, a poll interval for waits that can only be tested, null when none needs
    /// a frame until something wakes the host.
    /// </summary>
    public double? SecondsUntilNextDue(double now, double pollInterval)
    {
        double? soonest = null;
        foreach (var task in _tasks)
        {
            if (task.IsFinished)
            {
                continue;
            }
            if (task.SecondsUntilDue(now, pollInterval) is { } due && (soonest is null || due < soonest))
            {
                soonest = due;
                if (due <= 0)
                {
                    break;
                }
            }
        }
        return soonest;
    }

    /// <summary>Wakes a sleeping host when an operation a task waits on completes on its own thread.</summary>
    internal void WakeWhenDone(IPendingOperation operation)
    {
        if (operation.Completion is { IsCompleted: false } completion)
        {
            completion.ContinueWith(static (_, wake) => ((Action)wake!)(), _wake, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    public int RunningCount => _tasks.Count(t => !t.IsFinished);

    /// <summary>How many running tasks match a condition (by name, say); for diagnostics and tests.</summary>
    public int CountRunning(Func<FrameTask, bool> predicate) => _tasks.Count(t => !t.IsFinished && predicate(t));

    /// <summary>Starts a task and runs its first step at once, up to its first wait.</summary>
    public FrameTask Start(IEnumerator routine, object? owner, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, owner, name ?? routine.GetType().Name);
        if (owner is Scenes.Component { IsDestroyed: true })
        {
            // A destroyed owner's tasks have already been stopped; one started now (from its destroy callback,
            // say) would outlive it and run forever.
            task.Stop();
            return task;
        }
        _tasks.Add(task);
        task.Step(this, _now(), _frame());
        return task;
    }

    public void Stop(FrameTask? task) => task?.Stop();

    /// <summary>Stops every task owned by the given owner (a destroyed component, say).</summary>
    public void StopOwnedBy(object owner)
    {
        // A stopped routine's finally blocks run now and may start tasks, so walk a copy.
        foreach (var task in _tasks.ToArray())
        {
            if (ReferenceEquals(task.Owner, owner))
            {
                task.Stop();
            }
        }
    }

    public void StopWhere(Func<object?, bool> ownerPredicate)
    {
        foreach (var task in _tasks.ToArray())
        {
            if (ownerPredicate(task.Owner))
            {
                task.Stop();
            }
        }
    }

    /// <summary>Resumes every task whose wait is over. Tasks started during this pass wait for the next frame.</summary>
    public void ResumeAll()
    {
        var now = _now();
        var frame = _frame();
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsFinished || task.LastSteppedFrame == frame)
            {
                continue;
            }
            bool ready;
            try
            {
                ready = task.IsReady(now);
            }
            catch (Exception ex)
            {
                // A wait condition that throws is the task's fault; the other tasks still run this frame.
                task.Fail(this, ex);
                continue;
            }
            if (ready)
            {
                task.Step(this, now, frame);
            }
        }
        ResumeAfterEndedNestedTasks(now, frame);
        _tasks.RemoveAll(t => t.IsFinished);
    }

    /// <summary>
    /// A task whose nested task ended later in this pass carries on in this frame, as if the nested routine were
    /// part of it; otherwise every level of nesting would cost an extra frame (and drift a chain of timed waits).
    /// Only nested-task waits are looked at again, so conditions are still tested once per frame.
    /// </summary>
    private void ResumeAfterEndedNestedTasks(double now, long frame)
    {
        bool resumed;
        do
        {
            resumed = false;
            for (var i = 0; i < _tasks.Count; i++)
            {
                var task = _tasks[i];
                if (task.LastSteppedFrame != frame && task.WaitsOnEndedNestedTask)
                {
                    task.Step(this, now, frame);
                    resumed = true;
                }
            }
        }
        while (resumed);
    }

    internal void ReportFault(FrameTask task, Exception ex)
    {
        _log.Error($"Frame task '{task.Name}' failed: {ex}");
    }
}
