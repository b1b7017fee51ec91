using GeoDrops.Server.Hosting;

namespace GeoDrops.Server.Tests;

// Alone: whether the process is quiet is read from everything it allocates, other tests' work included.
[CollectionDefinition(nameof(MemoryReleaseTests), DisableParallelization = true)]
[Collection(nameof(MemoryReleaseTests))]
public sealed class MemoryReleaseTests
{
    private static async Task<int> ReleasesAfterAsync(MemoryRelease release, Func<bool> done)
    {
        for (int i = 0; i < 100 && !done(); i++)
        {
            await Task.Delay(20);
        }
        await Task.Delay(200);
        return release.Releases;
    }

    [Fact]
    public async Task A_burst_of_renders_is_given_back_once_the_last_one_ends()
    {
        bool rendering = false;
        using var release = new MemoryRelease(() => !rendering, TimeSpan.FromMilliseconds(50));
        const long bigMap = 4L * 1280 * 1280;

        // While a render is still running the memory is in use: nothing goes back until it ends.
        rendering = true;
        for (int i = 0; i < 20; i++)
        {
            release.WorkEnded(bigMap);
        }
        Assert.Equal(0, await ReleasesAfterAsync(release, () => false));
        rendering = false;
        release.WorkEnded(bigMap);
        Assert.Equal(1, await ReleasesAfterAsync(release, () => release.Releases > 0));
    }

    [Fact]
    public async Task A_burst_of_large_writes_is_given_back_once_the_server_is_quiet_though_small_reads_go_on()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();
        string value = "\"" + new string('w', 512 * 1024) + "\"";
        for (int i = 0; i < 200; i++)
        {
            using var response = await server.Client.PutAsync($"/burst/v{i % 4}.json?print=silent", new StringContent(value));
            response.EnsureSuccessStatusCode();
        }
        int before = server.Server.Memory.Releases;

        // A well-behaved client's reads now and then do not keep the burst's memory held.
        for (int i = 0; i < 40 && server.Server.Memory.Releases == before; i++)
        {
            using var response = await server.Client.GetAsync("/burst/v0.json?shallow=true");
            response.EnsureSuccessStatusCode();
            await Task.Delay(250);
        }
        Assert.True(server.Server.Memory.Releases > before, "the burst's memory was never given back");
    }
}
