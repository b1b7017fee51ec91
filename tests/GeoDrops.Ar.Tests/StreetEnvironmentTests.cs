/*
 * Builds street environments from small hand-made map shapes and checks the surfaces, solids and
 * street names that come out. Shape and Box turn metres into coordinates, and Build passes them to
 * StreetEnvironmentBuilder, which works in local metres again with north as negative Z. Shapes
 * that can't be used don't throw; they add a message to the problems list that each test passes in
 * and inspects. The last two tests run a whole ArSession on such a street, to check plane
 * detection, raycasts and a change of environment.
 */
using System.Numerics;
using GeoDrops.Ar.Environments;
using GeoDrops.Ar.Environments.Street;
using GeoDrops.Ar.Geo;

namespace GeoDrops.Ar.Tests;

/// <summary>The street environment built from map shapes: buildings, roads, flats, bad footprints.</summary>
public class StreetEnvironmentTests
{
    /// <summary>
    /// Origin of the metre values in these tests. The same frame must convert both ways, in Shape
    /// and in the builder, or the expected local positions would not come back.
    /// </summary>
    private static readonly GeoFrame Frame = new(41.943, -85.633);

    /// <summary>A shape whose points are given in east/north metres from the frame's origin.</summary>
    private static MapShape Shape(MapShapeKind kind, bool closed, IEnumerable<(double East, double North)> metres, string cls = "", string name = "",
        double? height = null, int? levels = null)
        => new(kind, cls, name, closed, metres.Select(m => Frame.ToGeo(m.East, m.North)).Select(g => new GeoCoordinate(g.Latitude, g.Longitude)).ToArray(),
            height, levels);

    /// <summary>
    /// The south-west corner is at (east, north) and the outline runs counter-clockwise seen from
    /// above. Reversing the corners gives the same square with the opposite winding.
    /// </summary>
    private static MapShape Box(double east, double north, double side, double? height = null, int? levels = null, string cls = "", bool clockwise = false)
    {
        (double, double)[] corners = [(east, north), (east + side, north), (east + side, north + side), (east, north + side)];
        return Shape(MapShapeKind.Building, true, clockwise ? corners.Reverse() : corners, cls, height: height, levels: levels);
    }

    /// <summary>
    /// One ground tile is passed each time, so a street also has ground surfaces. Tests therefore
    /// filter surfaces by kind before counting them.
    /// </summary>
    private static ArEnvironment Build(List<string> problems, params MapShape[] shapes)
        => StreetEnvironmentBuilder.Build(Frame, shapes, [new GroundTile(Vector2.Zero, 200)], StreetEnvironmentBuilder.StartPose, problems);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_building_stands_on_its_footprint_with_walls_facing_out_whichever_way_the_outline_runs(bool clockwise)
    {
        // The square covers 10 to 30 m east and north, so its centre is X = 20, Z = -20. Each wall
        // is 20 m wide and 12 m high, with its middle at Y = 6.
        var problems = new List<string>();
        var street = Build(problems, Box(10, 10, 20, height: 12, clockwise: clockwise));

        Assert.Empty(problems);
        var walls = street.Surfaces.Where(s => s.Kind == SurfaceKind.Wall).ToList();
        Assert.Equal(4, walls.Count);
        var centre = new Vector3(20, 0, -20);
        foreach (var wall in walls)
        {
            Assert.True(Vector2.Distance(new Vector2(20, 12), wall.Size) < 0.05f, $"{wall.Size}");
            Assert.Equal(6, wall.Pose.Position.Y, 0.01);
            // The direction from the building's centre to the wall's middle, kept horizontal. A
            // dot product near 1 means the wall faces away from the inside; a winding mistake
            // would give about -1.
            var outward = Vector3.Normalize(new Vector3(wall.Pose.Position.X - centre.X, 0, wall.Pose.Position.Z - centre.Z));
            Assert.True(Vector3.Dot(wall.Normal, outward) > 0.99f, $"{wall.Name} faces {wall.Normal}");
            Assert.False(wall.IsTextured);
        }
        var solid = Assert.Single(street.Solids);
        Assert.Equal((SolidKind.Building, 12f), (solid.Kind, solid.Height));
        // Triangles is a flat list of outline indices, three to a triangle: a square roof takes
        // two triangles, so six entries.
        Assert.Equal(6, solid.Triangles.Count);
    }

