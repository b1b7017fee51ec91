using System.Numerics;
using System.Text.Json.Nodes;
using GeoDrops.App.ar;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using static GeoDrops.App.Tests.support.DiscoveryWorld;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.App.Tests.ar;

/// <summary>The AR view's geo-anchored markers on the discovery screen, with a scripted position and device heading.</summary>
public sealed class GeoMarkerTests
{
    private const string Mural = "-Nmural";
    private const string Cafe = "-Ncafe";
    private const string Bridge = "-Nbridge";

    /// <summary>Degrees of longitude per kilometre at home.</summary>
    private static readonly double LongitudePerKilometre = 1 / (6371.0 * Math.Cos(HomeLatitude * Math.PI / 180)) * (180 / Math.PI);

    /// <summary>
    /// Home with three drops around it: a mural 65 m north, a cafe 100 m east and a bridge to the south-west,
    /// and the device held level-ish with the given yaw (north at yaw 0).
    /// </summary>
    private static async Task<DiscoveryWorld> CreateAroundHomeAsync(float yaw)
    {
        var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            [Mural] = Drop("Mural on Main Street", LatitudeAt(0.065), HomeLongitude),
            [Cafe] = Drop("Corner cafe", HomeLatitude, HomeLongitude + 0.1 * LongitudePerKilometre),
            [Bridge] = Drop("Old bridge", HomeLatitude - 0.0015, HomeLongitude - 0.0015),
        });
        var device = new ScriptedDevice { Pose = SessionPose.FromYawPitch(new Vector3(0, 1.4f, 0), yaw, -20) };
        world.Host.Runtime.Services.Register<IArDevice>(device);
        return world;
    }

    /// <summary>
    /// Starts the screen in the caller's own flow of execution (where the holders' static lookups go) and waits
    /// for the list.
    /// </summary>
    private static Task StartListedAsync(DiscoveryWorld world)
    {
        world.Start();
        return world.RunUntilAsync(() => world.Rows.Count == 3, "the three drops are listed");
    }

    private static SceneObject MarkerOf(DiscoveryWorld world, string key)
        => world.Host.Runtime.FindAllComponents<GeoMarkers>(includeInactive: true).Single().SceneObject
            .FindChild(GeoMarkers.MarkerNamePrefix + key)!;

    private static string TextOf(SceneObject marker) => marker.FindChild("Text")!.GetComponent<TextLabel>()!.Text;

    private static void OpenArView(DiscoveryWorld world)
    {
        world.Host.Tap(world.Host.Runtime.Find("ARButton")!);
        world.Host.RunFrames(2);
        world.Host.Runtime.ArrangeLayouts();
    }

    [Fact]
    public async Task Drops_show_at_their_bearing_ahead_or_at_the_edge_to_turn_to_only_once_the_list_is_put_away()
    {
        await using var world = await CreateAroundHomeAsync(yaw: 0);
        await StartListedAsync(world);
        world.Host.RunFrames(2);
        Assert.False(MarkerOf(world, Mural)?.ActiveInHierarchy ?? false);

        OpenArView(world);

        var mural = MarkerOf(world, Mural);
        Assert.True(mural.ActiveInHierarchy);
        Assert.Equal("Mural on Main Street \u00B7 65 m", TextOf(mural));
        Assert.Equal(world.Host.Options.ScreenWidth / 2f, mural.Layout.ScreenRect.Centre.X, 1f);
        Assert.True(mural.FindChild("Pin")!.ActiveSelf);

        // East lies 90 degrees to the right, beyond the narrow picture: an arrow at the right edge.
        var cafe = MarkerOf(world, Cafe);
        Assert.Equal("100 m " + GeoMarkers.RightArrow + "\nCorner cafe", TextOf(cafe));
        Assert.InRange(cafe.Layout.ScreenRect.XMax, world.Host.Options.ScreenWidth - 40, world.Host.Options.ScreenWidth);
        Assert.False(cafe.FindChild("Pin")!.ActiveSelf);

        // The bridge lies behind, over the left shoulder.
        var bridge = MarkerOf(world, Bridge);
        Assert.Equal(GeoMarkers.LeftArrow + " 208 m\nOld bridge", TextOf(bridge));
        Assert.InRange(bridge.Layout.ScreenRect.X, 0, 40);

        // The edge stacks leave the middle of the view, where the chosen drop stands, clear.
        Assert.True(bridge.Layout.ScreenRect.XMax < world.Host.Options.ScreenWidth / 3f);
        Assert.True(cafe.Layout.ScreenRect.X > world.Host.Options.ScreenWidth * 2 / 3f);

        // At 65 m the mural is drawn a little smaller than full size, letters and all.
        Assert.Equal(MathF.Round(GeoMarkers.MarkerWidth * MathF.Sqrt(50f / 65)), mural.Layout.SizeDelta.X, 1f);
        Assert.InRange(mural.FindChild("Text")!.GetComponent<TextLabel>()!.FontSize, 30, GeoMarkers.MarkerFontSize - 1);
    }

    [Theory]
    [InlineData(-90, 0, Cafe)]
    [InlineData(0, 90, Cafe)]
    [InlineData(90, 90, Mural)]
    public async Task Turning_the_device_or_the_north_setting_brings_another_drop_ahead(float yaw, double northYaw, string ahead)
    {
        await using var world = await CreateAroundHomeAsync(yaw);
        await StartListedAsync(world);
        world.Host.Runtime.Services.Register(new GeoMarkerSettings { NorthYawDegrees = northYaw });
        OpenArView(world);

        var marker = MarkerOf(world, ahead);
        Assert.True(marker.FindChild("Pin")!.ActiveSelf);
        Assert.Equal(world.Host.Options.ScreenWidth / 2f, marker.Layout.ScreenRect.Centre.X, 2f);
    }

    [Fact]
    public async Task Tapping_a_marker_chooses_its_drop_as_a_tap_on_its_row_does()
    {
        await using var world = await CreateAroundHomeAsync(yaw: 0);
        await StartListedAsync(world);
        OpenArView(world);

        world.Host.Tap(MarkerOf(world, Mural));

        // Read from this world's runtime: tests running side by side each have their own holders.
        var runtime = world.Host.Runtime;
        var chosen = DataManager.InstanceIn(runtime)!;
        Assert.Equal("Mural on Main Street", chosen.SelectedTitle);
        Assert.Equal("Image", chosen.SelectedTypeOfDrop);
        Assert.Equal(Mural, runtime.FindAllComponents<ItemKeySaver>(includeInactive: true).Single().savedItemKey);
        Assert.Equal("https://example.org/Mural-on-Main-Street", runtime.FindAllComponents<ctaloader>(includeInactive: true).Single().ctawebsite);
    }

    [Fact]
    public async Task Walking_moves_the_markers_and_a_still_view_asks_for_no_redraws()
    {
        await using var world = await CreateAroundHomeAsync(yaw: 0);
        await StartListedAsync(world);
        OpenArView(world);
        var mural = MarkerOf(world, Mural);
        var before = mural.Layout.ScreenRect.Centre.X;

        var markers = world.Host.Runtime.FindAllComponents<GeoMarkers>(includeInactive: true).Single();
        var changes = markers.ChangedFrames;
        world.Host.RunFrames(30);
        Assert.Equal(changes, markers.ChangedFrames);

        // Ten metres east of home the mural lies a little west of north: it moves left and its distance grows.
        world.Location.Longitude = (float)(HomeLongitude + 0.01 * LongitudePerKilometre);
        world.Host.Frame();
        Assert.Equal(changes + 1, markers.ChangedFrames);
        Assert.True(world.Host.Runtime.RedrawRequested);
        world.Host.Runtime.ArrangeLayouts();

        var after = mural.Layout.ScreenRect.Centre.X;
        Assert.True(after < before - 100, $"the marker moved from {before} to {after}");
        Assert.Equal("Mural on Main Street \u00B7 66 m", TextOf(mural));
    }

    [Fact]
    public async Task The_chosen_drop_has_no_marker_and_no_marker_covers_it_or_the_buttons_with_a_few_a_side_and_more_counted()
    {
        var world = await CreateAsync();
        await using var _ = world;
        var users = new JsonObject
        {
            [Mural] = Drop("Mural on Main Street", LatitudeAt(0.065), HomeLongitude),
            // A little right of ahead: its marker stands in the picture, among the stacks and over the placed drop.
            ["-Nahead"] = Drop("Corner cafe", LatitudeAt(0.2), HomeLongitude + 0.02 * LongitudePerKilometre),
        };
        // Nine drops due east, beyond the right edge of the picture, with titles longer than a chip's line.
        for (var i = 1; i <= 9; i++)
        {
            users["-Neast" + i] = Drop("Saint Joseph River walk " + i, HomeLatitude, HomeLongitude + (0.05 + 0.03 * i) * LongitudePerKilometre);
        }
        await world.PutUsersAsync(users);
        world.Start();
        await world.RunUntilAsync(() => world.Rows.Count == 11, "the eleven drops are listed");
        var controller = world.Host.Runtime.FindAllComponents<placeobjectsfrom_database>(includeInactive: true).Single();

        // Its row lies below the fold of the list; choosing it is what a tap on the row does.
        world.Loader.OnMainItemClick(world.Loader.items.FindIndex(e => e.userKey == Mural));
        Assert.Equal(Mural, world.Host.Runtime.FindAllComponents<ItemKeySaver>(includeInactive: true).Single().savedItemKey);
        await world.RunUntilAsync(() => controller.isARObjectPlaced, "the mural is placed", maxFrames: 6000);
        world.Host.RunFrames(3);
        world.Host.Runtime.ArrangeLayouts();

        var group = world.Host.Runtime.FindAllComponents<GeoMarkers>(includeInactive: true).Single().SceneObject;
        var shown = group.Children.Where(c => c.ActiveSelf).ToList();
        Assert.DoesNotContain(shown, c => c.Name == GeoMarkers.MarkerNamePrefix + Mural);
        var drops = shown.Where(c => c.Name.StartsWith(GeoMarkers.MarkerNamePrefix, StringComparison.Ordinal) && c.Name != GeoMarkers.MarkerNamePrefix + "-Nahead").ToList();
        Assert.Equal(GeoMarkers.MaxEdgeMarkers, drops.Count);
        var more = Assert.Single(shown, c => c.Name.StartsWith(GeoMarkers.MoreNamePrefix, StringComparison.Ordinal));
        Assert.Equal(GeoMarkers.MoreText(Ar.Geo.ScreenEdge.Right, 9 - GeoMarkers.MaxEdgeMarkers), TextOf(more));
        // The nearest take the places, each with its whole title.
        Assert.Equal(["Saint Joseph River walk 1", "Saint Joseph River walk 2", "Saint Joseph River walk 3"],
            drops.Select(d => TextOf(d).Split('\n')[1]).Order());

        var ahead = MarkerOf(world, "-Nahead");
        // It stays in sight, moved clear of the placed drop and of the stacks.
        Assert.True(ahead.ActiveSelf && ahead.FindChild("Pin")!.ActiveSelf);
        var placedArea = PlacedDropScreenArea(world);
        var buttons = world.Host.Runtime.Find("drops menu")!.Layout.ScreenRect;
        foreach (var chip in shown)
        {
            var r = chip.Layout.ScreenRect;
            Assert.False(r.X < placedArea.XMax && placedArea.X < r.XMax && r.Y < placedArea.YMax && placedArea.Y < r.YMax, $"{chip.Name} at {r} covers the placed drop at {placedArea}");
            Assert.True(r.YMax < buttons.Y, $"{chip.Name} at {r} covers the buttons at {buttons}");
            foreach (var other in shown.Where(o => o != chip))
            {
                var o = other.Layout.ScreenRect;
                Assert.False(r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax, $"{chip.Name} at {r} covers {other.Name} at {o}");
            }
        }
    }

    /// <summary>The placed drop's world-space canvases as the device sees them, in screen pixels (y down).</summary>
    private static Engine.Layout.LayoutRect PlacedDropScreenArea(DiscoveryWorld world)
    {
        var session = world.Host.Runtime.FindAllComponents<ArCameraView>().Single().Session!.Session;
        var view = world.Host.Runtime.FindAllComponents<ArCameraView>().Single().SceneObject.Layout.ScreenRect;
        var points = new List<Vector2>();
        foreach (var canvas in world.Host.Runtime.FindAllComponents<Engine.Layout.Canvas>().Where(c => c.Space == Engine.Layout.CanvasSpace.World))
        {
            var toWorld = WorldCanvases.CanvasToWorld(canvas);
            foreach (var corner in new[] { Vector2.Zero, new Vector2(canvas.WorldSize.X, 0), new Vector2(0, canvas.WorldSize.Y), canvas.WorldSize })
            {
                if (session.Camera.WorldToScreenPoint(session.DevicePose, Vector3.Transform(new Vector3(corner, 0), toWorld)) is { } p)
                {
                    points.Add(new Vector2(view.X + p.X * view.Width / session.Camera.ScreenWidth, view.Y + p.Y * view.Height / session.Camera.ScreenHeight));
                }
            }
        }
        Assert.NotEmpty(points);
        var (left, top) = (points.Min(p => p.X), points.Min(p => p.Y));
        return new Engine.Layout.LayoutRect(left, top, points.Max(p => p.X) - left, points.Max(p => p.Y) - top);
    }

    [Theory]
    [InlineData("Mural on Main Street", "Mural on Main Street")]
    [InlineData("  Corner cafe  ", "Corner cafe")]
    [InlineData("Saint Joseph River at dusk", "Saint Joseph River\u2026")]
    [InlineData("The old theatre, seen from", "The old theatre, se\u2026")]
    [InlineData("Eighteen letters\uD83C\uDF89 party", "Eighteen letters\uD83C\uDF89\u2026")]
    [InlineData("Nineteen letters a\uD83C\uDF89 party", "Nineteen letters a\u2026")]
    [InlineData(null, "")]
    public void Long_titles_are_cut_whole_characters_first_so_the_distance_always_shows(string? title, string shown)
    {
        Assert.Equal(shown, GeoMarkers.ShortTitle(title));
    }
}
