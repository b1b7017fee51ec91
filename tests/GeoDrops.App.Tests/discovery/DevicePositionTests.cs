/*
 * Checks which position the discovery loader ends up with when the location service is ready,
 * slow, failing or switched off. Each test sets up world.Location before Start, then moves the
 * host's time on and reads userLatitude and userLongitude from the loader. A position of 0,0
 * counts as unknown and leads to a second attempt, which is why the tests also count service
 * starts and log lines.
 */
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>How the discovery screen comes by its query position from the device's location service.</summary>
public sealed class DevicePositionTests
{
    private static int Count(DiscoveryWorld world, string message) => world.Host.Logs.Messages.Count(m => m == message);

    [Fact]
    public async Task A_service_that_is_ready_at_once_gives_its_fix_without_a_wait()
    {
        await using var world = await CreateAsync();
        world.Start();
        // Zero means no fix has been taken yet, so a non-zero latitude ends the wait.
        world.Host.RunUntil(() => world.Loader.userLatitude != 0, "the fix taken", maxFrames: 5);

        Assert.True(world.Host.Time < 0.1, "no one-second wait was spent");
        Assert.Equal(HomeLatitude, world.Loader.userLatitude);
        Assert.Equal(HomeLongitude, world.Loader.userLongitude);
        Assert.Equal(1, world.Location.StartCount);
        Assert.Equal(1, Count(world, "Location of user listing" + HomeLatitude.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + HomeLongitude.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public async Task Coming_up_during_the_twentieth_second_is_a_timeout_and_the_second_attempt_takes_the_fix()
    {
        await using var world = await CreateAsync();
        world.Location.InitializationSeconds = 19.5;
        world.Start();

        // The service comes up at 19.5 s, yet that is too late: nothing is logged at 19.9 s and
        // the timeout is there at 20.1 s.
        world.Host.AdvanceSeconds(19.9);
        Assert.Equal(0, Count(world, "Timed out while initializing location service."));
        world.Host.AdvanceSeconds(0.2);

        Assert.Equal(1, Count(world, "Timed out while initializing location service."));
        // The timeout left the position at 0,0, so the position is asked for a second time: the service is up by now.
        Assert.Equal(HomeLatitude, world.Loader.userLatitude);
        // The second attempt starts the service again instead of reusing the first start.
        Assert.Equal(2, world.Location.StartCount);
    }

    [Fact]
    public async Task A_failed_service_gives_the_default_position()
    {
        await using var world = await CreateAsync();
        world.Location.InitializationSeconds = 3;
        world.Location.FailsAfterInitialization = true;
        world.Start();

        // Three seconds of initialising, then the failure, with 0.1 s to spare for the loader to
        // notice it.
        world.Host.AdvanceSeconds(3.1);

        Assert.Equal(9.886898204269592, world.Loader.userLatitude);
        Assert.Equal(76.77168362348093, world.Loader.userLongitude);
        Assert.True(world.Host.Logs.Contains(LogLevel.Warning, "Unable to determine device location. Using default location."));
        // The default position is not 0,0, so no second attempt follows and the service is started
        // once.
        Assert.Equal(1, world.Location.StartCount);
    }

    [Fact]
    public async Task Location_switched_off_queries_around_zero_after_two_attempts()
    {
        await using var world = await CreateAsync();
        world.Location.IsEnabledByUser = false;
        world.Start();

        await world.RunUntilAsync(() => world.Loader.ReadCount == 1, "the read");

        // One line per attempt, while StartCount stays 0: the user's switch is checked before the
        // service is started. The read still goes ahead around 0,0.
        Assert.Equal(2, Count(world, "User location is unavailable."));
        Assert.Equal((0.0, 0.0), (world.Loader.userLatitude, world.Loader.userLongitude));
        Assert.Equal(0, world.Location.StartCount);
    }
}
