using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.Desktop.platform.ar;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.Desktop.Tests.platform.ar;

/// <summary>
/// The phone in hand inside a running screen: it moves only while the camera picture is on screen, and a still
/// picture asks for no frames unless the idle sway is turned on.
/// </summary>
public sealed class DesktopArDeviceTests
{
    private sealed class World
    {
        public World(bool idleSway = false)
        {
            Host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
            Device = new DesktopArDevice(Host.Runtime, idleSway);
            Host.Runtime.Services.Register<IArDevice>(Device);
            Host.Runtime.Scenes.Register(0, "ArView", ctx =>
            {
                ctx.Runtime.CreateObject("DataManager").AddComponent(new DataManager());
                var canvas = Ui.Canvas(ctx.Runtime, "MainCanvas");
                var parts = DiscoveryArView.BuildView(canvas);
                parts.View.Layout.Stretch();
                Driver = DiscoveryArView.BuildSessionOrigin(ctx.Runtime, parts, new placeobjectsfrom_database()).GetComponent<ArSessionDriver>()!;
                // A list over the picture, as on the discovery screen.
                Cover = Ui.Panel(canvas, "ListPanel", Theme.Background);
                Cover.Layout.Stretch();
            });
            Host.Start(0);
            Host.Frame();
            StartPose = Driver.Session.DevicePose;
        }

        public HeadlessHost Host { get; }

        public DesktopArDevice Device { get; }

        /// <summary>
        /// Assigned by the scene callback during Start, so it is null until then.
        /// </summary>
        public ArSessionDriver Driver { get; private set; } = null!;

        public SceneObject Cover { get; private set; } = null!;

        public SessionPose StartPose { get; }

        public SessionPose Pose => Driver.Session.DevicePose;

        /// <summary>Whether the frame asked to be drawn, whatever earlier frames asked.</summary>
        public bool FrameAsksForRedraw()
        {
            // Taking the request clears it, so a true result can only come from the frame that
            // follows.
            _ = Host.Runtime.TakeRedrawRequest();
            Host.Frame();
            return Host.Runtime.RedrawRequested;
        }
    }

    private static float YawOf(SessionPose pose) => PhoneHold.FromPose(pose).YawDegrees;

    [Fact]
    public void Covered_by_the_list_the_device_stays_still_and_asks_for_no_frame()
    {
        var world = new World();
        // The key is held through all the frames below and a drag follows, so the final equality
        // covers both kinds of input.
        world.Device.HeldKeys = new HeldMoveKeys(Ahead: true, Back: false, Left: false, Right: false, Rise: false, Sink: false);

        // The session finds its planes behind the list in the first seconds (a redraw each); after that, nothing.
        world.Host.RunFrames(600);
        for (var i = 0; i < 240; i++)
        {
            Assert.False(world.FrameAsksForRedraw(), $"frame {i} asked to be drawn");
        }
        world.Host.Drag(new Vector2(540, 1200), new Vector2(840, 1200));

        Assert.Equal(world.StartPose, world.Pose);
    }

    [Fact]
    public void On_screen_and_held_still_the_picture_stands_and_asks_for_frames_only_until_detection_settles()
    {
        var world = new World();
        world.Cover.SetActive(false);

        // Plane detection goes on while the picture is seen, and each step it takes draws; held still it settles.
        world.Host.RunFrames(600);
        for (var i = 0; i < 240; i++)
        {
            Assert.False(world.FrameAsksForRedraw(), $"frame {i} asked to be drawn");
        }
        Assert.Equal(world.StartPose, world.Pose);

        // Input that moves the phone is drawn, and once it ends the picture stands again.
        world.Device.HeldKeys = new HeldMoveKeys(Ahead: false, Back: false, Left: false, Right: false, Rise: true, Sink: false);
        Assert.True(world.FrameAsksForRedraw(), "a step up was not drawn");
        world.Device.HeldKeys = default;
        world.Host.RunFrames(2);
        Assert.False(world.FrameAsksForRedraw(), "the phone held still again asked for a frame");
    }

    [Fact]
    public void With_the_idle_sway_turned_on_the_hand_sways_on_screen_and_every_frame_is_drawn()
    {
        var world = new World(idleSway: true);
        world.Cover.SetActive(false);

        var poses = new List<SessionPose>();
        for (var i = 0; i < 30; i++)
        {
            Assert.True(world.FrameAsksForRedraw(), $"frame {i} was not drawn");
            poses.Add(world.Pose);
        }

        Assert.True(poses.Distinct().Count() > 25, "the picture stands still");
        Assert.All(poses, p => Assert.True(Vector3.Distance(p.Position, world.StartPose.Position) < 0.01f, $"{p.Position} is no sway of {world.StartPose.Position}"));
    }

    [Fact]
    public void A_drag_over_the_picture_turns_the_phone_and_held_keys_walk_it()
    {
        var world = new World();
        world.Cover.SetActive(false);
        var startYaw = YawOf(world.Pose);

        world.Host.Drag(new Vector2(400, 1200), new Vector2(600, 1200));
        var turned = YawOf(world.Pose);

        // Dragging right lowers the yaw, hence start minus end. At the 15 degrees per 100 pixels
        // that PhoneHoldTests expects, 200 pixels turn it by about 30; the one degree either way
        // allows for sway.
        Assert.InRange(startYaw - turned, (200 * PhoneHold.DegreesPerPixel) - 1, (200 * PhoneHold.DegreesPerPixel) + 1);

        var before = world.Pose.Position;
        world.Device.HeldKeys = new HeldMoveKeys(Ahead: true, Back: false, Left: false, Right: false, Rise: false, Sink: false);
        // Sixty frames stand for about one second, so the distance walked should be close to the
        // speed itself; the ten percent margin takes in sway and frame rounding.
        world.Host.RunFrames(60);
        var walked = world.Pose.Position - before;

        Assert.InRange(walked.Length(), PhoneHold.WalkMetresPerSecond * 0.9f, PhoneHold.WalkMetresPerSecond * 1.1f);
        // Height is dropped from both directions because walking ignores the tilt. A dot product
        // above 0.99 means that they differ by less than about 8 degrees.
        var heading = Vector3.Normalize(new Vector3(world.Pose.Forward.X, 0, world.Pose.Forward.Z));
        Assert.True(Vector3.Dot(Vector3.Normalize(walked with { Y = 0 }), heading) > 0.99f, $"walked {walked}, looking along {heading}");
    }
}
