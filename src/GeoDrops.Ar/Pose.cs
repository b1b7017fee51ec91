using System.Numerics;

namespace GeoDrops.Ar;

/// <summary>
/// A position and rotation in session space: metres, right-handed, y up. A device (camera) pose looks along its
/// local -z with local +y up; a surface pose has the surface's normal along its local +y.
/// </summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>Local -z: where a camera with this pose looks.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>Local +y: a surface's normal, a camera's up.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// A pose from a heading and a tilt, the way a person holds a phone: yaw turns left for positive degrees
    /// (about +y, 0 looks along -z), pitch looks up for positive degrees.
    /// </summary>
    public static Pose FromYawPitch(Vector3 position, float yawDegrees, float pitchDegrees) =>
        new(position, Quaternion.CreateFromYawPitchRoll(Radians(yawDegrees), Radians(pitchDegrees), 0));

    /// <summary>A pose at <paramref name="position"/> looking at <paramref name="target"/> with world up kept up.</summary>
    public static Pose LookAt(Vector3 position, Vector3 target)
    {
        var direction = target - position;
        var horizontal = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        var yaw = MathF.Atan2(-direction.X, -direction.Z);
        var pitch = MathF.Atan2(direction.Y, horizontal);
        return new Pose(position, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0));
    }

    /// <summary>A point given in this pose's local frame, in session space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    /// <summary>A session-space point in this pose's local frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    /// <summary>This pose, given relative to <paramref name="parent"/>, in session space.</summary>
    public Pose RelativeTo(Pose parent) =>
        new(parent.TransformPoint(Position), Quaternion.Normalize(parent.Rotation * Rotation));

    /// <summary>A session-space pose expressed in <paramref name="parent"/>'s local frame.</summary>
    public Pose InFrameOf(Pose parent)
    {
        var inverse = Quaternion.Conjugate(parent.Rotation);
        return new Pose(parent.InverseTransformPoint(Position), Quaternion.Normalize(inverse * Rotation));
    }

    public bool IsFinite =>
        float.IsFinite(Position.X) && float.IsFinite(Position.Y) && float.IsFinite(Position.Z) &&
        float.IsFinite(Rotation.X) && float.IsFinite(Rotation.Y) && float.IsFinite(Rotation.Z) &&
        float.IsFinite(Rotation.W) && Rotation.LengthSquared() > 1e-6f;

    internal static float Radians(float degrees) => degrees * (MathF.PI / 180f);
}
