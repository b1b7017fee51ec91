/*
 * Checks the arithmetic of PhoneHold, without a running screen. Step turns one input and a
 * duration into a new hold, FromPose and ToPose convert between a hold and a session pose, and
 * WithSway gives the pose at a moment in time. Start is shared by the tests and is never changed:
 * Step returns a new value, and other headings are made from a copy.
 */
using System.Numerics;
using GeoDrops.Desktop.platform.ar;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.Desktop.Tests.platform.ar;

/// <summary>The phone in hand's rules: which way a drag turns, where a step goes, and the limits.</summary>
public sealed class PhoneHoldTests
{
    /// <summary>
    /// Yaw 0 looks along -z and a negative pitch looks down, so this phone is 1.4 above the floor
    /// and tilted 30 degrees downwards.
    /// </summary>
    private static readonly PhoneHold Start = new(new Vector3(0, 1.4f, 0), YawDegrees: 0, PitchDegrees: -30);

    /// <summary>
    /// Walking covers 0.3 in 0.25 s, or 1.2 per second; on the diagonal that length is shared, 0.3
    /// / √2 = 0.2121 on each axis. Drags turn 0.15 degrees per pixel, so -1300 pixels give 195,
    /// which wraps to -165. Four wheel steps down lower the phone by 0.2. The 30 s stall moves no
    /// further than 0.25 s does, and a NaN duration moves nothing.
    /// </summary>
    public static TheoryData<string, HandInput, float, Vector3, float, float> Steps => new()
    {
        // name, input, seconds, position, yaw, pitch
        { "still", new HandInput(), 0.5f, new Vector3(0, 1.4f, 0), 0, -30 },
        { "drag right turns right", new HandInput(LookPixels: new Vector2(100, 0)), 0.016f, new Vector3(0, 1.4f, 0), -15, -30 },
        { "drag down tilts down", new HandInput(LookPixels: new Vector2(0, 100)), 0.016f, new Vector3(0, 1.4f, 0), 0, -45 },
        { "tilt stops short of straight down", new HandInput(LookPixels: new Vector2(0, 5000)), 0.016f, new Vector3(0, 1.4f, 0), 0, -85 },
        { "tilt stops short of straight up", new HandInput(LookPixels: new Vector2(0, -5000)), 0.016f, new Vector3(0, 1.4f, 0), 0, 85 },
        { "heading wraps past behind", new HandInput(LookPixels: new Vector2(-1300, 0)), 0.016f, new Vector3(0, 1.4f, 0), -165, -30 },
        { "ahead is -z on level ground, tilt aside", new HandInput(Forward: 1), 0.25f, new Vector3(0, 1.4f, -0.3f), 0, -30 },
        { "back", new HandInput(Forward: -1), 0.125f, new Vector3(0, 1.4f, 0.15f), 0, -30 },
        { "right is +x", new HandInput(Sideways: 1), 0.25f, new Vector3(0.3f, 1.4f, 0), 0, -30 },
        { "diagonal no faster than straight", new HandInput(Forward: 1, Sideways: 1), 0.25f, new Vector3(0.2121f, 1.4f, -0.2121f), 0, -30 },
        { "rise", new HandInput(Rise: 1), 0.25f, new Vector3(0, 1.55f, 0), 0, -30 },
        { "wheel steps sink", new HandInput(WheelSteps: -4), 0.016f, new Vector3(0, 1.2f, 0), 0, -30 },
        { "never under the floor", new HandInput(WheelSteps: -40), 0.016f, new Vector3(0, PhoneHold.MinHeight, 0), 0, -30 },
        { "never far over a head", new HandInput(WheelSteps: 400), 0.016f, new Vector3(0, PhoneHold.MaxHeight, 0), 0, -30 },
        { "a long stall is one short step", new HandInput(Forward: 1), 30, new Vector3(0, 1.4f, -0.3f), 0, -30 },
        { "a broken clock moves nothing", new HandInput(Forward: 1), float.NaN, new Vector3(0, 1.4f, 0), 0, -30 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_moves_the_hold_by_the_hand_rules(string name, HandInput input, float seconds, Vector3 position, float yaw, float pitch)
    {
        var next = Start.Step(input, seconds);

        // The tolerance of 0.001 absorbs float rounding and the four decimals of 0.2121.
        Assert.True(Vector3.Distance(position, next.Position) < 1e-3f, $"{name}: at {next.Position}, expected {position}");
        Assert.True(MathF.Abs(yaw - next.YawDegrees) < 1e-3f, $"{name}: yaw {next.YawDegrees}, expected {yaw}");
        Assert.True(MathF.Abs(pitch - next.PitchDegrees) < 1e-3f, $"{name}: pitch {next.PitchDegrees}, expected {pitch}");
    }

    [Fact]
    public void Walking_follows_the_heading()
    {
        // Yaw grows to the left, so at 90 degrees ahead is -x and the same 0.3 step lands there.
        var turnedLeft = Start with { YawDegrees = 90 };

        var next = turnedLeft.Step(new HandInput(Forward: 1), 0.25f);

        Assert.True(Vector3.Distance(new Vector3(-0.3f, 1.4f, 0), next.Position) < 1e-3f, next.Position.ToString());
    }

    [Theory]
    [InlineData(0, -30)]
    [InlineData(135, 10)]
    [InlineData(-60, -80)]
    public void A_pose_and_its_hold_look_the_same_way(float yaw, float pitch)
    {
        var pose = SessionPose.FromYawPitch(new Vector3(1, 1.5f, 2), yaw, pitch);

        // The conversion goes through yaw and pitch alone. Comparing Up as well as Forward would
        // reveal a roll picked up on the way, which Forward cannot show.
        var back = PhoneHold.FromPose(pose).ToPose();

        Assert.True(Vector3.Distance(pose.Forward, back.Forward) < 1e-4f, $"{pose.Forward} became {back.Forward}");
        Assert.True(Vector3.Distance(pose.Up, back.Up) < 1e-4f, $"{pose.Up} became {back.Up}");
        Assert.Equal(pose.Position, back.Position);
    }

    [Fact]
    public void The_sway_stays_within_a_hand_tremor_and_never_drifts()
    {
        var still = Start.ToPose();
        // Ten minutes are sampled every 0.37 s, so a slow drift would have time to pass the
        // limits.
        for (var t = 0.0; t < 600; t += 0.37)
        {
            var swayed = Start.WithSway(t);
            Assert.True(Vector3.Distance(still.Position, swayed.Position) < 0.01f, $"at {t} s the phone is {Vector3.Distance(still.Position, swayed.Position)} m off");
            // Rounding can push the dot product of two unit vectors just above 1, where Acos gives
            // NaN and the check below would fail for no real reason.
            var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(still.Forward, swayed.Forward), -1, 1)) * 180 / MathF.PI;
            Assert.True(degrees < 1, $"at {t} s the phone looks {degrees} degrees off");
        }
        // A phone that never moved would pass the loop above, so two moments must also differ.
        Assert.NotEqual(Start.WithSway(0.5).Position, Start.WithSway(1.5).Position);
    }
}
