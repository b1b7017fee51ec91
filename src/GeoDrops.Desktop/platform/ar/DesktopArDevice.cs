using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.platform;
using GeoDrops.Engine;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Scenes;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.Desktop.platform.ar;

/// <summary>The keys held down this frame that move the phone; the window reads them.</summary>
public readonly record struct HeldMoveKeys(bool Ahead, bool Back, bool Left, bool Right, bool Rise, bool Sink)
{
    public float Forward => (Ahead ? 1 : 0) - (Back ? 1 : 0);

    public float Sideways => (Right ? 1 : 0) - (Left ? 1 : 0);

    public float Vertical => (Rise ? 1 : 0) - (Sink ? 1 : 0);
}

/// <summary>
/// The desktop's phone in hand: a drag over the camera picture looks around, the held keys walk and rise, the
/// wheel over the picture rises and sinks. Held still, the phone stays still, so a still picture costs no
/// frames; with the idle sway turned on (a setting) the hand sways a little while the picture is on screen,
/// which moves the view, and so draws it, every frame. Nothing moves while the picture is hidden (a list over
/// it, another screen). The session's driver asks for a frame whenever the pose it is given changes.
/// </summary>
public sealed class DesktopArDevice : IArDevice
{
    private readonly GameRuntime _runtime;
    private readonly bool _idleSway;
    private ArCameraView? _view;
    private PhoneHold? _hold;
    private SessionPose _lastGiven;
    private bool _dragging;
    private double _swaySeconds;

    /// <param name="idleSway">Whether the hand sways while the picture is shown (drawing every frame), or holds still.</param>
    public DesktopArDevice(GameRuntime runtime, bool idleSway = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _idleSway = idleSway;
    }

    /// <summary>Set by the window before every frame.</summary>
    public HeldMoveKeys HeldKeys { get; set; }

    public SessionPose NextPose(SessionPose current, double deltaSeconds)
    {
        if (_hold is null || !IsNear(current, _lastGiven))
        {
            // A new session (a scene loaded again) or a pose set by someone else: the hand takes it from there.
            _hold = PhoneHold.FromPose(current);
        }
        var view = CameraView();
        var shown = view is not null && IsOnScreen(view);
        if (!shown)
        {
            _dragging = false;
            _lastGiven = current;
            return current;
        }
        var input = ReadHand(view!);
        _hold = _hold.Value.Step(input, (float)deltaSeconds);
        if (!_idleSway)
        {
            // The hold drops any roll of the pose it was taken from; without input the pose stays the one given.
            _lastGiven = input.IsIdle ? current : _hold.Value.ToPose();
            return _lastGiven;
        }
        _swaySeconds += Math.Clamp(deltaSeconds, 0, 0.25);
        _lastGiven = _hold.Value.WithSway(_swaySeconds);
        return _lastGiven;
    }

    /// <summary>The same pose but for the session's rounding (it normalises the rotation it is given).</summary>
    private static bool IsNear(SessionPose a, SessionPose b)
        => Vector3.DistanceSquared(a.Position, b.Position) < 1e-8f && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1 - 1e-6f;

    private HandInput ReadHand(ArCameraView view)
    {
        var input = _runtime.Input;
        var look = Vector2.Zero;
        foreach (var touch in input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _dragging = IsOverView(view, touch.Position);
                    break;
                case TouchPhase.Moved when _dragging:
                    look += touch.DeltaPosition;
                    break;
                case TouchPhase.Ended:
                    _dragging = false;
                    break;
            }
        }
        var wheel = input.WheelDelta != 0 && IsOverView(view, input.PointerPosition) ? input.WheelDelta : 0;
        // Keys typed into a focused field are text, not steps.
        var keys = _runtime.Ui.Focused is null ? HeldKeys : default;
        return new HandInput(look, keys.Forward, keys.Sideways, keys.Vertical, wheel);
    }

    private ArCameraView? CameraView()
    {
        if (_view is null || _view.IsDestroyed)
        {
            // Hidden views count too: the list may cover the picture when the scene starts.
            _view = _runtime.FindAllComponents<ArCameraView>(includeInactive: true).FirstOrDefault();
        }
        return _view;
    }

    /// <summary>The picture is on screen when it is active and nothing covers its centre.</summary>
    private bool IsOnScreen(ArCameraView view)
        => view.IsActiveAndEnabled && IsOverView(view, view.SceneObject.Layout.ScreenRect.Centre);

    private bool IsOverView(ArCameraView view, Vector2 screenPoint)
    {
        for (var o = _runtime.Ui.HitTest(screenPoint, out _); o is not null; o = o.Parent)
        {
            if (o == view.SceneObject)
            {
                return true;
            }
        }
        return false;
    }
}
