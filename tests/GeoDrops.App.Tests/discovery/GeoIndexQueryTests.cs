/*
 * Checks that finding nearby drops through the geohash index gives the same list as reading the
 * whole users node, and that the whole read takes over when the index is missing or refused.
 * Fixture builds matching users and index nodes around a centre, and the tests write them before
 * the world starts. The loader then reads once or several times, with SearchAgainAroundDevice
 * starting each further read. ReadCount tells the reads apart and LastReadUsedGeoIndex tells which
 * way the latest one went.
 */
using System.Globalization;
using System.Net.Http.Json;
using GeoDrops.App.discovery;
using System.Text.Json.Nodes;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

public sealed class GeoIndexQueryTests
{
    /// <summary>
    /// The later centres put the 0.5 km radius across the edges of the map. At longitude 179.998
    /// the 180° line is about 0.2 km away, at latitude 89.998 the pole is about 0.2 km away, and at
    /// -89.999 about 0.1 km, so the search has to wrap round.
    /// </summary>
    public static TheoryData<float, float> Centres => new()
    {
        { HomeLatitude, HomeLongitude },
        // Where the first bits of both axes change, so neighbouring cells share no prefix.
        { 0.001f, -0.001f },
        { 12.5f, 179.998f },
        { 89.998f, 30f },
        { -89.999f, -150f },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public async Task Through_the_index_the_screen_lists_the_same_drops_in_the_same_order_as_the_whole_read(float latitude, float longitude)
    {
        await using var world = await CreateAsync();
        world.Location.Latitude = latitude;
        world.Location.Longitude = longitude;
        var (users, index) = Fixture(latitude, longitude);
        await world.PutUsersAsync(users);
        await PutAsync(world, DatabasePaths.GeoIndex, index);
        world.Start();
        var loader = world.Loader;
        // The index is already in the database, so this switch alone keeps the first read off it.
        loader.UseGeoIndex = false;
        await world.RunUntilAsync(() => loader.ReadCount == 1 && loader.isDataFetched, "the whole read listed");
        var whole = loader.items.Select(e => e.userKey).ToList();
        Assert.False(loader.LastReadUsedGeoIndex);

        loader.UseGeoIndex = true;
        loader.SearchAgainAroundDevice();
        await world.RunUntilAsync(() => loader.ReadCount == 2 && loader.isDataFetched, "the indexed read listed");

        Assert.True(loader.LastReadUsedGeoIndex);
        Assert.NotEmpty(whole);
        // Compares the keys in sequence, so a different order fails as well as a missing drop.
        Assert.Equal(whole, loader.items.Select(e => e.userKey));
        // Only the drops kept are read, never the far ones nor the whole node.
        Assert.Equal(whole.Count + 1, loader.LastIndexedRecordReads);
        await world.RunUntilAsync(() => world.Rows.Count == whole.Count, "the rows of the indexed read built");
    }

    [Fact]
    public async Task Without_an_index_the_screen_reads_every_drop_as_before()
    {
        await using var world = await CreateAsync();
        // The index half of the fixture is dropped and not written, so the loader has none to
        // find.
        var (users, _) = Fixture(HomeLatitude, HomeLongitude);
        await world.PutUsersAsync(users);
        world.Start();
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Loader.isDataFetched, "the whole read listed");

        Assert.False(world.Loader.LastReadUsedGeoIndex);
        Assert.NotEmpty(world.Loader.items);
    }

