/*
 * Checks when a suspended frame task resumes for each kind of wait: seconds, a condition, a
 * pending operation, a background task and a nested routine. A fixed frame step makes time
 * predictable, so the tests can state the exact frame or time of resumption. Waits are examined
 * once per frame, and a nested routine hands control back in the frame it ends, unless it ended in
 * its very first step. Variables starting at -1 mark a routine that has not resumed yet.
 */
using System.Collections;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.Tasks;

public class FrameTaskWaitTests
{
    /// <summary>
    /// The task starts after two frames; it resumes on the first frame whose frame time is at least the start
    /// time plus the delay (boundaries included), counted here in frames after the start.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0.5, 3)]
    [InlineData(0.25, 1.0, 4)]
    [InlineData(0.1, 0.3, 3)]
    [InlineData(0.5, 0.2, 1)]
    [InlineData(0.1, 0.0, 1)]
    [InlineData(1.0 / 60, 1.0, 60)]
    public void A_wait_for_seconds_resumes_on_the_first_frame_at_or_past_the_delay(double frameStep, double delay, int expectedFrames)
    {
        var (host, owner) = TestHosts.WithTaskOwner(frameStep);
        // Starting at a time other than zero shows that the delay is measured from the start of
        // the wait and not from the start of the host.
        host.RunFrames(2);
        var startTime = host.Time;
        var startFrame = host.Runtime.Time.FrameCount;
        long resumedFrame = -1;
        double resumedTime = -1;

        IEnumerator Routine()
        {
            yield return Wait.Seconds(delay);
            resumedFrame = host.Runtime.Time.FrameCount;
            resumedTime = host.Time;
        }

        owner.StartTask(Routine());
        // The extra frames let a late resume be recorded, so a failure reports the wrong frame
        // count instead of the initial -1.
        host.RunFrames(expectedFrames + 5);

        // With steps of 0.2 and a delay of 0.5, the frames after the start lie at 0.2, 0.4 and
        // 0.6, so the third is the first to reach it. A delay of 0 still costs one frame.
        Assert.Equal(expectedFrames, resumedFrame - startFrame);
        // The small tolerance absorbs rounding in summed steps, such as three steps of 0.1 against
        // a delay of 0.3.
        Assert.True(resumedTime >= startTime + delay - 1e-9, $"resumed at {resumedTime}, before {startTime} + {delay}");
    }

    [Fact]
    public void A_half_second_wait_at_fifth_of_a_second_steps_resumes_at_point_six()
    {
        var (host, owner) = TestHosts.WithTaskOwner(0.2);
        double resumedAt = -1;

        IEnumerator Routine()
        {
            yield return Wait.Seconds(0.5);
            resumedAt = host.Time;
        }

        owner.StartTask(Routine());
        host.RunFrames(5);

        Assert.Equal(0.6, resumedAt, 6);
    }

    [Fact]
    public void Twenty_waits_of_one_second_at_sixty_frames_per_second_take_twenty_seconds()
    {
        var (host, owner) = TestHosts.WithTaskOwner(1.0 / 60);
        double finishedAt = -1;
        long finishedFrame = -1;

        IEnumerator Routine()
        {
            for (var i = 0; i < 20; i++)
            {
                yield return Wait.Seconds(1);
            }
            finishedAt = host.Time;
            finishedFrame = host.Runtime.Time.FrameCount;
        }

        owner.StartTask(Routine());
        // Needs 1200 frames if nothing is lost; the limit of 1300 leaves room for a drifting wait
        // to finish and fail on the exact count below.
        host.RunUntil(() => finishedAt >= 0, "twenty one-second waits finished", maxFrames: 1300);

        // Each wait ends on its 60th frame; nothing drifts from one wait to the next.
        Assert.Equal(1200, finishedFrame);
        // Frame times are sums of 1/60, so the end may lie slightly past 20 seconds, but by no
        // more than one frame.
        Assert.InRange(finishedAt, 20.0, 20.0 + 1.0 / 60);
    }

    [Fact]
    public void A_wait_until_a_condition_tests_it_once_per_frame_and_resumes_on_the_frame_it_holds()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var tests = 0;
        var open = false;
        long resumedFrame = -1;

        IEnumerator Routine()
        {
            yield return Wait.Until(() =>
            {
                tests++;
                return open;
            });
            resumedFrame = host.Runtime.Time.FrameCount;
        }

        owner.StartTask(Routine());
        // Yielding the wait does not test the condition; the first test comes with the next frame,
        // even if the condition already holds.
        Assert.Equal(0, tests);

        host.RunFrames(5);
        Assert.Equal(5, tests);
        Assert.Equal(-1, resumedFrame);

