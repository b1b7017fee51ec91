/*
 * Checks the bookkeeping that loads map shapes in square cells around a moving device. The tests
 * play the part of the caller: drop the cells behind, ask which are missing, store an answer for
 * each, then build an environment from what is held. Positions are local metres with X to the east
 * and Z to the south, so north is negative Z. Each test owns its StreetCells, while the frame that
 * ties metres to coordinates is shared and only read.
 */
using System.Numerics;
using GeoDrops.Ar.Environments;
using GeoDrops.Ar.Environments.Street;
using GeoDrops.Ar.Geo;

namespace GeoDrops.Ar.Tests;

public class StreetCellsTests
{
    private static readonly GeoFrame Frame = new(41.943, -85.633);

    /// <summary>What a maps service would answer for a cell: a building in its middle and a road along its south edge.</summary>
    private static IReadOnlyList<MapShape> CityBlock(StreetCells cells, StreetCell cell)
    {
        // The offset d is a tenth of the cell's height in latitude, so about 20 m for a 200 m
        // cell. The same number of degrees in longitude is shorter on the ground at this latitude,
        // about 15 m, which makes the building a rectangle. The road runs the full width, d / 2 or
        // about 10 m north of the south edge.
        var (sw, ne) = cells.Bounds(cell);
        double midLat = (sw.Latitude + ne.Latitude) / 2, midLng = (sw.Longitude + ne.Longitude) / 2, d = (ne.Latitude - sw.Latitude) / 10;
        GeoCoordinate[] block = [new(midLat, midLng), new(midLat, midLng + d), new(midLat + d, midLng + d), new(midLat + d, midLng)];
        GeoCoordinate[] road = [new(sw.Latitude + d / 2, sw.Longitude), new(sw.Latitude + d / 2, ne.Longitude)];
        return [new MapShape(MapShapeKind.Building, "", "", true, block), new MapShape(MapShapeKind.Road, "residential", "Long Road", false, road)];
    }

    [Fact]
    public void The_cells_around_the_device_are_wanted_nearest_first_and_their_bounds_tile_the_ground()
    {
        // The device stands 10 m east and 10 m north of the origin, so it is inside cell (0, 0),
        // which covers 0 to 200 m both ways. That cell must come first of the nine.
        var cells = new StreetCells(Frame);

        var missing = cells.Missing(new Vector3(10, 0, -10));

        Assert.Equal(9, missing.Count);
        Assert.Equal(new StreetCell(0, 0), missing[0]);
        var (sw, ne) = cells.Bounds(new StreetCell(0, 0));
        Assert.Equal(Vector3.Zero, Frame.ToLocal(sw.Latitude, sw.Longitude), new Vector3Tolerance(0.01f));
        Assert.Equal(new Vector3(200, 0, -200), Frame.ToLocal(ne.Latitude, ne.Longitude), new Vector3Tolerance(0.01f));
    }

    [Fact]
    public void A_shape_answered_for_two_cells_is_built_once()
    {
        var cells = new StreetCells(Frame);
        var problems = new List<string>();
        // The road runs from west to east across the frame's origin longitude, so it lies in both
        // cell (-1, 0) and cell (0, 0).
        var shared = new MapShape(MapShapeKind.Road, "primary", "Main Street", false, [new(41.943, -85.634), new(41.943, -85.632)]);
        // The copy has its own point array. Comparing array references would see two different
        // shapes, so finding just one below means they are matched by content.
        var copy = shared with { Points = shared.Points.ToArray() };

        cells.Store(new StreetCell(0, 0), Vector3.Zero, [shared], problems);
        cells.Store(new StreetCell(-1, 0), Vector3.Zero, [copy], problems);

        Assert.Single(cells.Shapes());
        // Each cell's ground in 50 m squares, for detection to map it finely enough.
        Assert.Equal(2 * 16, cells.Build(StreetEnvironmentBuilder.StartPose, problems).Surfaces.Count(s => s.Kind == SurfaceKind.Ground));
    }

    [Fact]
    public void A_fifty_kilometre_walk_loads_cells_ahead_and_drops_them_behind_holding_no_more_than_the_cell_count()
    {
        var cells = new StreetCells(Frame);
        var problems = new List<string>();
        var loads = 0;
        var drops = 0;
        var mostSurfaces = 0;
        // North-east in 25 m steps: 50 km.
        var step = Vector3.Normalize(new Vector3(1, 0, -1)) * 25;
        // The order within a step matters: drop, ask, store, then check. The limits are asserted
        // on the settled state, once the cells around the device have been filled in.
        for (var i = 0; i <= 2000; i++)
        {
            var device = step * i;
            drops += cells.DropBehind(device);
            foreach (var cell in cells.Missing(device))
            {
                // Store is given the same device position that Missing used, so the cell is still
                // wanted and must be accepted.
                Assert.True(cells.Store(cell, device, CityBlock(cells, cell), problems));
                loads++;
            }
            Assert.InRange(cells.Loaded.Count, 1, cells.Capacity);
            Assert.Contains(cells.CellAt(device), cells.Loaded);
            // A build every 100 steps, or 2.5 km, gives 21 builds, enough to watch the surface
            // count without building at each step.
            if (i % 100 == 0)
            {
                var street = cells.Build(Pose.FromYawPitch(device + new Vector3(0, 1.6f, 0), 0, -20), problems);
                mostSurfaces = Math.Max(mostSurfaces, street.Surfaces.Count);
            }
        }

        Assert.Empty(problems);
        // If the nine are a three by three block, a diagonal move brings in five new cells. About
        // 176 moves and the first nine then give some 889 loads, inside the range below.
        Assert.Equal(9, cells.Loaded.Count);
        // About 177 cells are crossed on the diagonal; every one loaded once per visit, and all but the last 9 dropped.
        Assert.InRange(loads, 500, 1200);
        Assert.Equal(loads - 9, drops);
        // Per cell, 16 ground squares and an allowance of 10 for the walls and road pieces of one
        // city block.
        Assert.InRange(mostSurfaces, 1, 9 * (16 + 10));
        // CityBlock answers with two shapes per cell, so more than two for each allowed cell would
        // mean that dropped cells leave shapes behind.
        Assert.True(cells.ShapeCount <= cells.Capacity * 2);
    }

    [Fact]
    public void A_cell_arriving_after_the_device_left_it_is_not_kept_and_a_flood_of_shapes_is_cut()
    {
        // Cell (10, 10) begins 2 km east and 2 km north of the device at the origin, so its answer
        // is refused through the return value and leaves nothing loaded.
        var cells = new StreetCells(Frame);
        var problems = new List<string>();
        var far = new StreetCell(10, 10);

        Assert.False(cells.Store(far, Vector3.Zero, CityBlock(cells, far), problems));
        Assert.Empty(cells.Loaded);

        // Each road is shifted by a millionth of a degree, about 0.1 m. The shapes therefore
        // differ, and it is the limit, not the removal of duplicates, that cuts the count.
        var flood = Enumerable.Range(0, StreetCells.MaxShapesPerCell + 10)
            .Select(i => new MapShape(MapShapeKind.Road, "path", "", false, [new(41.943 + i * 1e-6, -85.633), new(41.943 + i * 1e-6, -85.632)])).ToArray();
        // Going over the limit still stores the cell: the surplus ten are cut and reported in one
        // problem, not one per shape.
        Assert.True(cells.Store(new StreetCell(0, 0), Vector3.Zero, flood, problems));
        Assert.Equal(StreetCells.MaxShapesPerCell, cells.ShapeCount);
        Assert.Contains("more than the 4000", Assert.Single(problems), StringComparison.Ordinal);
    }
}
