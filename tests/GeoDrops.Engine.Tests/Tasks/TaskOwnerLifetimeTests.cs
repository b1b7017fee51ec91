/*
 * Covers a component that starts a task from its own destroy callback. Whether the object is
 * destroyed at once or at the end of a frame, that task must not take a single step or remain
 * among the running tasks.
 */
using System.Collections;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;

namespace GeoDrops.Engine.Tests.Tasks;

public class TaskOwnerLifetimeTests
{
    /// <summary>Starts a counting task from its own destroy callback, as cleanup code sometimes does.</summary>
    private sealed class StartsTaskWhenDestroyed : Component
    {
        /// <summary>
        /// A start normally runs the first step inside the call, so staying at 0 shows that the
        /// start itself was refused a step, not just later frames.
        /// </summary>
        public int Steps;

        protected internal override void OnDestroyed() => StartTask(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_task_started_by_a_destroyed_component_never_runs_after_the_destroy(bool immediate)
    {
        StartsTaskWhenDestroyed? component = null;
        var host = TestHosts.Started(ctx => component = ctx.CreateObject("Doomed").AddComponent<StartsTaskWhenDestroyed>());
        host.RunFrames(2);

        if (immediate)
        {
            host.Runtime.DestroyImmediate(component!.SceneObject);
        }
        else
        {
            // This request takes effect at the end of the next frame, so the frames run afterwards
            // are needed for the destroy callback to happen at all.
            host.Runtime.Destroy(component!.SceneObject);
        }
        host.RunFrames(5);

        Assert.True(component.IsDestroyed);
        Assert.Equal(0, component.Steps);
        Assert.Equal(0, host.Runtime.Tasks.RunningCount);
    }
}
