/*
 * Covers the ways a frame task ends other than running to completion: stopped by handle, its owner
 * destroyed or unloaded, or a fault in the routine. Tests start iterator routines on a TaskOwner,
 * advance the host by whole frames and compare the frame numbers the routines recorded. A task's
 * first step runs inside StartTask, so a task started before any frame records 0 first and then
 * one number per frame. Many cases also run an unrelated task, to show that an ending stays
 * confined to the task concerned.
 */
using System.Collections;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.Tasks;

public class FrameTaskEndingTests
{
    /// <summary>
    /// Records the frame number of each step and never finishes by itself. The finally block is
    /// therefore reached only when the suspended iterator is disposed, so an entry in the cleanup
    /// list proves that the stop disposed the routine.
    /// </summary>
    private static IEnumerator EveryFrame(List<long> steps, GameRuntime runtime, List<string>? cleanup = null, string name = "")
    {
        try
        {
            while (true)
            {
                steps.Add(runtime.Time.FrameCount);
                yield return null;
            }
        }
        finally
        {
            cleanup?.Add(name);
        }
    }

    [Fact]
    public void Stopping_by_handle_ends_the_task_and_the_task_it_waits_on_running_their_cleanup()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var outerSteps = new List<long>();
        var innerSteps = new List<long>();
        var cleanup = new List<string>();

        IEnumerator Outer()
        {
            try
            {
                outerSteps.Add(host.Runtime.Time.FrameCount);
                // Yields the bare routine, so the engine runs it as a nested wait. Its first step
                // happens at once, which is why both lists begin with frame 0.
                yield return EveryFrame(innerSteps, host.Runtime, cleanup, "inner");
                outerSteps.Add(host.Runtime.Time.FrameCount);
            }
            finally
            {
                cleanup.Add("outer");
            }
        }

        // The sibling shares the owner, so it separates stopping one task from stopping everything
        // the owner runs. It is the single task still counted at the end.
        var sibling = owner.StartTask(EveryFrame([], host.Runtime));
        var outer = owner.StartTask(Outer());
        host.RunFrames(2);

        owner.StopTask(outer);
        host.RunFrames(3);

