/*
 * Checks which feature points a session reports as visible, and how their positions and ids depend
 * on seeds. The visibility tests hold a scripted camera at a pose for 0.1 s, then compare the
 * session's visible points with the camera's own view and range tests, or by id with the full
 * feature lists of the surfaces. The seeding test needs no camera: it creates sessions directly
 * and compares the floor's features between them.
 */
using System.Numerics;

namespace GeoDrops.Ar.Tests;

public class FeaturePointTests
{
    [Fact]
    public void Visible_feature_points_are_in_view_within_range_and_on_textured_surfaces()
    {
        var camera = new ScriptedCamera();
        camera.Hold(RoomPoses.LookingAtBackWallBase, 0.1f);
        var session = camera.Session;

        Assert.NotEmpty(session.VisibleFeaturePoints);
        foreach (var point in session.VisibleFeaturePoints)
        {
            Assert.True(session.Camera.IsInView(session.DevicePose, point.Position));
            Assert.True(Vector3.Distance(point.Position, session.DevicePose.Position) <= session.Options.Range);
        }
        var plain = session.World.Surfaces.Where(s => !s.Definition.IsTextured).ToArray();
        Assert.NotEmpty(plain);
        Assert.All(plain, s => Assert.Empty(s.Features));
    }

    [Fact]
    public void Feature_points_behind_the_device_or_beyond_range_are_not_visible()
    {
        var camera = new ScriptedCamera("plaza");
        var options = camera.Session.Options;
        var start = camera.Environment.StartPose;
        camera.Hold(start, 0.1f);
        var visible = camera.Session.VisibleFeaturePoints.Select(f => f.Id).ToHashSet();

        var all = camera.Session.World.Surfaces.SelectMany(s => s.Features).ToArray();
        // A negative dot product with the forward direction means more than 90 degrees off the
        // view axis.
        var behind = all.Where(f => Vector3.Dot(f.Position - start.Position, start.Forward) < 0).ToArray();
        var far = all.Where(f => Vector3.Distance(f.Position, start.Position) > options.Range).ToArray();

        // Without points in both sets the two checks below would pass without testing anything.
        Assert.NotEmpty(behind);
        Assert.NotEmpty(far);
        Assert.DoesNotContain(behind, f => visible.Contains(f.Id));
        Assert.DoesNotContain(far, f => visible.Contains(f.Id));
    }

    [Fact]
    public void Feature_points_hidden_by_the_table_top_are_not_visible()
    {
        var camera = new ScriptedCamera();
        var view = RoomPoses.LookingAtTable;
        camera.Hold(view, 0.1f);
        var session = camera.Session;
        var table = session.World.Find("table-top")!;
        var visible = session.VisibleFeaturePoints.Select(f => f.Id).ToHashSet();

        // Floor points inside the camera's view whose line of sight meets the table top; the
        // point's own distance limits the ray, so nothing beyond the point counts as hiding it.
        var hidden = session.World.Find("floor")!.Features
            .Where(f => session.Camera.IsInView(view, f.Position))
            .Where(f => table.TryIntersect(view.Position, Vector3.Normalize(f.Position - view.Position), Vector3.Distance(f.Position, view.Position), out _, out _))
            .ToArray();

        Assert.NotEmpty(hidden);
        Assert.DoesNotContain(hidden, f => visible.Contains(f.Id));
        // Points at height 0 must still be visible, which shows that the table hides part of the
        // floor and not the whole of it.
        Assert.Contains(session.VisibleFeaturePoints, f => f.Position.Y == 0);
    }

    [Fact]
    public void Feature_points_are_seeded_by_the_texture_seed_and_ids_by_the_session_seed()
    {
        static ArSession Make(ulong seed) => ArSession.Create(new ArSessionOptions { Seed = seed }, 100, 100);

        var a = Make(1).World.Find("floor")!.Features;
        var b = Make(1).World.Find("floor")!.Features;
        var c = Make(2).World.Find("floor")!.Features;

        Assert.Equal(a, b);
        // Seeds 1 and 2 give the same positions but share no id.
        Assert.Equal(a.Select(f => f.Position), c.Select(f => f.Position));
        Assert.Empty(a.Select(f => f.Id).Intersect(c.Select(f => f.Id)));
        var floor = Make(1).Environment.FindSurface("floor")!;
        Assert.Equal((int)MathF.Round(floor.FeatureDensity * floor.Area), a.Length);
        Assert.All(a, f =>
        {
            Assert.Equal(0, f.Position.Y);
            Assert.InRange(f.Position.X, -2.5f, 2.5f);
            Assert.InRange(f.Position.Z, -2f, 2f);
        });
        // Another surface with another seed gets another pattern.
        Assert.NotEqual(a[0].Position.X, Make(1).World.Find("table-top")!.Features[0].Position.X - 0.9f);
    }
}
