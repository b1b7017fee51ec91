using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.window;

public class TextureCacheTests
{
    [Theory]
    // Drawn in the frame just ended: kept, whether or not a scene was loaded before it.
    [InlineData(false, 0, false, false)]
    [InlineData(false, 0, true, false)]
    // Undrawn for a while on the same scene: kept up to the idle limit, freed past it.
    [InlineData(false, 5, false, false)]
    [InlineData(false, TextureCache.IdleFrames, false, false)]
    [InlineData(false, TextureCache.IdleFrames + 1, false, true)]
    // A scene was loaded and the first frame after it did not draw it: the left scene's picture goes at once.
    [InlineData(false, 1, true, true)]
    [InlineData(false, 3, true, true)]
    // A destroyed texture always goes.
    [InlineData(true, 0, false, true)]
    public void A_GPU_copy_goes_when_destroyed_long_undrawn_or_left_behind_by_a_scene_load(bool destroyed, long framesSinceUse, bool sceneChanged,
        bool stale)
        => Assert.Equal(stale, TextureCache.IsStale(destroyed, framesSinceUse, sceneChanged));
}
