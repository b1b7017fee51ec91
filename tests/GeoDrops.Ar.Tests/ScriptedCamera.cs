using System.Numerics;
using GeoDrops.Ar.Environments;

namespace GeoDrops.Ar.Tests;

/// <summary>
/// Drives a session along a camera path at a steady frame rate, the way a user holding the phone would: hold a
/// pose for a while, pan from one pose to another. Records when each plane was added.
/// </summary>
internal sealed class ScriptedCamera
{
    public const float FrameSeconds = 1f / 60;
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 2340;

    public ScriptedCamera(string environment = "room", ArSessionOptions? options = null)
    {
        options ??= new ArSessionOptions();
        options.Environment = environment;
        Session = ArSession.Create(options, ScreenWidth, ScreenHeight);
        Session.PlaneManager.PlanesChanged += (_, e) =>
        {
            foreach (var plane in e.Added)
            {
                AddedAt[plane.SurfaceName] = Session.Time;
            }
        };
    }

    public ArSession Session { get; }

    public ArEnvironment Environment => Session.Environment;

    /// <summary>Session time at which the plane of each surface was added.</summary>
    public Dictionary<string, double> AddedAt { get; } = [];

    public Vector2 ScreenCentre => new(ScreenWidth / 2, ScreenHeight / 2);

    /// <summary>Keeps the device at a pose for a number of seconds of frames.</summary>
    public ScriptedCamera Hold(Pose pose, float seconds)
    {
        var frames = (int)MathF.Round(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Session.Update(pose, FrameSeconds);
        }
        return this;
    }

    /// <summary>Turns and moves the device evenly from one pose to another over a number of seconds.</summary>
    public ScriptedCamera Pan(Pose from, Pose to, float seconds)
    {
        var frames = (int)MathF.Round(seconds / FrameSeconds);
        for (var i = 1; i <= frames; i++)
        {
            var t = (float)i / frames;
            Session.Update(new Pose(Vector3.Lerp(from.Position, to.Position, t), Quaternion.Slerp(from.Rotation, to.Rotation, t)), FrameSeconds);
        }
        return this;
    }

    public ArPlane? PlaneOn(string surfaceName) =>
        Session.PlaneManager.Planes.FirstOrDefault(p => p.SurfaceName == surfaceName);

    public List<ArRaycastHit> CastFromCentre(TrackableType types = TrackableType.All)
    {
        var hits = new List<ArRaycastHit>();
        Session.RaycastManager.Raycast(ScreenCentre, hits, types);
        return hits;
    }
}

/// <summary>Poses in the room environment (5 m by 4 m, floor at y = 0, the table top at y = 0.75 left of the middle).</summary>
internal static class RoomPoses
{
    public static readonly Vector3 Centre = new(0, 1.4f, 0);

    /// <summary>Standing in the middle of the room, looking at the floor ahead.</summary>
    public static Pose LookingAtFloor => Pose.FromYawPitch(Centre, 0, -60);

    public static Pose LookingAtTable => Pose.LookAt(Centre, new Vector3(0.9f, 0.75f, -0.9f));

    /// <summary>Looking where the back wall meets the floor: both in view.</summary>
    public static Pose LookingAtBackWallBase => Pose.LookAt(Centre, new Vector3(0, 0.4f, -2));

    public static Pose LookingAtLeftWall => Pose.LookAt(Centre, new Vector3(-2.5f, 1.2f, 0));

    public static Pose LookingAtCeiling => Pose.FromYawPitch(Centre, 0, 80);
}
