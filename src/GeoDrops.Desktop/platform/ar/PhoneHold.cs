using System.Numerics;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.Desktop.platform.ar;

/// <summary>What the hand did to the phone during one frame.</summary>
/// <param name="LookPixels">How far the pointer was dragged over the camera picture, in screen pixels (y down).</param>
/// <param name="Forward">Walking ahead (+1) or back (-1), from the held keys.</param>
/// <param name="Sideways">Stepping right (+1) or left (-1).</param>
/// <param name="Rise">Rising (+1) or sinking (-1), from the held keys.</param>
/// <param name="WheelSteps">Wheel notches turned; away from the user raises the phone.</param>
public readonly record struct HandInput(Vector2 LookPixels = default, float Forward = 0, float Sideways = 0, float Rise = 0, float WheelSteps = 0)
{
    public bool IsIdle => LookPixels == Vector2.Zero && Forward == 0 && Sideways == 0 && Rise == 0 && WheelSteps == 0;
}

/// <summary>
/// The phone as a person holds it: a position, a heading and a tilt (no roll, so the horizon stays level).
/// Pure math, so the hand's rules can be checked without a window.
/// </summary>
public readonly record struct PhoneHold(Vector3 Position, float YawDegrees, float PitchDegrees)
{
    /// <summary>Degrees turned per pixel dragged: a drag across a phone-wide picture turns about a right angle.</summary>
    public const float DegreesPerPixel = 0.15f;

    /// <summary>A walking pace, a little slow, as one walks while looking at a phone.</summary>
    public const float WalkMetresPerSecond = 1.2f;

    public const float RiseMetresPerSecond = 0.6f;

    public const float MetresPerWheelStep = 0.05f;

    /// <summary>The tilt stops short of straight up or down, where the heading would be lost.</summary>
    public const float MaxPitchDegrees = 85;

    /// <summary>From the floor up to well over a head: a phone is held in between.</summary>
    public const float MinHeight = 0.1f;

    public const float MaxHeight = 3f;

    /// <summary>The hold a pose stands for: its heading and tilt, with any roll dropped.</summary>
    public static PhoneHold FromPose(SessionPose pose)
    {
        var forward = pose.Forward;
        var horizontal = MathF.Sqrt((forward.X * forward.X) + (forward.Z * forward.Z));
        var yaw = horizontal < 1e-5f ? 0 : MathF.Atan2(-forward.X, -forward.Z) * (180f / MathF.PI);
        var pitch = MathF.Atan2(forward.Y, horizontal) * (180f / MathF.PI);
        return new PhoneHold(pose.Position, yaw, Math.Clamp(pitch, -MaxPitchDegrees, MaxPitchDegrees));
    }

    /// <summary>
    /// This hold after one frame of <paramref name="input"/>: a drag right turns right and a drag down tilts down;
    /// walking follows the heading on level ground whatever the tilt.
    /// </summary>
    public PhoneHold Step(HandInput input, float deltaSeconds)
    {
        var dt = float.IsFinite(deltaSeconds) ? Math.Clamp(deltaSeconds, 0, 0.25f) : 0;
        var yaw = Wrap(YawDegrees - (input.LookPixels.X * DegreesPerPixel));
        var pitch = Math.Clamp(PitchDegrees - (input.LookPixels.Y * DegreesPerPixel), -MaxPitchDegrees, MaxPitchDegrees);
        var radians = yaw * (MathF.PI / 180f);
        var ahead = new Vector3(-MathF.Sin(radians), 0, -MathF.Cos(radians));
        var right = new Vector3(MathF.Cos(radians), 0, -MathF.Sin(radians));
        var walk = (ahead * Math.Clamp(input.Forward, -1, 1)) + (right * Math.Clamp(input.Sideways, -1, 1));
        if (walk.LengthSquared() > 1)
        {
            // Diagonally no faster than straight.
            walk = Vector3.Normalize(walk);
        }
        var position = Position + (walk * (WalkMetresPerSecond * dt));
        var height = position.Y + (Math.Clamp(input.Rise, -1, 1) * RiseMetresPerSecond * dt) + (input.WheelSteps * MetresPerWheelStep);
        position.Y = Math.Clamp(height, MinHeight, MaxHeight);
        return new PhoneHold(position, yaw, pitch);
    }

    /// <summary>The pose with the hand's gentle idle sway at <paramref name="seconds"/> added: millimetres and tenths of a degree.</summary>
    public SessionPose WithSway(double seconds)
    {
        var t = (float)(seconds % 1000.0);
        var offset = new Vector3(
            0.004f * MathF.Sin(2 * MathF.PI * 0.23f * t),
            0.003f * MathF.Sin((2 * MathF.PI * 0.31f * t) + 1f),
            0.002f * MathF.Sin((2 * MathF.PI * 0.19f * t) + 2f));
        var yaw = YawDegrees + (0.35f * MathF.Sin((2 * MathF.PI * 0.17f * t) + 0.5f));
        var pitch = Math.Clamp(PitchDegrees + (0.25f * MathF.Sin((2 * MathF.PI * 0.21f * t) + 2.5f)), -MaxPitchDegrees - 1, MaxPitchDegrees + 1);
        return SessionPose.FromYawPitch(Position + offset, yaw, pitch);
    }

    public SessionPose ToPose() => SessionPose.FromYawPitch(Position, YawDegrees, PitchDegrees);

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        return wrapped > 180f ? wrapped - 360f : wrapped <= -180f ? wrapped + 360f : wrapped;
    }
}