    [Fact]
    public async Task An_index_the_database_will_not_answer_falls_back_to_the_whole_read_with_the_same_drops()
    {
        await using var world = await CreateAsync();
        var (users, index) = Fixture(HomeLatitude, HomeLongitude);
        await world.PutUsersAsync(users);
        await PutAsync(world, DatabasePaths.GeoIndex, index);
        var database = world.UseFaultyDatabase();
        // Works out the expected keys without the loader: positions within 0.5 km, sorted by key.
        // The length test comes first because double.Parse would throw on the empty latitude of
        // -Nnoposition.
        var expected = users.Where(u => (string?)u.Value!["latitude"] is { Length: > 0 } lat
                && ModelLoader.CalculateDistance(HomeLatitude, HomeLongitude, double.Parse(lat, CultureInfo.InvariantCulture),
                    double.Parse((string)u.Value["longitude"]!, CultureInfo.InvariantCulture)) <= 0.5)
            .Select(u => u.Key).Order(StringComparer.Ordinal).ToList();
        // The look for the index fails: every drop is read.
        database.FailingRangeReads = 1;
        world.Start();
        var loader = world.Loader;
        await world.RunUntilAsync(() => loader.ReadCount == 1 && loader.isDataFetched, "the first read listed");
        Assert.False(loader.LastReadUsedGeoIndex);
        Assert.Contains(world.Host.Logs.Messages, m => m.StartsWith("The geohash index could not be looked up", StringComparison.Ordinal));
        Assert.Equal(expected, loader.items.Select(e => e.userKey));

        // The index is there but its ranges are refused: every drop is read again, and nothing is reported as unreachable.
        loader.SearchAgainAroundDevice();
        await world.RunUntilAsync(() => loader.ReadCount == 2 && loader.isDataFetched && loader.LastReadUsedGeoIndex, "the indexed read listed");
        // Set after an indexed read has succeeded, so this failure falls on reading the ranges and
        // not on the look for the index. The log line checked below differs from the earlier one
        // for that reason.
        database.FailingRangeReads = 1;
        loader.SearchAgainAroundDevice();
        await world.RunUntilAsync(() => loader.ReadCount == 3 && loader.isDataFetched, "the third read listed");

        Assert.False(loader.LastReadUsedGeoIndex);
        Assert.Contains(world.Host.Logs.Messages, m => m.StartsWith("The geohash index could not be read", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Host.Logs.Messages, m => m.StartsWith("Failed to fetch data from database", StringComparison.Ordinal));
        Assert.Equal(expected, loader.items.Select(e => e.userKey));
    }

    /// <summary>
    /// Drops around a centre on rings just inside, on and just outside the radius at every 6°, some far away, one
    /// without a position, and one index entry whose record was deleted since (it must not be listed).
    /// </summary>
    private static (JsonObject Users, JsonObject Index) Fixture(double latitude, double longitude)
    {
        var users = new JsonObject();
        var index = new JsonObject();
        // Sixty bearings with seven rings make 420 drops. 0.4999 and 0.5001 lie 10 cm either side
        // of the radius, so an imprecise distance check would be noticed.
        double[] rings = [0.05, 0.3, 0.4999, 0.5, 0.5001, 0.8, 40];
        var n = 0;
        for (var bearing = 0; bearing < 360; bearing += 6)
        {
            foreach (var ring in rings)
            {
                // Adding n % 5 turns each ring by 0 to 4 degrees so that they do not line up, and
                // stays below the step of 6. n is raised on the next line, where it also numbers
                // the key.
                var (lat, lng) = GeohashTests.Destination(latitude, longitude, bearing + n % 5, ring);
                var key = "-Nk" + n++.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                users[key] = Drop("Drop " + key, lat, lng);
                index[key] = JsonNode.Parse(GeoIndexEntry.Json(lat, lng)!);
            }
        }
        // It gets no index entry, so the indexed read cannot find it, and the whole read has to
        // leave it out by itself.
        var positionless = Drop("No position", 0, 0);
        positionless["latitude"] = "";
        users["-Nnoposition"] = positionless;
        var (goneLat, goneLng) = GeohashTests.Destination(latitude, longitude, 45, 0.1);
        index["-Ngone"] = JsonNode.Parse(GeoIndexEntry.Json(goneLat, goneLng)!);
        return (users, index);
    }

    private static async Task PutAsync(DiscoveryWorld world, string path, JsonObject value)
    {
        using var response = await world.Http.PutAsync(new Uri(world.Server.BaseUri, path + ".json"), JsonContent.Create(value)).WithinLimit();
        // A refused write fails here, where the cause is plain, and not later as a read that did
        // not use the index.
        response.EnsureSuccessStatusCode();
    }
}
