using GeoDrops.App.platform;
using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// Owns the AR view's session and drives it once per frame from the device pose. It sits first on the session
/// origin object, so that the placement controllers on the same object see this frame's planes and hits.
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
        var pose = session.DevicePose;
        if (Runtime.Services.TryGet<IArDevice>() is { } device)
        {
            pose = device.NextPose(pose, Runtime.Time.DeltaTime);
        }
        session.Update(pose, (float)Runtime.Time.DeltaTime);
    }

    private ArSession CreateSession()
    {
        var session = ArSession.Create(Options, Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));
        session.StateChanged += (_, e) => Log.Info("AR session: " + e.State);
        return session;
    }
}
