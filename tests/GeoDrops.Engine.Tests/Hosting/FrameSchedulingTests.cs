/*
 * Tests the signals that let a host sleep between frames: a redraw request that is cleared when
 * read, the seconds until the next frame, and a wake signal other threads can raise. Most tests
 * first bring a headless host to rest and drain the signals left by building the scene, then make
 * one change and read the signals again. Time moves only through the host's clock, while the
 * threading tests use real threads with 30-second limits so that a lost signal fails the test
 * instead of hanging it. The last tests check that the scene tree refuses changes from the wrong
 * thread and takes them as posted work.
 */
using System.Collections;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Hosting;

/// <summary>
/// What a host that sleeps between frames relies on: the engine says when a frame must be drawn (something
/// visible changed) and when the next frame is due (a timed wait, posted work), and it can be woken from
/// another thread.
/// </summary>
public sealed class FrameSchedulingTests
{
    /// <summary>
    /// Returns a host with nothing left to do. Building the scene asks for drawing itself, so the
    /// extra frames let it settle and the discarded request keeps that from counting in the test.
    /// </summary>
    private static (HeadlessHost Host, TextLabel Label, SceneObject Box) StillScreen()
    {
        TextLabel? label = null;
        SceneObject? box = null;
        var host = TestHosts.WithCanvas(canvas =>
        {
            box = TestCanvas.Box(canvas, "Box", 0.5f, 0.5f, 200, 100);
            label = box.AddComponent(new TextLabel { Text = "hello" });
        });
        host.RunFrames(2);
        _ = host.Runtime.TakeRedrawRequest();
        return (host, label!, box!);
    }

    [Fact]
    public void A_still_screen_asks_for_no_drawing_and_no_frame()
    {
        var (host, _, _) = StillScreen();

        host.RunFrames(30);

        Assert.False(host.Runtime.TakeRedrawRequest());
        // Null means no frame is due at all, so the host may sleep until it is woken; zero would
        // mean a frame is due now.
        Assert.Null(host.Runtime.SecondsUntilNextFrame());
    }

    public enum Change
    {
        Text,
        SameText,
        Colour,
        Moved,
        Hidden,
        Tapped,
        Slider,
        Child,
        Turned,
    }

    [Theory]
    [InlineData(Change.Text, true)]
    [InlineData(Change.SameText, false)]
    [InlineData(Change.Colour, true)]
    [InlineData(Change.Moved, true)]
    [InlineData(Change.Hidden, true)]
    [InlineData(Change.Tapped, true)]
    [InlineData(Change.Slider, true)]
    [InlineData(Change.Child, true)]
    [InlineData(Change.Turned, true)]
    public void A_visible_change_asks_for_one_drawn_frame(Change change, bool redraw)
    {
        var (host, label, box) = StillScreen();
        var slider = box.CreateChild("Slider").AddComponent<Slider>();
        // Adding the slider is a visible change of its own. It must be framed and its request
        // taken before the switch, or the SameText case would report a redraw it did not cause.
        host.Frame();
        _ = host.Runtime.TakeRedrawRequest();

        switch (change)
        {
            case Change.Text:
                label.Text = "changed";
                break;
            case Change.SameText:
                // Equals the text the label already has, so the assignment must not count as a
                // change.
                label.Text = "hello";
                break;
            case Change.Colour:
                label.Colour = new Colour(200, 0, 0);
                break;
            case Change.Moved:
                box.Layout.AnchoredPosition = new System.Numerics.Vector2(10, 0);
                break;
            case Change.Hidden:
                box.SetActive(false);
                break;
            case Change.Tapped:
                host.Tap(box);
                break;
            case Change.Slider:
                slider.Value = 0.5f;
                break;
            case Change.Child:
                box.CreateChild("New");
                break;
            case Change.Turned:
                box.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0, 0, 0.5f);
                break;
        }

