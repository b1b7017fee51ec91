/*
 * Checks that RenderMemoryRelease gives nothing back while its callback reports a running render,
 * and exactly once for the whole burst after the callback turns idle.
 */
using GeoDrops.Server.Maps;

namespace GeoDrops.Server.Tests.Maps;

public sealed class RenderMemoryReleaseTests
{
    private static async Task<int> ReleasesAfterAsync(RenderMemoryRelease release, Func<bool> done)
    {
        for (int i = 0; i < 100 && !done(); i++)
        {
            await Task.Delay(20);
        }
        // The extra 200 ms is four times the 50 ms delay the test sets, so a second release would
        // still be counted.
        await Task.Delay(200);
        return release.Releases;
    }

    [Fact]
    public async Task A_burst_of_renders_is_given_back_once_the_last_one_ends()
    {
        bool rendering = false;
        using var release = new RenderMemoryRelease(() => !rendering, TimeSpan.FromMilliseconds(50));
        const long bigMap = 4L * 1280 * 1280;

        // While a render is still running the memory is in use: nothing goes back until it ends.
        rendering = true;
        for (int i = 0; i < 20; i++)
        {
            release.RenderEnded(bigMap);
        }
        Assert.Equal(0, await ReleasesAfterAsync(release, () => false));
        rendering = false;
        release.RenderEnded(bigMap);
        Assert.Equal(1, await ReleasesAfterAsync(release, () => release.Releases > 0));
    }
}
