/*
 * Covers replacing the active scene: when the swap happens, and what remains when the target is
 * unknown, is the current scene, or fails while being built. Load only records a request, and the
 * swap is carried out by the host's next Frame call, or at the end of the current one if a
 * component asked for it. The tests therefore call Load, step the host, and then inspect the
 * active scene, the journal or the logs.
 */
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.Scenes;

public class SceneLoadTests
{
    [Fact]
    public void Loading_a_scene_replaces_it_after_the_requesting_frame()
    {
        var journal = new List<string>();
        var host = TestHosts.Started(1.0 / 60,
            (0, ctx =>
            {
                ctx.CreateObject("Requester").AddComponent(new RecordingComponent
                {
                    Label = "requester",
                    Journal = journal,
                    EachFrame = c =>
                    {
                        // The first frame is run and cleared from the journal below, so this fires
                        // in the frame under test.
                        if (c.Runtime.Time.FrameCount == 2)
                        {
                            c.Runtime.Scenes.Load(1);
                            journal.Add($"old still there: {c.Runtime.Find("OldOnly") is not null}");
                        }
                    },
                });
                ctx.CreateObject("OldOnly").AddComponent(new RecordingComponent { Label = "old", Journal = journal });
            }),
            (1, ctx => ctx.CreateObject("NewOnly").AddComponent(new RecordingComponent { Label = "new", Journal = journal })));
        var runtime = host.Runtime;
        host.Frame();
        journal.Clear();

        host.Frame();

        // Both old components finish their frame, although Load was called during the first one's
        // turn. The old scene is then destroyed before the new one is created, all within one
        // Frame call; start waits for the next.
        Assert.Equal(
            ["requester:frame", "old still there: True", "old:frame",
             "requester:destroyed", "old:destroyed", "new:created"],
            journal);
        Assert.Equal(1, runtime.Scenes.Active!.BuildIndex);
        Assert.Null(runtime.Find("OldOnly"));
        Assert.NotNull(runtime.Find("NewOnly"));

        journal.Clear();
        host.Frame();
        Assert.Equal(["new:start", "new:frame"], journal);
    }

    [Fact]
    public void Loading_an_unknown_build_index_logs_an_error_and_keeps_the_scene()
    {
        var host = TestHosts.Started(ctx => ctx.CreateObject("Current"));
        var before = host.Runtime.Scenes.Active;

        host.Runtime.Scenes.Load(9);
        host.Frame();

        // Compares the instance, not just the index, so rebuilding the same scene after the failed
        // request would also fail here.
        Assert.Same(before, host.Runtime.Scenes.Active);
        Assert.NotNull(host.Runtime.Find("Current"));
        Assert.Contains("build index 9", Assert.Single(host.Logs.MessagesAt(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_the_same_scene_rebuilds_it_fresh()
    {
        // Counts runs of the build callback: one from Started and one from the reload make 2.
        var builds = 0;
        var host = TestHosts.Started(ctx =>
        {
            builds++;
            ctx.CreateObject("Title");
        });
        var firstTitle = host.Runtime.Find("Title");

        host.Runtime.Scenes.Load(0);
        host.Frame();

        Assert.Equal(2, builds);
        Assert.True(firstTitle!.IsDestroyed);
        Assert.NotSame(firstTitle, host.Runtime.Find("Title"));
        // A single root shows that the old title was removed and not left beside the new one.
        Assert.Single(host.Runtime.Scenes.Active!.RootObjects);
    }

    [Fact]
    public void A_scene_build_that_throws_is_logged_and_the_runtime_keeps_running()
    {
        var host = TestHosts.Started(1.0 / 60,
            (0, _ => { }),
            (1, ctx =>
            {
                // Created before the exception, this object stays: a failed build is not rolled
                // back, and the half-built scene becomes the active one.
                ctx.CreateObject("BeforeFault");
                throw new InvalidOperationException("bad scene data");
            }));

        host.Runtime.Scenes.Load(1);
        // The first frame performs the failing load; the second shows that the host can still step
        // afterwards.
        host.RunFrames(2);

        Assert.Equal(1, host.Runtime.Scenes.Active!.BuildIndex);
        Assert.NotNull(host.Runtime.Find("BeforeFault"));
        Assert.True(host.Logs.Contains(LogLevel.Error, "bad scene data"));
    }
}