    /// <summary>
    /// The cases follow the fallback order. A height of zero or NaN counts as not given, and so do
    /// zero levels: (0.0, 0, "house") falls through to the kind and gives 7. A height of 900 is
    /// used as it is, while 5000 is cut to BuildingHeight.Max.
    /// </summary>
    [Theory]
    [InlineData(30.0, null, "", 30f)]
    [InlineData(null, 4, "", 13f)]
    [InlineData(null, null, "garage", 3f)]
    [InlineData(null, null, "", BuildingHeight.Default)]
    [InlineData(0.0, null, "", BuildingHeight.Default)]
    [InlineData(0.0, 0, "house", 7f)]
    [InlineData(900.0, null, "", 900f)]
    [InlineData(5000.0, null, "", BuildingHeight.Max)]
    [InlineData(double.NaN, null, "", BuildingHeight.Default)]
    public void A_building_is_as_tall_as_its_height_else_its_levels_else_its_kind(double? height, int? levels, string kind, float expected)
    {
        var problems = new List<string>();
        var street = Build(problems, Box(0, 0, 10, height, levels, kind));

        Assert.Equal(expected, Assert.Single(street.Solids).Height);
        Assert.All(street.Surfaces.Where(s => s.Kind == SurfaceKind.Wall), w => Assert.Equal(expected, w.Size.Y));
        // Only the cut to the maximum is reported. Comparing null or NaN with a number gives
        // false, so those rows expect no problem, and falling back to a default is silent.
        Assert.Equal(height > BuildingHeight.Max ? 1 : 0, problems.Count);
    }

    [Fact]
    public void Footprints_that_cannot_stand_are_left_out_with_a_reason_and_the_rest_still_stand()
    {
        var problems = new List<string>();
        // The edges (0, 0) to (10, 10) and (10, 0) to (0, 10) cross at (5, 5). The signed area of
        // this outline is also zero, because its two halves cancel out, so the crossing has to be
        // the reason reported, not the missing area.
        var bowTie = Shape(MapShapeKind.Building, true, [(0, 0), (10, 10), (10, 0), (0, 10)], name: "Bow Tie");
        // Three different points, but all on one line, so the count is sufficient and the area is
        // zero.
        var line = Shape(MapShapeKind.Building, true, [(0, 0), (10, 0), (20, 0)], name: "Flat");
        // The third point repeats the first and merely closes the outline, which leaves two real
        // corners.
        var two = Shape(MapShapeKind.Building, true, [(0, 0), (10, 0), (0, 0)], name: "Two");
        var street = Build(problems, bowTie, line, two, Box(50, 50, 10));

        Assert.Single(street.Solids);
        // One message for each refused footprint; the valid box adds none.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("\"Bow Tie\"", StringComparison.Ordinal) && p.Contains("crosses itself", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("\"Flat\"", StringComparison.Ordinal) && p.Contains("no area", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("\"Two\"", StringComparison.Ordinal) && p.Contains("fewer than three", StringComparison.Ordinal));
    }

    [Fact]
    public void A_thousand_vertex_footprint_is_thinned_and_still_roofed_over_its_area()
    {
        var problems = new List<string>();
        // A circle of 30 m radius around the origin, given as 1000 corners.
        var round = Shape(MapShapeKind.Building, true,
            Enumerable.Range(0, 1000).Select(i => (30 * Math.Cos(i * 2 * Math.PI / 1000), 30 * Math.Sin(i * 2 * Math.PI / 1000))), name: "Rotunda");
        var street = Build(problems, round);

        Assert.Empty(problems);
        var solid = Assert.Single(street.Solids);
        // The outline is cut to exactly the limit, and walls and roof must follow the thinned
        // outline: one wall per edge, and n - 2 triangles for n corners.
        Assert.Equal(StreetEnvironmentBuilder.MaxOutlinePoints, solid.Outline.Count);
        Assert.Equal(StreetEnvironmentBuilder.MaxOutlinePoints, street.Surfaces.Count(s => s.Kind == SurfaceKind.Wall));
        Assert.Equal((StreetEnvironmentBuilder.MaxOutlinePoints - 2) * 3, solid.Triangles.Count);
        var roofArea = 0.0;
        for (var t = 0; t < solid.Triangles.Count; t += 3)
        {
            Vector2 a = solid.Outline[solid.Triangles[t]], b = solid.Outline[solid.Triangles[t + 1]], c = solid.Outline[solid.Triangles[t + 2]];
            // Half the cross product of two edges is a triangle's area. Taking the absolute value
            // makes the winding irrelevant and lets overlapping triangles add up, so both gaps and
            // overlaps would shift the total.
            roofArea += Math.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2;
        }
        // A full circle has about 2827 square metres and the tolerance is about 28. A regular
        // polygon stays within that 1% from about 26 corners up, so the thinning must spread its
        // points around the circle.
        Assert.Equal(Math.PI * 30 * 30, roofArea, Math.PI * 30 * 30 * 0.01);
    }

