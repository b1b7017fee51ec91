/*
 * Pins down when a frame task's steps run. The first step happens inside StartTask, each yield of
 * null then costs one frame, and tasks resume in the order they were started. Routines write to a
 * journal or a list of frame numbers, and the tests advance the host frame by frame and compare.
 * The longest case starts the same routine from four different places around a frame and expects
 * identical numbers each time.
 */
using System.Collections;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.Tasks;

public class FrameTaskSteppingTests
{
    [Fact]
    public void Starting_a_task_runs_its_first_step_inside_the_call_then_the_starter_continues()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var journal = new List<string>();

        IEnumerator Routine()
        {
            journal.Add("first step");
            yield return null;
            journal.Add("second step");
        }

        journal.Add("before start");
        var task = owner.StartTask(Routine());
        journal.Add("after start");

        // "first step" lies between the two entries of the starter, so code after StartTask may
        // rely on whatever the routine does before its first yield.
        Assert.Equal(["before start", "first step", "after start"], journal);
        Assert.False(task.IsFinished);

        host.Frame();

        Assert.Equal(["before start", "first step", "after start", "second step"], journal);
        Assert.True(task.IsFinished);
        Assert.False(task.WasStopped);
    }

    [Fact]
    public void A_routine_without_waits_finishes_inside_the_start_call()
    {
        var (_, owner) = TestHosts.WithTaskOwner();
        var ran = false;

        IEnumerator Routine()
        {
            ran = true;
            // Makes the method an iterator although it never waits, so its body runs when the
            // engine steps it and not when Routine() is called.
            yield break;
        }

        var task = owner.StartTask(Routine());

        Assert.True(ran);
        Assert.True(task.IsFinished);
    }

    public enum StartPoint
    {
        BetweenFrames,
        ComponentFrame,
        AnotherTaskStep,
        FrameListener,
    }

    /// <summary>Wherever a task is started within a frame, each yield of null costs exactly one frame.</summary>
    [Theory]
    [InlineData(StartPoint.BetweenFrames)]
    [InlineData(StartPoint.ComponentFrame)]
    [InlineData(StartPoint.AnotherTaskStep)]
    [InlineData(StartPoint.FrameListener)]
    public void Yielding_null_waits_exactly_one_frame(StartPoint startPoint)
    {
        var journal = new List<string>();
        var frames = new List<long>();
        RecordingComponent? component = null;
        var host = TestHosts.Started(ctx =>
        {
            component = ctx.CreateObject("Owner").AddComponent(new RecordingComponent
            {
                Label = "owner",
                Journal = journal,
                EachFrame = c =>
                {
                    // The callback comes every frame, so the equality test limits it to a single
                    // start, at frame 3.
                    if (startPoint == StartPoint.ComponentFrame && c.Runtime.Time.FrameCount == 3)
                    {
                        c.StartTask(ThreeYields(c.Runtime));
                    }
                },
            });
        });

        IEnumerator ThreeYields(GameRuntime runtime)
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(runtime.Time.FrameCount);
                yield return null;
            }
            frames.Add(runtime.Time.FrameCount);
        }

        IEnumerator Starter(GameRuntime runtime)
        {
            // Waits for frame 3 so that the start happens from within another task's step, while
            // the engine is already stepping tasks. A newly added task must not get a second step
            // in that same frame.
            while (runtime.Time.FrameCount < 3)
            {
                yield return null;
            }
            component!.StartTask(ThreeYields(runtime));
        }

        var runtime = host.Runtime;
        // Two start points need preparation before the frames run. ComponentFrame is handled by
        // the component's callback, and BetweenFrames starts further down, once frame 3 is over.
        switch (startPoint)
        {
            case StartPoint.AnotherTaskStep:
                component!.StartTask(Starter(runtime));
                break;
            case StartPoint.FrameListener:
                runtime.AddFrameListener(new OnceAtFrame(runtime, 3, () => component!.StartTask(ThreeYields(runtime))));
                break;
        }

        // Brings the frame count to 3, so whichever start point is used, the first entry is 3.
        host.RunFrames(3);
        if (startPoint == StartPoint.BetweenFrames)
        {
            component!.StartTask(ThreeYields(runtime));
        }
        // Three frames would be enough for the three yields; the extra ones would expose a routine
        // that took longer or recorded too much.
        host.RunFrames(6);

        // A start whose first yield was resumed in the same frame would repeat the 3, and one that
        // lost a frame would skip the 4.
        Assert.Equal([3, 4, 5, 6], frames);
    }

    /// <summary>
    /// Frame listener that runs its action on one chosen frame. It keeps no flag, because the frame
    /// count moves on and equals the target during a single frame.
    /// </summary>
    private sealed class OnceAtFrame(GameRuntime runtime, long frame, Action action) : IFrameListener
    {
        public void OnFrame(double deltaSeconds)
        {
            if (runtime.Time.FrameCount == frame)
            {
                action();
            }
        }
    }

    [Fact]
    public void Tasks_resume_in_the_order_they_were_started()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        var journal = new List<string>();

        IEnumerator Named(string name)
        {
            yield return null;
            journal.Add(name);
        }

        // The three routines become due in the same frame, so the journal order can come only from
        // the order of starting.
        owner.StartTask(Named("a"));
        owner.StartTask(Named("b"));
        owner.StartTask(Named("c"));
        host.Frame();

        Assert.Equal(["a", "b", "c"], journal);
    }
}
