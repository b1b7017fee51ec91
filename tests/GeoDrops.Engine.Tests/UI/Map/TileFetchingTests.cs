/*
 * Drives a tile map view against a local HTTP server to check how tiles are downloaded, cached,
 * drawn, retried and logged. The first path segment (ok, slow, error, garbage or mixed) picks how
 * the server behaves, and the Map helper builds the matching URL template. Tests run frames until
 * the fetcher reaches a wanted state, then read its counters, the cache, the draw list, the log or
 * the server's request counts. Those request counts are shared by the class, so a test relies on a
 * path and zoom of its own or subtracts a count taken before.
 */
using System.Globalization;
using System.Numerics;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

public sealed class TileFetchingTests(TileServer server) : IClassFixture<TileServer>
{
    /// <summary>
    /// The view settings are applied in the setup callback, but the cache size is a constructor
    /// argument, so the view itself has to come from a factory.
    /// </summary>
    private MapHost Map(string kind, double zoom = 3, int maxConcurrent = 4, int maxCachedTiles = 256) => new(
        v =>
        {
            v.Centre = new GeoPoint(20, 10);
            v.Zoom = zoom;
            v.MaxConcurrentDownloads = maxConcurrent;
            v.TileUrlTemplate = server.BaseUrl + "/" + kind + "/{z}/{x}/{y}.png";
        },
        () => new TileMapView(maxCachedTiles));

    private static int VisibleTileCount(TileMapView view)
    {
        var draws = new List<TileDraw>();
        view.CollectTileDraws(draws);
        return draws.Count(d => !d.IsStandIn);
    }

    [Fact]
    public async Task All_visible_tiles_arrive_and_are_drawn_exactly_once()
    {
        // Other tests of this class fetch from the same server: count this one's requests only.
        var before = server.RequestsUnder("/ok/4/");
        using var map = Map("ok", zoom: 4);
        // A lambda, so the property is read only after the wait below has shown it is not null.
        var fetcher = () => map.View.Fetcher!;

        // Being idle would also fit a fetcher that has not started yet, so an arrival is required
        // as well.
        await map.RunUntilAsync(() => map.View.Fetcher is { IsBusy: false, Arrived: > 0 }, "the visible tiles arrived");

        // An 800 x 600 view at zoom 4 (256-pixel tiles) spans 4 to 5 columns and 3 to 4 rows.
        var drawn = VisibleTileCount(map.View);
        Assert.InRange(drawn, 12, 20);
        // Arrivals, cached tiles and drawn tiles must all agree: nothing was fetched that the view
        // does not show.
        Assert.Equal(drawn, fetcher().Arrived);
        Assert.Equal(drawn, map.View.Cache.Count);
        // Waiting longer asks for nothing more: every tile was fetched once.
        map.Host.RunFrames(30);
        Assert.Equal(drawn, server.RequestsUnder("/ok/4/") - before);
    }

    [Fact]
    public async Task Destroying_the_map_stops_its_downloads_and_lets_go_of_its_fetcher_and_tiles()
    {
        using var map = Map("slow", zoom: 5, maxConcurrent: 3);
        // Waits for a moment with both a cached tile and a running download, so that destroying
        // the map has both to clear up.
        await map.RunUntilAsync(() => map.View.Fetcher is { InFlightCount: > 0 } && map.View.Cache.Count > 0, "a tile arrived and more are loading");
        // Held here because the view drops its own reference, and the counters are read after
        // that.
        var fetcher = map.View.Fetcher!;

        map.Host.Runtime.Destroy(map.View.SceneObject);
        map.Host.Frame();

        Assert.Equal(0, fetcher.InFlightCount);
        Assert.False(fetcher.IsBusy);
        Assert.Null(map.View.Fetcher);
        Assert.Equal(0, map.View.Cache.Count);
    }

    [Fact]
    public async Task Downloads_never_exceed_their_concurrency()
    {
        using var map = Map("slow", zoom: 5, maxConcurrent: 3);
        var peakSeen = 0;

        await map.RunUntilAsync(() =>
        {
            // Sampled at each check of the condition, so it can be compared with the peak the
            // fetcher records itself.
            peakSeen = Math.Max(peakSeen, map.View.Fetcher?.InFlightCount ?? 0);
            return map.View.Fetcher is { IsBusy: false, Arrived: > 0 };
        }, "the slow tiles arrived");

        Assert.Equal(3, peakSeen);
        Assert.Equal(3, map.View.Fetcher!.PeakInFlight);
        // How many requests overlap at the server depends on timing, so a range is checked rather
        // than exactly 3.
        Assert.InRange(server.PeakConcurrent, 1, 3);
        Assert.True(map.View.Fetcher.Arrived >= 12);
    }

