using System.Numerics;
using GeoDrops.Ar.Environments;
using GeoDrops.Ar.Simulation;

namespace GeoDrops.Ar;

/// <summary>
/// A simulated AR session over an environment: the device's pose as the caller moves it, the session's state,
/// the feature points in view, and the plane, raycast and anchor managers. The caller drives it once per frame
/// with <see cref="Update"/>; it keeps no clock and starts no threads, so a scripted camera path gives the same
/// results on every run.
/// </summary>
public sealed class ArSession
{
    private SimulatedWorld _world;
    private List<int>[] _visibleFeatures;
    private readonly List<FeaturePoint> _visibleFeaturePoints = [];
    private int _framesOfView;

    public ArSession(ArEnvironment environment, CameraIntrinsics camera, ArSessionOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(camera);
        Options = options ?? new ArSessionOptions();
        ThrowIfUnusable(Options);
        Environment = environment;
        Camera = camera;
        DevicePose = environment.StartPose;
        _world = new SimulatedWorld(environment, Options.Seed);
        _visibleFeatures = NewVisibleLists(_world);
        PlaneManager = new ArPlaneManager(this);
        RaycastManager = new ArRaycastManager(this);
        AnchorManager = new ArAnchorManager(this);
    }

    /// <summary>A session over the built-in environment the options name, for a screen of this size.</summary>
    /// <exception cref="ArgumentException">The options are out of range or name no built-in environment.</exception>
    public static ArSession Create(ArSessionOptions options, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(options);
        ThrowIfUnusable(options);
        return new ArSession(EnvironmentCatalogue.Load(options.Environment),
            new CameraIntrinsics(options.VerticalFieldOfViewDegrees, screenWidth, screenHeight), options);
    }

    public ArEnvironment Environment { get; private set; }

    public ArSessionOptions Options { get; }

    /// <summary>The camera's projection; replace it when the window is resized (<see cref="CameraIntrinsics.WithScreenSize"/>).</summary>
    public CameraIntrinsics Camera
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ArSessionState State { get; private set; }

    public event EventHandler<ArSessionStateChangedEventArgs>? StateChanged;

    /// <summary>The device's pose as of the latest frame (the environment's start pose before the first).</summary>
    public Pose DevicePose { get; private set; }

    /// <summary>Frames run since the session was made or reset.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of frames run since the session was made or reset (the sum of the counted frame steps).</summary>
    public double Time { get; private set; }

    public ArPlaneManager PlaneManager { get; }

    public ArRaycastManager RaycastManager { get; }

    public ArAnchorManager AnchorManager { get; }

    /// <summary>The feature points the device sees in the latest frame: in view, within range, not hidden.</summary>
    public IReadOnlyList<FeaturePoint> VisibleFeaturePoints => _visibleFeaturePoints;

    internal SimulatedWorld World => _world;

    /// <summary>
    /// One frame: the device is now at <paramref name="devicePose"/> and <paramref name="deltaTime"/> seconds have
    /// passed. A pose that is not finite is ignored (the device stays where it was); a step that is negative or
    /// not finite counts as 0 and a long one as <see cref="ArSessionOptions.MaxFrameSeconds"/>.
    /// </summary>
    public void Update(Pose devicePose, float deltaTime)
    {
        if (devicePose.IsFinite)
        {
            DevicePose = new Pose(devicePose.Position, Quaternion.Normalize(devicePose.Rotation));
        }
        var step = float.IsFinite(deltaTime) ? Math.Clamp(deltaTime, 0, Options.MaxFrameSeconds) : 0;
        FrameCount++;
        Time += step;
        FindVisibleFeaturePoints();
        if (State == ArSessionState.None)
        {
            SetState(ArSessionState.Initializing);
        }
        if (State == ArSessionState.Initializing && _visibleFeaturePoints.Count >= Options.MinFeaturePointsToTrack &&
            ++_framesOfView >= Options.FramesToStartTracking)
        {
            SetState(ArSessionState.Tracking);
        }
        if (State == ArSessionState.Tracking)
        {
            PlaneManager.Detect(step);
        }
    }

