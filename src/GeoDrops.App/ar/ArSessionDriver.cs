using System.Numerics;
using GeoDrops.App.platform;
using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// Owns the AR view's session and drives it once per frame from the device pose. It sits first on the session
/// origin object, so that the placement controllers on the same object see this frame's planes and hits. The
/// view is drawn again only when the session changes what it shows: the device moved, a plane was found or
/// grew, the tracking state changed. Held still, detection settles once all in view is seen, and then the
/// session asks for no frames at all.
/// </summary>
public sealed class ArSessionDriver : Component
{
    private ArSession? _session;

    /// <summary>The session's settings (the place, the detection timings); scene data.</summary>
    public ArSessionOptions Options { get; set; } = new();

    /// <summary>The session, made on first use with the screen's size.</summary>
    public ArSession Session => _session ??= CreateSession();

    protected override void OnFrame()
    {
        var session = Session;
        var screen = Runtime.Screen;
        if (session.Camera.ScreenWidth != screen.Width || session.Camera.ScreenHeight != screen.Height)
        {
            session.Camera = session.Camera.WithScreenSize(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        }
        var before = session.DevicePose;
        var pose = before;
        if (Runtime.Services.TryGet<IArDevice>() is { } device)
        {
            pose = device.NextPose(pose, Runtime.Time.DeltaTime);
        }
        session.Update(pose, (float)Runtime.Time.DeltaTime);
        if (!IsNear(session.DevicePose, before))
        {
            Runtime.RequestRedraw();
        }
    }

    /// <summary>The same pose but for the session's rounding (it normalises the rotation it is given).</summary>
    private static bool IsNear(Pose a, Pose b)
        => Vector3.DistanceSquared(a.Position, b.Position) < 1e-10f && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1 - 1e-7f;

    private ArSession CreateSession()
    {
        var session = ArSession.Create(Options, Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));
        session.StateChanged += (_, e) =>
        {
            Log.Info("AR session: " + e.State);
            Runtime.RequestRedraw();
        };
        session.PlaneManager.PlanesChanged += (_, _) => Runtime.RequestRedraw();
        return session;
    }
}