    [Fact]
    public void A_concave_footprint_is_roofed_without_covering_its_courtyard_corner()
    {
        // An L: the square (10..20, 10..20) is not part of it.
        var problems = new List<string>();
        var ell = Shape(MapShapeKind.Building, true, [(0, 0), (20, 0), (20, 10), (10, 10), (10, 20), (0, 20)]);
        // Single also proves that the L is kept as one solid and not split into two boxes.
        var solid = Assert.Single(Build(problems, ell).Solids);

        var area = 0.0;
        for (var t = 0; t < solid.Triangles.Count; t += 3)
        {
            Vector2 a = solid.Outline[solid.Triangles[t]], b = solid.Outline[solid.Triangles[t + 1]], c = solid.Outline[solid.Triangles[t + 2]];
            area += Math.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2;
        }
        // 20 by 20 less the missing 10 by 10 leaves 300 square metres. A roof stretched over the
        // convex hull would measure 350.
        Assert.Equal(300, area, 0.5);
    }

    [Fact]
    public void A_road_lies_at_its_width_in_pieces_along_its_line_and_names_the_street_under_it()
    {
        var problems = new List<string>();
        // The main road runs east along north = 0 and then turns north at 60 m east. The lane
        // crosses its first leg at the origin.
        var main = Shape(MapShapeKind.Road, false, [(-60, 0), (60, 0), (60, 80)], "primary", "Main Street");
        var lane = Shape(MapShapeKind.Road, false, [(0, -40), (0, 40)], "service", "Back Lane");
        var street = Build(problems, main, lane);

        Assert.Empty(problems);
        var pieces = street.Surfaces.Where(s => s.Kind == SurfaceKind.Street).ToList();
        Assert.All(pieces, p => Assert.True(p.IsTextured && p.Normal.Y > 0.999f));
        // Size.X runs along the road and Size.Y across it. A piece may exceed the maximum length
        // by up to one road width.
        Assert.All(pieces, p => Assert.True(p.Size.X <= StreetEnvironmentBuilder.MaxPieceLength + RoadWidth.Of("primary")));
        // StreetNames is keyed by surface name. Distinct followed by Single requires one and the
        // same width for each piece of the main road, on both legs.
        Assert.Equal(RoadWidth.Of("primary"), pieces.Where(p => street.StreetNames[p.Name] == "Main Street").Select(p => p.Size.Y).Distinct().Single());
        // At the crossing the main road lies on top; off the crossing each road names itself; off the roads, none.
        Assert.Equal("Main Street", StreetEnvironmentBuilder.StreetNameAt(street, new Vector3(0, 0, 0)));
        // 30 m north of the crossing on the lane, then 40 m up the second leg of the main road,
        // then a point 30 m from both roads. The lane was passed last and still lost at the
        // crossing, so being later in the list does not put a road on top.
        Assert.Equal("Back Lane", StreetEnvironmentBuilder.StreetNameAt(street, new Vector3(0, 0, -30)));
        Assert.Equal("Main Street", StreetEnvironmentBuilder.StreetNameAt(street, new Vector3(60, 0, -40)));
        Assert.Null(StreetEnvironmentBuilder.StreetNameAt(street, new Vector3(30, 0, -30)));
    }

    [Fact]
    public void Water_and_parks_lie_flat_and_an_outline_given_as_a_line_is_refused()
    {
        var problems = new List<string>();
        var pond = Shape(MapShapeKind.Water, true, [(0, 0), (30, 0), (30, 20), (0, 20)]);
        var park = Shape(MapShapeKind.Park, true, [(40, 0), (80, 0), (60, 30)]);
        // A waterway is given as an open line, yet it becomes a solid of kind Water like the pond.
        // The open park below is refused, because a park needs a closed outline.
        var river = Shape(MapShapeKind.Waterway, false, [(0, -50), (100, -50)], name: "Rocky River");
        var openPark = Shape(MapShapeKind.Park, false, [(0, 0), (10, 0)], name: "Open");
        var street = Build(problems, pond, park, river, openPark);

        // The solids keep the order of the shapes passed in, with the refused one left out.
        Assert.Equal([SolidKind.Water, SolidKind.Park, SolidKind.Water], street.Solids.Select(s => s.Kind));
        Assert.All(street.Solids, s => Assert.Equal(0, s.Height));
        Assert.Contains("\"Open\"", Assert.Single(problems), StringComparison.Ordinal);
    }