    [Fact]
    public async Task The_cache_stays_within_its_bound_while_panning()
    {
        // A view needs at most 5 × 4 = 20 tiles, so 25 holds one whole view but not the tiles of
        // several pans.
        using var map = Map("ok", zoom: 6, maxCachedTiles: 25);
        var most = 0;
        for (var i = 0; i < 6; i++)
        {
            // Six drags of 300 pixels move the view 1800 pixels, about seven tile columns, which
            // brings in more tiles than fit.
            map.Host.Drag(MapHost.ViewCentre, MapHost.ViewCentre + new Vector2(-300, 0), steps: 3);
            await map.RunUntilAsync(() =>
            {
                most = Math.Max(most, map.View.Cache.Count);
                return map.View.Fetcher is { IsBusy: false };
            }, "the tiles after a pan arrived");
        }

        // Exactly 25 shows both that the cache filled up and that it never went over at any check.
        Assert.Equal(25, most);
        Assert.True(map.View.Fetcher!.Arrived > 25, "panning brought more tiles than the cache holds");
        // The server's tiles are 16 × 16 pixels at 4 bytes each: 1024 bytes a tile, 25,600 for a
        // full cache.
        Assert.True(map.View.Cache.Bytes <= 25L * 16 * 16 * 4);
    }

    [Fact]
    public async Task Tiles_of_the_wrong_zoom_stand_in_scaled_while_the_right_ones_load()
    {
        using var map = Map("ok", zoom: 4);
        await map.RunUntilAsync(() => map.View.Fetcher is { IsBusy: false, Arrived: > 0 }, "the zoom 4 tiles arrived");
        // With the error path no zoom 5 tile can arrive, so whatever is drawn comes from the zoom
        // 4 textures still in the cache.
        map.View.TileUrlTemplate = server.BaseUrl + "/error/{z}/{x}/{y}.png";

        // One notch is half a zoom level, so two go from 4 to 5.
        map.Host.Wheel(MapHost.ViewCentre, 2);
        map.Host.Frame();

        var draws = new List<TileDraw>();
        map.View.CollectTileDraws(draws);
        Assert.Equal(5, map.View.TileZoom);
        Assert.NotEmpty(draws);
        Assert.All(draws, d => Assert.True(d.IsStandIn));
        // A zoom 4 texture (16 pixels here) covers four zoom 5 tiles: each takes a quarter, drawn 256 pixels wide.
        var first = draws[0];
        Assert.Equal(8, first.Source.Width, 3);
        // The zoom is a whole number, so the scale is 2^0 = 1 and a tile is its plain 256 pixels
        // wide.
        Assert.Equal(256 * Math.Pow(2, 0.0), first.Destination.Width, 1);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("error")]
    public async Task A_server_that_fails_or_answers_garbage_leaves_the_map_going(string kind)
    {
        using var map = Map(kind);

        await map.RunUntilAsync(() => map.View.Fetcher is { Failed: > 0, InFlightCount: 0 }, "the tiles failed");
        // Panning after the failures makes the view go on working with tiles missing, and the
        // frames give it time to log or throw.
        map.Host.Drag(MapHost.ViewCentre, MapHost.ViewCentre + new Vector2(200, 50));
        map.Host.RunFrames(20);

        Assert.Equal(0, VisibleTileCount(map.View));
        var warnings = map.Host.Logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Map tile ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(warnings);
        // A failed tile is worth a warning, not an error.
        Assert.DoesNotContain(map.Host.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.True(map.View.IsActiveAndEnabled);
    }

    [Fact]
    public async Task Garbage_tiles_are_not_asked_for_again_and_the_good_ones_are_shown()
    {
        using var map = Map("mixed", zoom: 4);
        await map.RunUntilAsync(() => map.View.Fetcher is { IsBusy: false, Arrived: > 0 }, "the mixed tiles settled");
        var asked = server.RequestsUnder("/mixed/4/");

        // Many frames with the view at rest: a garbage tile asked for again would raise the
        // server's count.
        map.Host.RunFrames(200);

        Assert.Equal(asked, server.RequestsUnder("/mixed/4/"));
        var draws = new List<TileDraw>();
        map.View.CollectTileDraws(draws);
        Assert.NotEmpty(draws);
        // Arrived counts only the good tiles, and each of them is drawn; the garbage ones are
        // counted in Failed.
        Assert.Equal(map.View.Fetcher!.Arrived, draws.Count);
        Assert.True(map.View.Fetcher.Failed > 0);
    }

    [Fact]
    public async Task Temporary_failures_are_retried_after_a_delay_and_logged_once()
    {
        using var map = Map("error", zoom: 2);
        map.View.Fetcher!.RetryDelaySeconds = 1;
        await map.RunUntilAsync(() => map.View.Fetcher is { Failed: > 0, InFlightCount: 0, QueuedCount: 0 }, "the first attempts failed");
        var firstRound = server.RequestsUnder("/error/2/");
        var logged = map.Host.Logs.Entries.Count(e => e.Message.StartsWith("Map tile ", StringComparison.Ordinal));

        // Just past the one-second delay set above, so the failed tiles are due again.
        map.Host.AdvanceSeconds(1.1);
        // Twice the first round means as many requests again as the first attempts made.
        await map.RunUntilAsync(() => server.RequestsUnder("/error/2/") >= 2 * firstRound, "the tiles were tried again");
        await map.RunUntilAsync(() => map.View.Fetcher is { InFlightCount: 0 }, "the retries ended");

        // The second round of failures must add no lines to the log.
        Assert.Equal(logged, map.Host.Logs.Entries.Count(e => e.Message.StartsWith("Map tile ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_unreachable_server_is_logged_without_flooding()
    {
        var closedPort = new Uri(server.BaseUrl).Port + 1;
        using var map = new MapHost(v =>
        {
            v.Zoom = 5;
            v.TileUrlTemplate = "http://127.0.0.1:" + closedPort.ToString(CultureInfo.InvariantCulture) + "/{z}/{x}/{y}.png?key=secret";
        });
        // One view's worth of tiles is fewer than the limit: pan to ask for more.
        for (var i = 0; i < 4; i++)
        {
            await map.RunUntilAsync(() => map.View.Fetcher is { InFlightCount: 0, QueuedCount: 0 }, "the tiles in view failed");
            // Each drag of 500 pixels uncovers about two new tile columns, whose failures add to
            // the count.
            map.Host.Drag(MapHost.ViewCentre, MapHost.ViewCentre + new Vector2(-500, 0), steps: 2);
        }
        await map.RunUntilAsync(() => map.View.Fetcher is { InFlightCount: 0, QueuedCount: 0 }, "the last tiles failed");

        var lines = map.Host.Logs.Entries.Where(e => e.Message.Contains("map tile", StringComparison.OrdinalIgnoreCase)).ToList();
        // However many tiles fail, the lines stop at the limit plus one more.
        Assert.Equal(TileFetchQueue.FailureLogLimit + 1, lines.Count);
        // The key in the query string must not reach the log along with the URL.
        Assert.DoesNotContain(lines, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_map_asks_for_frames_while_tiles_load_or_it_moves_and_not_when_still()
    {
        using var map = Map("ok", zoom: 7);
        var runtime = map.Host.Runtime;
        map.Host.Frame();
        Assert.True(runtime.TakeRedrawRequest(), "downloads are running");

        await map.RunUntilAsync(() => map.View.Fetcher is { IsBusy: false, Arrived: > 0 }, "the tiles arrived");
        map.Host.Frame();
        // Taking a request also clears it. The result is dropped here so that the next check sees
        // only requests made during the three frames.
        runtime.TakeRedrawRequest();
        map.Host.RunFrames(3);
        Assert.False(runtime.TakeRedrawRequest(), "a still, loaded map needs no frames");

        map.View.PanByScreenPixels(new Vector2(3, 0));
        // No frame has run since the pan, so the pan itself must have made the request.
        Assert.True(runtime.TakeRedrawRequest(), "a moved map is drawn again");
    }
}
