/*
 * Fixes the order in which components receive their callbacks: created, scene start, a frame call
 * in each active frame, and destroyed. Scenes are built in the callback given to
 * TestHosts.Started, which has run by the time that method returns, and the tests then advance the
 * host by hand. RecordingComponents write into a journal whose exact contents are compared, so an
 * extra, missing or misplaced callback fails the test.
 */
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.Scenes;

public class LifecycleOrderTests
{
    [Fact]
    public void A_loaded_scene_creates_every_object_before_any_scene_start_and_starts_before_the_first_frame()
    {
        var journal = new List<string>();
        // Set by the probe during the first frame, not while the scene is built. It stays false if
        // the probe is never started, so the final check also proves that the start callback ran.
        var lastFoundAtStart = false;
        var host = TestHosts.Started(ctx =>
        {
            var first = ctx.CreateObject("First");
            first.AddComponent(new RecordingComponent { Label = "first", Journal = journal });
            first.CreateChild("Nested").AddComponent(new RecordingComponent { Label = "nested", Journal = journal });
            ctx.CreateObject("Last").AddComponent(new StartProbe(() => lastFoundAtStart = ctx.Runtime.Find("Last") is not null));
            ctx.CreateObject("Final").AddComponent(new RecordingComponent { Label = "final", Journal = journal });
        });

        // No frame has run yet: creation belongs to building the scene, while start waits for the
        // first frame.
        Assert.Equal(["first:created", "nested:created", "final:created"], journal);

        host.Frame();

        // Each phase finishes for the whole scene before the next begins, and within a phase a
        // child follows its parent, in creation order.
        Assert.Equal(
            ["first:created", "nested:created", "final:created",
             "first:start", "nested:start", "final:start",
             "first:frame", "nested:frame", "final:frame"],
            journal);
        Assert.True(lastFoundAtStart);
    }

    /// <summary>
    /// Runs a delegate at scene start, so a test can inspect the runtime at exactly that moment.
    /// </summary>
    private sealed class StartProbe(Action onStart) : Component
    {
        protected internal override void OnSceneStart() => onStart();
    }

    [Fact]
    public void A_component_added_at_run_time_is_created_at_once_and_started_before_its_first_frame_next_frame()
    {
        var journal = new List<string>();
        var host = TestHosts.Started(ctx =>
            ctx.CreateObject("Spawner").AddComponent(new RecordingComponent
            {
                Label = "spawner",
                Journal = journal,
                EachFrame = c =>
                {
                    // Spawns in frame 1 only. "spawned:created" lands before "added", so creation
                    // happens inside AddComponent; "spawned:start" then opens frame 2, ahead of
                    // the spawner's own turn.
                    if (c.Runtime.Time.FrameCount == 1)
                    {
                        c.SceneObject.CreateChild("Spawned").AddComponent(new RecordingComponent { Label = "spawned", Journal = journal });
                        journal.Add("added");
                    }
                },
            }));
        host.RunFrames(2);

        Assert.Equal(
            ["spawner:created",
             "spawner:start", "spawner:frame", "spawned:created", "added",
             "spawned:start", "spawner:frame", "spawned:frame"],
            journal);
    }

    [Fact]
    public void An_inactive_object_is_created_only_when_activated()
    {
        var journal = new List<string>();
        var host = TestHosts.Started(ctx =>
        {
            var panel = ctx.CreateObject("Panel");
            panel.CreateChild("Row").AddComponent(new RecordingComponent { Label = "row", Journal = journal });
            // Only the parent is switched off, yet the row's component must stay uncreated,
            // because an object under an inactive parent is inactive too.
            panel.SetActive(false);
        });
        var panel = host.Runtime.Scenes.Active!.RootObjects[0];
        host.RunFrames(3);
        Assert.Empty(journal);

        // Activation creates the component within the call, with no frame in between.
        panel.SetActive(true);
        Assert.Equal(["row:created"], journal);

        host.Frame();
        panel.SetActive(false);
        host.Frame();
        panel.SetActive(true);
        host.Frame();

        // Of the three frames since activation, the middle one ran while the panel was inactive,
        // which leaves two frame entries. Start appears once, so reactivating does not repeat it.
        Assert.Equal(["row:created", "row:start", "row:frame", "row:frame"], journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_frames_until_enabled_again()
    {
        var journal = new List<string>();
        // Assigned inside the build callback, which has finished when Started returns, so it is
        // not null below.
        RecordingComponent? recorder = null;
        var host = TestHosts.Started(ctx =>
            recorder = ctx.CreateObject("Object").AddComponent(new RecordingComponent { Label = "c", Journal = journal }));
        host.Frame();

        recorder!.Enabled = false;
        host.RunFrames(2);
        recorder.Enabled = true;
        host.Frame();

        // Four frames ran and two of them fell in the disabled stretch, which leaves two frame
        // entries. Enabling again repeats neither created nor start.
        Assert.Equal(["c:created", "c:start", "c:frame", "c:frame"], journal);
    }

    [Fact]
    public void Unloading_a_scene_calls_on_destroyed_of_every_created_component_not_of_never_created_ones()
    {
        var journal = new List<string>();
        var host = TestHosts.Started(1.0 / 60,
            (0, ctx =>
            {
                ctx.CreateObject("Shown").AddComponent(new RecordingComponent { Label = "shown", Journal = journal });
                // Deactivated while the scene is still being built, so its component is never
                // created and must not get a destroyed call without a matching created one.
                var hidden = ctx.CreateObject("Hidden");
                hidden.AddComponent(new RecordingComponent { Label = "hidden", Journal = journal });
                hidden.SetActive(false);
            }),
            (1, _ => { }));
        host.Frame();

        host.Runtime.Scenes.Load(1);
        host.Frame();

        Assert.Contains("shown:destroyed", journal);
        Assert.DoesNotContain("hidden:destroyed", journal);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_components_still_run()
    {
        var journal = new List<string>();
        var host = TestHosts.Started(ctx =>
        {
            // The failing component comes first, so the other one gets its turn only if the
            // exception is caught for each component and not for the whole frame.
            ctx.CreateObject("Broken").AddComponent(new RecordingComponent
            {
                Label = "broken",
                Journal = journal,
                EachFrame = _ => throw new InvalidOperationException("frame failed"),
            });
            ctx.CreateObject("Fine").AddComponent(new RecordingComponent { Label = "fine", Journal = journal });
        });

        host.RunFrames(2);

        Assert.Equal(2, journal.Count(e => e == "fine:frame"));
        // One error for each of the two frames: a component that throws is not switched off and is
        // called again in the next frame.
        Assert.Equal(2, host.Logs.MessagesAt(LogLevel.Error).Count(m => m.Contains("frame failed", StringComparison.Ordinal)));
    }
}
