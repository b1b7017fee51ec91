using System.Numerics;
using GeoDrops.Ar;
using GeoDrops.Ar.Environments;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// The AR session of the model scene, updated once per frame with the device's pose. Until something moves the
/// device it stands where the place starts it, at eye height looking ahead and down at the floor, so the floor
/// lies under the screen's centre and is found within a second. The screen size follows the window.
/// </summary>
public sealed class ModelSceneArSession : Component
{
    /// <summary>The simulated place, by name ("room" or "plaza").</summary>
    public string EnvironmentName = "room";

    private ArSession? _session;
    private Pose? _devicePose;

    /// <summary>Made on first use, so components created before this one can subscribe to it.</summary>
    public ArSession Session => _session ??= ArSession.Create(new ArSessionOptions { Environment = EnvironmentName }, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Where the device is; a desktop control or a test moves it.</summary>
    public Pose DevicePose
    {
        get => _devicePose ??= DefaultPose(Session.Environment);
        set => _devicePose = value;
    }

    /// <summary>Whether the screen is kept from going to sleep (the host reads it).</summary>
    public bool KeepScreenOn { get; set; }

    public ArPlaneManager PlaneManager => Session.PlaneManager;

    public ArRaycastManager RaycastManager => Session.RaycastManager;

    public ArAnchorManager AnchorManager => Session.AnchorManager;

    protected override void OnFrame()
    {
        var screen = Runtime.Screen;
        if (Session.Camera.ScreenWidth != screen.Width || Session.Camera.ScreenHeight != screen.Height)
        {
            Session.Camera = Session.Camera.WithScreenSize(screen.Width, screen.Height);
        }
        Session.Update(DevicePose, (float)Runtime.Time.DeltaTime);
    }

    /// <summary>The place's start, looking at least 30 degrees down so the centre ray meets the ground near by.</summary>
    public static Pose DefaultPose(ArEnvironment place)
    {
        var forward = place.StartPose.Forward;
        var yaw = MathF.Atan2(-forward.X, -forward.Z) * 180 / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1, 1)) * 180 / MathF.PI;
        return Pose.FromYawPitch(place.StartPose.Position, yaw, MathF.Min(pitch, -30));
    }

    /// <summary>The screen centre point of the placement rays: integer halves of the screen's size.</summary>
    public Vector2 ScreenCentre
    {
        get
        {
            var (x, y) = Runtime.Screen.Centre;
            return new Vector2(x, y);
        }
    }
}