    [Fact]
    public void Tracking_finds_the_street_as_a_horizontal_plane_and_a_tap_on_it_hits_it()
    {
        var problems = new List<string>();
        // The road's centre line is 5 m north and the camera aims 3 m north, so the aim point lies
        // on the road only if the road reaches at least 2 m to each side. The building stands well
        // to the north-west, out of the line of sight.
        var street = Build(problems, Shape(MapShapeKind.Road, false, [(-50, 5), (50, 5)], "residential", "Main Street"), Box(-20, 12, 10));
        var session = new ArSession(street, new CameraIntrinsics(60, ScriptedCamera.ScreenWidth, ScriptedCamera.ScreenHeight));
        // Standing at the street's edge, looking down at it three metres north (within the device's range).
        var looking = Pose.LookAt(new Vector3(0, StreetEnvironmentBuilder.EyeHeight, 0), new Vector3(0, 0, -3));

        // 120 frames are two seconds, time for tracking to start and then for a plane to be
        // detected.
        for (var i = 0; i < 120; i++)
        {
            session.Update(looking, ScriptedCamera.FrameSeconds);
        }

        Assert.Equal(ArSessionState.Tracking, session.State);
        // A plane knows only the name of its surface; the street name is looked up from that.
        // Surfaces without a street name give null and do not match.
        var plane = session.PlaneManager.Planes.FirstOrDefault(p => street.StreetNames.GetValueOrDefault(p.SurfaceName) == "Main Street");
        Assert.NotNull(plane);
        Assert.Equal(PlaneAlignment.HorizontalUp, plane.Alignment);
        var hits = new List<ArRaycastHit>();
        Assert.True(session.RaycastManager.Raycast(new Vector2(ScriptedCamera.ScreenWidth / 2, ScriptedCamera.ScreenHeight / 2), hits, TrackableType.PlaneWithinPolygon));
        // The hit carries an id, not a plane, so it is resolved through the plane manager. If no
        // plane were found, the empty name used below would make the comparison fail.
        var hitPlane = session.PlaneManager.GetPlane(hits[0].TrackableId);
        Assert.Equal("Main Street", street.StreetNames.GetValueOrDefault(hitPlane?.SurfaceName ?? ""));
        // The ray through the screen centre follows the viewing direction, so it must meet the
        // ground at the aimed point, Z = -3.
        Assert.Equal(-3, hits[0].Pose.Position.Z, 0.1);
    }

    [Fact]
    public void A_changed_street_keeps_the_planes_of_the_surfaces_it_still_has_and_drops_the_others()
    {
        var problems = new List<string>();
        var main = Shape(MapShapeKind.Road, false, [(-20, 5), (20, 5)], "residential", "Main Street");
        // 400 m to the north, far from where the camera looks, so adding this street should not
        // affect the planes already found.
        var far = Shape(MapShapeKind.Road, false, [(-20, 400), (20, 400)], "residential", "Far Street");
        var session = new ArSession(Build(problems, main), new CameraIntrinsics(60, ScriptedCamera.ScreenWidth, ScriptedCamera.ScreenHeight));
        var looking = Pose.LookAt(new Vector3(0, StreetEnvironmentBuilder.EyeHeight, 0), new Vector3(0, 0, -5));
        for (var i = 0; i < 120; i++)
        {
            session.Update(looking, ScriptedCamera.FrameSeconds);
        }
        // Ids are compared, not counts: a plane that was removed and detected again would show up
        // under a new id.
        var found = session.PlaneManager.Planes.Select(p => p.TrackableId).ToHashSet();
        var removed = new List<ArPlane>();
        session.PlaneManager.PlanesChanged += (_, e) => removed.AddRange(e.Removed);

        session.ChangeEnvironment(Build(problems, main, far));
        Assert.Equal(found, session.PlaneManager.Planes.Select(p => p.TrackableId).ToHashSet());
        Assert.Empty(removed);

        // No ground tile is passed this time. With main gone as well, no surface of the earlier
        // street is left, so each plane found must be reported as removed.
        session.ChangeEnvironment(StreetEnvironmentBuilder.Build(Frame, [far], [], StreetEnvironmentBuilder.StartPose, problems));
        Assert.Empty(session.PlaneManager.Planes);
        Assert.Equal(found, removed.Select(p => p.TrackableId).ToHashSet());
        // The session must go on accepting frames after losing its planes.
        session.Update(looking, ScriptedCamera.FrameSeconds);
        Assert.Equal(looking.Position, session.DevicePose.Position);
    }
}