    /// <summary>
    /// Starts over: state back to none, every plane and anchor removed (with their events) and nothing seen yet.
    /// Surfaces moved with <see cref="MoveSurface"/> stay where they were moved to.
    /// </summary>
    public void Reset()
    {
        AnchorManager.RemoveAll();
        PlaneManager.RemoveAll();
        var moved = _world.Surfaces.Select(s => s.Pose).ToArray();
        _world = new SimulatedWorld(Environment, Options.Seed);
        for (var i = 0; i < moved.Length; i++)
        {
            _world.Surfaces[i].MoveTo(moved[i]);
        }
        _visibleFeatures = NewVisibleLists(_world);
        _visibleFeaturePoints.Clear();
        _framesOfView = 0;
        FrameCount = 0;
        Time = 0;
        SetState(ArSessionState.None);
    }

    /// <summary>
    /// Goes on in a changed environment of the same place (streets loaded ahead, dropped behind): the device stays
    /// where it is, surfaces defined as before keep their planes and what was seen of them, the planes of surfaces
    /// that are gone are removed (with their event), and anchors stay where they are.
    /// </summary>
    public void ChangeEnvironment(ArEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        _world = new SimulatedWorld(environment, Options.Seed, _world);
        Environment = environment;
        _visibleFeatures = NewVisibleLists(_world);
        _visibleFeaturePoints.Clear();
        PlaneManager.RemoveGone(_world.Surfaces.ToHashSet());
    }

    /// <summary>
    /// Moves a surface of the simulated world (a table pushed aside). Its plane moves with it at once, and so do
    /// the anchors attached to that plane.
    /// </summary>
    /// <exception cref="ArgumentException">No surface has this name, or the pose is not finite.</exception>
    public void MoveSurface(string surfaceName, Pose pose)
    {
        var surface = _world.Find(surfaceName)
            ?? throw new ArgumentException($"The environment {Environment.Name} has no surface named \"{surfaceName}\".", nameof(surfaceName));
        if (!pose.IsFinite)
        {
            throw new ArgumentException("A surface's pose must be finite, with a non-zero rotation.", nameof(pose));
        }
        surface.MoveTo(pose);
        PlaneManager.OnSurfaceMoved(surface);
        AnchorManager.Follow();
    }

    /// <summary>The current pose of an environment surface, or null for an unknown name.</summary>
    public Pose? SurfacePose(string surfaceName) => _world.Find(surfaceName)?.Pose;

    internal int VisibleFeaturePointCount(SimulatedSurface surface) => _visibleFeatures[surface.Index].Count;

    internal List<int> VisibleFeatureIndices(SimulatedSurface surface) => _visibleFeatures[surface.Index];

    private void FindVisibleFeaturePoints()
    {
        _visibleFeaturePoints.Clear();
        var device = DevicePose;
        var eye = device.Position;
        var range = Options.Range;
        foreach (var surface in _world.Surfaces)
        {
            var visible = _visibleFeatures[surface.Index];
            visible.Clear();
            if (surface.Features.Length == 0 || !surface.IsInFrontOf(eye) ||
                Vector3.Distance(eye, surface.Pose.Position) - surface.BoundingRadius > range)
            {
                continue;
            }
            var features = surface.Features;
            for (var i = 0; i < features.Length; i++)
            {
                var position = features[i].Position;
                if (Vector3.DistanceSquared(eye, position) <= range * range &&
                    Camera.IsInView(device.InverseTransformPoint(position)) &&
                    !_world.IsOccluded(eye, position, surface.Index))
                {
                    visible.Add(i);
                    _visibleFeaturePoints.Add(features[i]);
                }
            }
        }
    }

    private void SetState(ArSessionState state)
    {
        if (state == State)
        {
            return;
        }
        var previous = State;
        State = state;
        StateChanged?.Invoke(this, new ArSessionStateChangedEventArgs(previous, state));
    }

    private static void ThrowIfUnusable(ArSessionOptions options)
    {
        var problems = options.Validate();
        if (problems.Count > 0)
        {
            throw new ArgumentException($"AR session options are not usable: {string.Join("; ", problems)}", nameof(options));
        }
    }

    private static List<int>[] NewVisibleLists(SimulatedWorld world) =>
        world.Surfaces.Select(_ => new List<int>()).ToArray();
}