        Assert.True(outer.IsFinished);
        Assert.True(outer.WasStopped);
        // The second Add in Outer never runs: stopping the inner task must not look to the outer
        // one like a normal end of its wait.
        Assert.Equal([0], outerSteps);
        Assert.Equal([0, 1, 2], innerSteps);
        // Sorted before comparing, so the test requires both cleanups to run but does not fix
        // which comes first.
        Assert.Equal(["inner", "outer"], cleanup.Order(StringComparer.Ordinal).ToList());
        Assert.False(sibling.IsFinished);
        Assert.Equal(1, host.Runtime.Tasks.RunningCount);
    }

    [Fact]
    public void Stopping_a_finished_or_null_task_by_handle_does_nothing()
    {
        var (host, owner) = TestHosts.WithTaskOwner();

        IEnumerator Done()
        {
            yield break;
        }

        // Done has no waits and so is finished when StartTask returns. The stop that follows meets
        // a finished task and must not turn its normal end into a stopped one.
        var task = owner.StartTask(Done());
        owner.StopTask(task);
        owner.StopTask(null);
        host.Frame();

        Assert.True(task.IsFinished);
        Assert.False(task.WasStopped);
    }

    public enum Ending
    {
        OwnerDestroyedAtEndOfFrame,
        ObjectDestroyedAtEndOfFrame,
        ObjectDestroyedImmediately,
        ParentDestroyedImmediately,
        SceneReplacedByLoad,
    }

    /// <summary>
    /// A task bounded by its component ends when the component goes, however it goes. Requests made between
    /// frames take effect at the end of the next frame, during which the task still steps once.
    /// </summary>
    [Theory]
    [InlineData(Ending.OwnerDestroyedAtEndOfFrame, 3)]
    [InlineData(Ending.ObjectDestroyedAtEndOfFrame, 3)]
    [InlineData(Ending.ObjectDestroyedImmediately, 2)]
    [InlineData(Ending.ParentDestroyedImmediately, 2)]
    [InlineData(Ending.SceneReplacedByLoad, 3)]
    public void An_owner_going_away_ends_its_tasks_and_others_keep_running(Ending ending, long lastStep)
    {
        TaskOwner? owner = null;
        TaskOwner? survivor = null;
        SceneObject? parent = null;
        // Registers two scenes, 0 as the starting one and 1 as the load target. The keeper object
        // is marked to survive loads, so its task can be compared with the doomed one in the load
        // case too.
        var host = TestHosts.Started(1.0 / 60,
            (0, ctx =>
            {
                parent = ctx.CreateObject("Parent");
                owner = parent.CreateChild("Owner").AddComponent<TaskOwner>();
                var keeper = ctx.CreateObject("Keeper");
                survivor = keeper.AddComponent<TaskOwner>();
                ctx.Runtime.Scenes.KeepAcrossLoads(keeper);
            }),
            (1, ctx => ctx.CreateObject("Next")));
        var runtime = host.Runtime;
        var steps = new List<long>();
        var survivorSteps = new List<long>();
        var task = owner!.StartTask(EveryFrame(steps, runtime));
        survivor!.StartTask(EveryFrame(survivorSteps, runtime));
        // After these two frames both tasks have stepped at 0, 1 and 2, so an immediate destroy
        // leaves 2 as the last step and a deferred one allows 3.
        host.RunFrames(2);

        switch (ending)
        {
            case Ending.OwnerDestroyedAtEndOfFrame:
                runtime.Destroy(owner);
                break;
            case Ending.ObjectDestroyedAtEndOfFrame:
                runtime.Destroy(owner.SceneObject);
                break;
            case Ending.ObjectDestroyedImmediately:
                runtime.DestroyImmediate(owner.SceneObject);
                break;
            case Ending.ParentDestroyedImmediately:
                // Owner is a child of Parent, so its task has to end through the destruction of an
                // ancestor, without Owner being named in the call.
                runtime.DestroyImmediate(parent);
                break;
            case Ending.SceneReplacedByLoad:
                runtime.Scenes.Load(1);
                break;
        }
        host.RunFrames(3);

        Assert.Equal(lastStep, steps[^1]);
        Assert.True(task.IsFinished);
        Assert.True(task.WasStopped);
        // One step in the start call plus 2 + 3 frames gives 0 to 5; a gap or repeat would mean
        // the ending disturbed a task it does not own.
        Assert.Equal([0, 1, 2, 3, 4, 5], survivorSteps);
    }

    [Fact]
    public void A_task_destroying_its_own_object_steps_no_further()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var journal = new List<string>();

        IEnumerator Inner()
        {
            journal.Add("inner started");
            yield return null;
            journal.Add("inner resumed");
        }

        IEnumerator SelfDestructing()
        {
            yield return null;
            // The routine is in the middle of a step here and cannot be cut off, so it runs on to
            // its next yield. That explains why the following journal entry appears.
            host.Runtime.DestroyImmediate(owner.SceneObject);
            journal.Add("destroyed own object");
            // The engine receives this nested routine after the owner has gone and must drop it
            // without a first step; otherwise "inner started" would be in the journal.
            yield return Inner();
            journal.Add("outer resumed");
        }

        var task = owner.StartTask(SelfDestructing());
        host.RunFrames(4);

        Assert.Equal(["destroyed own object"], journal);
        Assert.True(task.IsFinished);
        Assert.Equal(0, host.Runtime.Tasks.RunningCount);
    }

    [Fact]
    public void A_stopped_routine_whose_cleanup_starts_a_task_does_not_break_the_stop()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var other = host.Runtime.CreateObject("Other").AddComponent<TaskOwner>();
        var cleanupRan = false;

        IEnumerator Cleanup()
        {
            cleanupRan = true;
            yield return null;
        }

        IEnumerator Routine()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                // Runs while the engine is still stopping this routine, so a new task is added in
                // the middle of that stop. It goes to another owner, because the routine's own is
                // being destroyed.
                other.StartTask(Cleanup());
            }
        }

        var task = owner.StartTask(Routine());
        host.Runtime.DestroyImmediate(owner.SceneObject);
        host.Frame();

        Assert.True(task.IsFinished);
        // True only if the task started from the cleanup got its first step, so the start was
        // carried out and not merely tolerated.
        Assert.True(cleanupRan);
    }

    public enum Fault
    {
        InStep,
        InFirstStep,
        InWaitCondition,
    }

    [Theory]
    [InlineData(Fault.InStep)]
    [InlineData(Fault.InFirstStep)]
    [InlineData(Fault.InWaitCondition)]
    public void A_throwing_task_logs_an_error_and_ends_while_other_tasks_keep_running(Fault fault)
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var before = new List<long>();
        var after = new List<long>();
        owner.StartTask(EveryFrame(before, host.Runtime));

        IEnumerator Throwing()
        {
            // This throw happens inside the StartTask call itself. It must be caught there, since
            // the test goes on to start another task after it.
            if (fault == Fault.InFirstStep)
            {
                throw new InvalidOperationException("task blew up");
            }
            yield return null;
            if (fault == Fault.InWaitCondition)
            {
                // Here the routine is suspended and the exception comes from the condition the
                // engine evaluates on a later frame, not from the routine's own code. It must
                // still be charged to this task.
                yield return Wait.Until(() => throw new InvalidOperationException("task blew up"), "a faulty condition");
            }
            throw new InvalidOperationException("task blew up");
        }

        var faulty = owner.StartTask(Throwing(), "Faulty");
        // One healthy task is started before the faulty one and one after it, so a fault that cut
        // short the stepping of the remaining tasks would show as missing numbers in this list.
        owner.StartTask(EveryFrame(after, host.Runtime));
        host.RunFrames(4);

        Assert.True(faulty.IsFinished);
        Assert.IsType<InvalidOperationException>(faulty.Fault);
        // Exactly one error is expected after four frames, so a faulted task must not be stepped
        // and logged again.
        var error = Assert.Single(host.Logs.MessagesAt(LogLevel.Error));
        Assert.Contains("Faulty", error, StringComparison.Ordinal);
        Assert.Contains("task blew up", error, StringComparison.Ordinal);
        Assert.Equal([0, 1, 2, 3, 4], before);
        Assert.Equal([0, 1, 2, 3, 4], after);
    }

    /// <summary>
    /// Wrong values that are easy to yield by mistake, a bare Task among them, which has to be
    /// wrapped with Wait.For.
    /// </summary>
    public static TheoryData<object> ValuesThatAreNotWaits => [Task.CompletedTask, 3, true, "one second"];

    [Theory]
    [MemberData(nameof(ValuesThatAreNotWaits))]
    public void Yielding_something_that_is_not_a_wait_fails_the_task_with_a_clear_error_instead_of_waiting_one_frame(object notAWait)
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var after = new List<long>();
        var cleanupRan = false;

        IEnumerator Slip()
        {
            try
            {
                // The value is handed over in the first step, inside StartTask. The iterator is
                // then suspended within the try, so the finally block runs only if the failed
                // task's routine is disposed.
                yield return notAWait;
                after.Add(host.Runtime.Time.FrameCount);
            }
            finally
            {
                cleanupRan = true;
            }
        }

        var task = owner.StartTask(Slip(), "Slip");
        host.RunFrames(3);

        Assert.True(task.IsFinished);
        Assert.IsType<InvalidOperationException>(task.Fault);
        Assert.Empty(after);
        Assert.True(cleanupRan);
        var error = Assert.Single(host.Logs.MessagesAt(LogLevel.Error));
        // The message carries the runtime type name, so yielding 3 must log "'Slip' yielded a
        // Int32".
        Assert.Contains("'Slip' yielded a " + notAWait.GetType().Name, error, StringComparison.Ordinal);
    }
}