        open = true;
        // The sixth test is the first to see true, and the routine resumes in that same frame, not
        // the one after.
        host.Frame();
        Assert.Equal(6, tests);
        Assert.Equal(6, resumedFrame);

        host.RunFrames(3);
        // Once satisfied, the condition is dropped, so a condition with side effects is not called
        // again.
        Assert.Equal(6, tests);
    }

    [Fact]
    public void A_wait_on_a_pending_operation_resumes_on_the_first_frame_after_it_is_done()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var operation = new FakeOperation();
        var resumed = false;

        IEnumerator Routine()
        {
            // The operation is yielded directly, without a Wait wrapper, and the engine resumes
            // the routine once IsDone is true.
            yield return operation;
            resumed = true;
        }

        owner.StartTask(Routine());
        host.RunFrames(10);
        Assert.False(resumed);

        operation.IsDone = true;
        host.Frame();
        Assert.True(resumed);
    }

    [Fact]
    public async Task A_wait_on_a_background_task_resumes_on_the_first_frame_after_it_completes()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        // Keeps continuations from running inline on the thread that completes the source, so
        // completing it cannot run waiting code in the middle of the test.
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var resumed = false;

        IEnumerator Routine()
        {
            yield return Wait.For(source.Task);
            resumed = true;
        }

        owner.StartTask(Routine());
        host.RunFrames(3);
        Assert.False(resumed);

        // Completes the task by failing it: the wait ends on completion of either kind, and the
        // routine carries on without the exception being thrown into it.
        source.SetException(new InvalidOperationException("failed in the background"));
        // Makes sure the failure is visible before the next frame runs, and observes the exception
        // so it does not remain unobserved.
        await Assert.ThrowsAsync<InvalidOperationException>(() => source.Task);
        host.Frame();
        Assert.True(resumed);
    }

    /// <summary>
    /// False yields the bare routine; true yields the handle of a task already started on the same
    /// owner. Both must give the same journal.
    /// </summary>
    public static TheoryData<bool> NestingKinds => new() { false, true };

    /// <summary>
    /// A nested task, yielded as a routine or as an already started task, runs its first step at once and the
    /// outer task carries on in the frame the nested one ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(NestingKinds))]
    public void An_outer_task_continues_in_the_frame_its_nested_task_ends(bool yieldStartedTask)
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var journal = new List<string>();

        IEnumerator Inner()
        {
            journal.Add($"inner 1 @{host.Runtime.Time.FrameCount}");
            yield return null;
            journal.Add($"inner 2 @{host.Runtime.Time.FrameCount}");
            yield return null;
            journal.Add($"inner 3 @{host.Runtime.Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            journal.Add($"outer 1 @{host.Runtime.Time.FrameCount}");
            if (yieldStartedTask)
            {
                yield return owner.StartTask(Inner());
            }
            else
            {
                yield return Inner();
            }
            journal.Add($"outer 2 @{host.Runtime.Time.FrameCount}");
        }

        var outer = owner.StartTask(Outer());
        // No frame has run yet, so both first steps took place inside the single StartTask call.
        Assert.Equal(["outer 1 @0", "inner 1 @0"], journal);

        host.RunFrames(4);

        // "outer 2" carries the same frame number as "inner 3". Checking the outer task before its
        // nested one would push it to frame 3.
        Assert.Equal(["outer 1 @0", "inner 1 @0", "inner 2 @1", "inner 3 @2", "outer 2 @2"], journal);
        Assert.True(outer.IsFinished);
    }

    [Fact]
    public void A_nested_task_ending_in_its_first_step_lets_the_outer_continue_next_frame()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var journal = new List<string>();

        IEnumerator Inner()
        {
            journal.Add("inner");
            yield break;
        }

        IEnumerator Outer()
        {
            yield return Inner();
            journal.Add($"outer @{host.Runtime.Time.FrameCount}");
        }

        owner.StartTask(Outer());
        host.RunFrames(2);

        // Inner is over before any frame has run, yet Outer does not continue inside StartTask.
        // The yield still costs one frame, so it resumes at 1 and not at 0.
        Assert.Equal(["inner", "outer @1"], journal);
    }

    [Fact]
    public void Seconds_waits_inside_nested_tasks_do_not_add_frames()
    {
        // A step of 0.25 is exact in binary, so three waits of four frames end at exactly 3.0, and
        // one frame lost to nesting would show as 3.25.
        var (host, owner) = TestHosts.WithTaskOwner(0.25);
        double finishedAt = -1;

        IEnumerator OneSecond()
        {
            yield return Wait.Seconds(1);
        }

        IEnumerator Outer()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return OneSecond();
            }
            finishedAt = host.Time;
        }

        owner.StartTask(Outer());
        host.RunFrames(20);

        Assert.Equal(3.0, finishedAt, 6);
    }
}
