using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.window;

public class IdleMemoryReleaseTests
{
    private const long Plenty = IdleMemoryRelease.AllocatedBytesWorthReleasing;

    [Theory]
    // Still for a second after a scene load: the left scene's memory goes back.
    [InlineData(IdleMemoryRelease.QuietSeconds, true, 0L, true)]
    // Still, same scene, much allocated since (pictures arrived): released again.
    [InlineData(5.0, false, Plenty, true)]
    // Still, same scene, little allocated: nothing to gain, no collection.
    [InlineData(5.0, false, Plenty - 1, false)]
    // Drawing (or only just stopped): never in the middle of a drawn sequence, whatever there is to gain.
    [InlineData(0.0, true, Plenty, false)]
    [InlineData(IdleMemoryRelease.QuietSeconds - 0.1, true, Plenty, false)]
    public void Memory_goes_back_only_once_still_and_only_when_a_scene_was_left_or_much_was_allocated(double quietSeconds, bool sceneLoadedSince,
        long allocatedSince, bool due)
        => Assert.Equal(due, IdleMemoryRelease.IsDue(quietSeconds, sceneLoadedSince, allocatedSince));

    [Fact]
    public void Each_scene_load_is_followed_by_one_release_once_the_window_goes_still()
    {
        long allocated = 0;
        var released = 0;
        var memory = new IdleMemoryRelease(() => allocated, () => released++);

        // Start-up: scene 0 loaded, frames drawn, then still.
        memory.Drew(0.5);
        memory.WhileIdle(1.0, sceneLoads: 1);
        Assert.Equal(0, released);
        memory.WhileIdle(1.6, sceneLoads: 1);
        Assert.Equal(1, released);
        // A still screen polls on and on: no more collections.
        memory.WhileIdle(5, sceneLoads: 1);
        memory.WhileIdle(60, sceneLoads: 1);
        Assert.Equal(1, released);

        // Off to another scene and back: one release after the return has gone still.
        memory.Drew(61);
        memory.WhileIdle(61.5, sceneLoads: 3);
        Assert.Equal(1, released);
        memory.WhileIdle(62.1, sceneLoads: 3);
        Assert.Equal(2, released);

        // The same scene, but its pictures arrived meanwhile: one more.
        memory.Drew(70);
        allocated += Plenty;
        memory.WhileIdle(71.5, sceneLoads: 3);
        memory.WhileIdle(80, sceneLoads: 3);
        Assert.Equal(3, released);
    }
}
