/*
 * Fetches map tiles by zoom, column and row from one running server, shared by the tests of the
 * class. The tests check the size and content of the pictures, the status for addresses that name
 * no tile, and that a drawn tile is served again from disk. The server's data directory is shared
 * too, and the disk test leaves an altered file in it.
 */
using System.Net;
using GeoDrops.Server.Maps;

namespace GeoDrops.Server.Tests.Maps;

public sealed class TileTests(RunningServer server) : IClassFixture<RunningServer>
{
    [Theory]
    [InlineData("/tiles/0/0/0.png", 256)]
    [InlineData("/tiles/3/2/3.png", 256)]
    [InlineData("/tiles/16/17179/24341.png", 256)]
    [InlineData("/tiles/16/17179/24341@2x.png", 512)]
    [InlineData("/tiles/21/0/0.png", 256)]
    public async Task Tiles_are_square_PNGs(string path, int side)
    {
        using var response = await server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        using var tile = MapsTestServer.DecodePng(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal((side, side), (tile.Width, tile.Height));
    }

    /// <summary>
    /// The column follows from the longitude: (180 - 85.63249) / 360 * 2^16 is about 17179.08, so
    /// the point lies in column 17179.
    /// </summary>
    [Fact]
    public async Task The_downtown_tile_shows_streets()
    {
        // The worked example: (41.94394, -85.63249) lies in tile 17179/24341 at zoom 16.
        using var response = await server.Client.GetAsync("/tiles/16/17179/24341.png");

        using var tile = MapsTestServer.DecodePng(await response.Content.ReadAsByteArrayAsync());
        Assert.True(MapsTestServer.CountNear(tile, MapRenderer.PrimaryRoad) > 100);
    }

    [Fact]
    public async Task A_tile_of_open_sea_carries_no_credits_the_tile_map_shows_them_once_for_the_view()
    {
        // Zoom 6 tile in the middle of the Atlantic: sea from corner to corner when nothing is drawn on it.
        using var response = await server.Client.GetAsync("/tiles/6/25/27.png");

        using var tile = MapsTestServer.DecodePng(await response.Content.ReadAsByteArrayAsync());
        int dark = 0;
        // The bottom 12 rows are searched over the full width, so credits in either lower corner
        // would be found.
        for (int y = tile.Height - 12; y < tile.Height; y++)
        {
            for (int x = 0; x < tile.Width; x++)
            {
                if (tile.GetPixel(x, y).Red < 120)
                {
                    dark++;
                }
            }
        }
        Assert.Equal(0, dark);
    }

    /// <summary>
    /// Zoom 1 has two columns and two rows, numbered 0 and 1, so index 2 gets 404, as do zoom 22
    /// and paths of another shape. A part that is not a usable number (a letter, a negative, more
    /// digits than an int holds) gets 400.
    /// </summary>
    [Theory]
    [InlineData("/tiles/22/0/0.png", HttpStatusCode.NotFound)]
    [InlineData("/tiles/1/2/0.png", HttpStatusCode.NotFound)]
    [InlineData("/tiles/1/0/2.png", HttpStatusCode.NotFound)]
    [InlineData("/tiles/0/0/0.jpg", HttpStatusCode.NotFound)]
    [InlineData("/tiles/0/0.png", HttpStatusCode.NotFound)]
    [InlineData("/tiles/a/0/0.png", HttpStatusCode.BadRequest)]
    [InlineData("/tiles/-1/0/0.png", HttpStatusCode.BadRequest)]
    [InlineData("/tiles/99999999999/0/0.png", HttpStatusCode.BadRequest)]
    public async Task Tiles_outside_the_grid_are_refused(string path, HttpStatusCode expected)
    {
        using var response = await server.Client.GetAsync(path);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_drawn_tile_is_kept_on_disk_and_served_from_there()
    {
        using (var first = await server.Client.GetAsync("/tiles/5/8/11.png"))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }
        // The file name alone could match tiles of other zooms or columns, so the path must also
        // end in 5/8/11.png. Single fails unless exactly one such file exists, which also proves
        // that the first request stored it.
        string cached = Directory.EnumerateFiles(server.DataDirectory, "11.png", SearchOption.AllDirectories)
            .Single(f => f.EndsWith(Path.Combine("5", "8", "11.png"), StringComparison.Ordinal));
        // Replace the file: if the next answer has these bytes, it came from the cache rather than the renderer.
        byte[] marker = File.ReadAllBytes(cached).Concat(new byte[] { 1, 2, 3 }).ToArray();
        // The altered file stays in the shared data directory. Another test in this class that
        // needs a true picture must not ask for tile 5/8/11.
        File.WriteAllBytes(cached, marker);

        byte[] second = await server.Client.GetByteArrayAsync("/tiles/5/8/11.png");

        Assert.Equal(marker, second);
    }
}