        Assert.Equal(redraw, host.Runtime.TakeRedrawRequest());
        // The first read cleared the request, so one change leads to one drawn frame and not to
        // endless drawing.
        Assert.False(host.Runtime.TakeRedrawRequest());
    }

    [Fact]
    public void A_frame_task_waiting_two_seconds_makes_its_frame_due_in_two_seconds_and_resumes_on_time()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        host.RunFrames(2);
        // A negative start value stands for "not resumed yet", since the host's time would give a
        // difference near 2 once the timer has run.
        var resumedAt = -1.0;

        IEnumerator Timer()
        {
            yield return Wait.Seconds(2);
            resumedAt = host.Time;
        }

        var startedAt = host.Time;
        owner.StartTask(Timer());
        host.Frame();
        _ = host.Runtime.TakeRedrawRequest();

        var due = host.Runtime.SecondsUntilNextFrame();
        Assert.NotNull(due);
        // The frame run after starting the task may have used up part of the wait, so the range
        // allows two frame steps: about 1.967 to 2 seconds, with a millionth to spare for
        // rounding.
        Assert.InRange(due.Value, 2 - (2.0 / 60) - 1e-6, 2);
        // The host sleeps that long, then runs one frame (the headless frame adds its own step): the task resumes in it.
        host.Clock.Advance(due.Value - host.Options.FrameStep);
        // Adds the one step held back from the clock above. If 1.983 seconds were due, the clock
        // moves about 1.967 and this frame the last 0.017, so the wait ends exactly in it.
        host.Frame();
        Assert.InRange(resumedAt - startedAt, 2 - 1e-6, 2 + 1e-6);
    }

    [Fact]
    public void A_condition_wait_is_tested_a_few_times_a_second_while_the_screen_is_still()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        owner.StartTask(WaitFor(() => false));
        host.Frame();
        _ = host.Runtime.TakeRedrawRequest();

        // The engine cannot know when a condition will turn true, so it has to keep asking; the
        // idle interval keeps that from costing a frame at full rate. Compared to three decimals.
        Assert.Equal(GameRuntime.IdlePollSeconds, host.Runtime.SecondsUntilNextFrame()!.Value, 3);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_wakes_the_sleeping_host_and_makes_a_frame_due_now()
    {
        var (host, _, _) = StillScreen();
        var ran = false;

        var waiting = Task.Run(() => host.Runtime.Wake.Wait(TimeSpan.FromSeconds(30)));
        // Gives the waiting thread time to fall asleep, so the post meets a sleeping host. If it
        // were late the test would still pass, because the signal stays raised until a wait takes
        // it.
        await Task.Delay(50);
        await Task.Run(() => host.Runtime.MainThread.Post(() => ran = true));

        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(30)), "the post did not wake the host");
        // Posted work runs inside a frame, so a frame is due at once and the flag is set only
        // after the next one.
        Assert.Equal(0, host.Runtime.SecondsUntilNextFrame());
        host.Frame();
        Assert.True(ran);
    }

    [Fact]
    public async Task A_host_sleeping_in_its_own_wait_is_told_of_each_raise_once_until_it_lowers_the_signal()
    {
        var (host, _, _) = StillScreen();
        // Lowers a signal the setup may have left raised; otherwise the first post would not be a
        // new raise and would not be forwarded.
        _ = host.Runtime.Wake.Wait(TimeSpan.Zero);
        var told = 0;
        host.Runtime.Wake.Forward = () => Interlocked.Increment(ref told);

        await Task.Run(() => host.Runtime.MainThread.Post(() => { }));
        await Task.Run(() => host.Runtime.MainThread.Post(() => { }));
        // The second post finds the signal already raised, so it is not told again: two posts, one
        // call.
        Assert.Equal(1, told);
        Assert.True(host.Runtime.Wake.IsRaised);

        // With a zero timeout the wait returns at once, true because the signal was raised, and
        // lowers it. The next post is then a new raise and brings the count to 2.
        Assert.True(host.Runtime.Wake.Wait(TimeSpan.Zero));
        Assert.False(host.Runtime.Wake.IsRaised);
        await Task.Run(() => host.Runtime.MainThread.Post(() => { }));
        Assert.Equal(2, told);
        host.Runtime.Wake.Forward = null;
    }

    [Fact]
    public async Task A_background_task_a_frame_task_waits_on_wakes_the_host_when_it_completes()
    {
        var (host, owner) = TestHosts.WithTaskOwner();
        // Keeps continuations of the task from running inside SetResult on the completing thread.
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        owner.StartTask(WaitForTask(source.Task));
        host.Frame();
        _ = host.Runtime.TakeRedrawRequest();
        // Clears earlier raises, so the wait below can end only through the task's completion.
        _ = host.Runtime.Wake.Wait(TimeSpan.Zero);
        // Unlike a condition, a task can announce its own end, so waiting on it needs no polling
        // and leaves no frame due.
        Assert.Null(host.Runtime.SecondsUntilNextFrame());

        var waiting = Task.Run(() => host.Runtime.Wake.Wait(TimeSpan.FromSeconds(30)));
        await Task.Run(source.SetResult);

        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(30)), "the completed task did not wake the host");
        Assert.Equal(0, host.Runtime.SecondsUntilNextFrame());
    }

    [Fact]
    public void Once_bound_to_its_frame_thread_the_runtime_refuses_tree_changes_from_another_thread_and_runs_posted_ones()
    {
        var (host, _, box) = StillScreen();
        host.Runtime.BindFrameThread();

        Exception? refused = null;
        // The exception is caught on the thread itself, since an unhandled one there would end the
        // test process. Joining the thread before reading the variable makes its value visible
        // here.
        var other = new Thread(() => refused = Record.Exception(() => box.CreateChild("FromAnotherThread")));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        var error = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("MainThread.Post", error.Message, StringComparison.Ordinal);
        // The refusal must come before the tree is touched, leaving no half-added child.
        Assert.Empty(box.Children);

        var poster = new Thread(() => host.Runtime.MainThread.Post(() => box.CreateChild("Posted")));
        poster.Start();
        Assert.True(poster.Join(TimeSpan.FromSeconds(30)));
        host.Frame();
        Assert.Equal("Posted", Assert.Single(box.Children).Name);
    }

    [Fact]
    public void A_tree_change_from_another_thread_while_a_frame_runs_is_refused_even_unbound()
    {
        var (host, _, box) = StillScreen();
        Exception? refused = null;
        // The two events force the overlap: the frame opens the gate, the other thread tries its
        // change and sets done, and only then does the frame go on.
        using var gate = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            refused = Record.Exception(() => box.CreateChild("DuringTheFrame"));
            done.Set();
        });
        other.Start();
        // Work posted to the frame lets the other thread in while the frame is running, and waits for it.
        host.Runtime.MainThread.Post(() =>
        {
            gate.Set();
            // Holds the frame open while the other thread tries its change. Without this wait the
            // frame could finish first and the change would no longer fall inside it.
            done.Wait(TimeSpan.FromSeconds(30));
        });
        host.Frame();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        Assert.IsType<InvalidOperationException>(refused);
    }

    private static IEnumerator WaitFor(Func<bool> condition)
    {
        yield return Wait.Until(condition);
    }

    private static IEnumerator WaitForTask(Task task)
    {
        yield return Wait.For(task);
    }
}
