/*
 * Pins down when scene objects go away: at the end of the frame for Destroy, at once for
 * DestroyImmediate, and during a scene load for objects that are not kept. Each test passes build
 * callbacks to TestHosts.Started, then steps the returned host frame by frame. RecordingComponents
 * append "label:event" entries to one journal per test, so the order of callbacks can be compared
 * as a list.
 */
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.Scenes;

public class DestroyTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_object_stays_findable_until_then()
    {
        var journal = new List<string>();
        var seenDuringFrame = new List<bool>();
        var host = TestHosts.Started(ctx =>
        {
            ctx.CreateObject("Destroyer").AddComponent(new RecordingComponent
            {
                Label = "destroyer",
                Journal = journal,
                EachFrame = c =>
                {
                    // Acts in the second of the two frames run below. "Destroyer" is created first
                    // and so has its turn first, which means the child's turn in this frame comes
                    // after the destroy request.
                    if (c.Runtime.Time.FrameCount == 2)
                    {
                        c.Runtime.Destroy(c.Runtime.Find("Doomed"));
                        // The lookups are stored and asserted after the run. An exception thrown
                        // in a frame callback is logged by the host, so a failed assertion here
                        // would not fail the test.
                        seenDuringFrame.Add(c.Runtime.Find("Doomed") is not null);
                        seenDuringFrame.Add(c.Runtime.Find("Child") is not null);
                    }
                },
            });
            var doomed = ctx.CreateObject("Doomed");
            doomed.CreateChild("Child").AddComponent(new RecordingComponent { Label = "child", Journal = journal });
        });
        var runtime = host.Runtime;
        // The reference is taken before the frames run, because Find returns null once the object
        // is destroyed.
        var doomed = runtime.Find("Doomed")!;

        host.RunFrames(2);

        Assert.Equal([true, true], seenDuringFrame);
        Assert.Null(runtime.Find("Doomed"));
        Assert.Null(runtime.Find("Child"));
        Assert.True(doomed.IsDestroyed);
        Assert.DoesNotContain(doomed, runtime.Scenes.Active!.RootObjects);
        Assert.Single(journal, "child:destroyed");
        // The child's per-frame work still ran in the frame the destroy was asked for.
        Assert.Equal(2, journal.Count(e => e == "child:frame"));
    }

    [Fact]
    public void Destroying_immediately_removes_the_object_and_its_children_at_once()
    {
        var journal = new List<string>();
        var host = TestHosts.Started(ctx =>
        {
            var doomed = ctx.CreateObject("Doomed");
            doomed.AddComponent(new RecordingComponent { Label = "parent", Journal = journal });
            doomed.CreateChild("Child").AddComponent(new RecordingComponent { Label = "child", Journal = journal });
        });
        var runtime = host.Runtime;
        var doomed = runtime.Find("Doomed")!;
        var child = runtime.Find("Child")!;

        runtime.DestroyImmediate(doomed);

        Assert.True(doomed.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(runtime.Find("Doomed"));
        Assert.Null(runtime.Find("Child"));
        // Destruction runs from child to parent, the reverse of creation, so a parent is still
        // there while its children are torn down.
        Assert.Equal(["parent:created", "child:created", "child:destroyed", "parent:destroyed"], journal);

        // No frame ran before the destroy, so this one would be the first to start the components;
        // a destroyed object must be skipped.
        host.Frame();
        Assert.DoesNotContain("parent:start", journal);
    }

    [Fact]
    public void Destroying_twice_or_a_null_object_is_harmless()
    {
        var journal = new List<string>();
        var host = TestHosts.Started(ctx =>
            ctx.CreateObject("Doomed").AddComponent(new RecordingComponent { Label = "c", Journal = journal }));
        var runtime = host.Runtime;
        var doomed = runtime.Find("Doomed")!;

        // Tries two requests in one frame, null for both methods, and an immediate destroy of an
        // object already gone. The journal must still show a single destroyed entry.
        runtime.Destroy(doomed);
        runtime.Destroy(doomed);
        runtime.Destroy((SceneObject?)null);
        runtime.DestroyImmediate(null);
        host.Frame();
        runtime.DestroyImmediate(doomed);

        Assert.Single(journal, "c:destroyed");
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_everything_else_is_destroyed()
    {
        var journal = new List<string>();
        // Each pair gives a scene's build index and the callback that fills it. The host starts in
        // scene 0, and Load(1) picks the second.
        var host = TestHosts.Started(1.0 / 60,
            (0, ctx =>
            {
                var kept = ctx.CreateObject("Session");
                kept.AddComponent(new RecordingComponent { Label = "kept", Journal = journal });
                kept.CreateChild("SessionChild");
                ctx.Runtime.Scenes.KeepAcrossLoads(kept);
                ctx.CreateObject("Screen").AddComponent(new RecordingComponent { Label = "screen", Journal = journal });
            }),
            (1, ctx => ctx.CreateObject("NextScreen")));
        var runtime = host.Runtime;
        host.Frame();

        // Load only files the request; the swap happens in the Frame call that follows.
        runtime.Scenes.Load(1);
        host.Frame();

        Assert.Equal(1, runtime.Scenes.Active!.BuildIndex);
        Assert.NotNull(runtime.Find("Session"));
        Assert.NotNull(runtime.Find("SessionChild"));
        Assert.NotNull(runtime.Find("NextScreen"));
        Assert.Null(runtime.Find("Screen"));
        Assert.Contains("screen:destroyed", journal);
        Assert.DoesNotContain("kept:destroyed", journal);

        // Cleared so that only the frame after the swap is compared. A lone "kept:frame" shows
        // that the kept component was neither created nor started a second time.
        journal.Clear();
        host.Frame();
        Assert.Equal(["kept:frame"], journal);
    }

    [Fact]
    public void Keeping_a_child_across_loads_keeps_its_whole_tree()
    {
        // The call is given the child, not the root. A child lives inside its parent's tree, so
        // the root has to be kept along with it.
        var host = TestHosts.Started(1.0 / 60,
            (0, ctx => ctx.Runtime.Scenes.KeepAcrossLoads(ctx.CreateObject("Root").CreateChild("Child"))),
            (1, _ => { }));

        host.Runtime.Scenes.Load(1);
        host.Frame();

        Assert.NotNull(host.Runtime.Find("Root"));
        Assert.NotNull(host.Runtime.Find("Child"));
    }
}
