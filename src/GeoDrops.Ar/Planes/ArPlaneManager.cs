using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using GeoDrops.Ar.Simulation;

namespace GeoDrops.Ar;

/// <summary>
/// Finds planes while the session tracks and keeps the current ones. Switched off, it finds nothing new and leaves
/// the planes it has where they are (they are still tracked and still hit by raycasts).
/// </summary>
public sealed class ArPlaneManager
{
    private readonly ArSession _session;
    private readonly List<ArPlane> _planes = [];
    private readonly Dictionary<TrackableId, ArPlane> _byId = [];

    internal ArPlaneManager(ArSession session) => _session = session;

    /// <summary>Whether planes are being looked for.</summary>
    public bool Enabled { get; set; } = true;

    public PlaneDetectionMode RequestedDetectionMode { get; set; } = PlaneDetectionMode.Everything;

    /// <summary>The current planes, in the order they were found.</summary>
    public IReadOnlyList<ArPlane> Planes => _planes;

    /// <summary>Makes the overlay of each new plane; by default a plain visibility flag.</summary>
    public Func<ArPlane, IPlaneVisual> VisualFactory { get; set; } = static _ => new PlaneVisual();

    /// <summary>Raised at most once per frame, after the frame's detection, when planes were added, grew or went.</summary>
    public event EventHandler<ArPlanesChangedEventArgs>? PlanesChanged;

    /// <summary>The plane with this id, or null when the id is not one of the current planes.</summary>
    public ArPlane? GetPlane(TrackableId trackableId) => _byId.GetValueOrDefault(trackableId);

    public bool TryGetPlane(TrackableId trackableId, [NotNullWhen(true)] out ArPlane? plane) =>
        _byId.TryGetValue(trackableId, out plane);

    /// <summary>Shows or hides the overlay of every current plane.</summary>
    public void SetAllVisualsVisible(bool visible)
    {
        foreach (var plane in _planes)
        {
            plane.Visual.Visible = visible;
        }
    }

    /// <summary>The planes as a list, for loops that must not allocate an enumerator per raycast.</summary>
    internal List<ArPlane> PlaneList => _planes;

    internal ArPlane? PlaneOf(SimulatedSurface surface) => GetPlane(surface.PlaneId);

    /// <summary>One frame of detection: view time for every visible patch of every surface, then new and grown planes.</summary>
    internal void Detect(float deltaTime)
    {
        if (!Enabled || RequestedDetectionMode == PlaneDetectionMode.None || deltaTime <= 0)
        {
            return;
        }
        var options = _session.Options;
        var device = _session.DevicePose;
        var camera = _session.Camera;
        var eye = device.Position;
        var range = options.Range;
        var world = _session.World;
        List<ArPlane>? added = null;
        List<ArPlane>? updated = null;
        foreach (var surface in world.Surfaces)
        {
            var wanted = surface.IsHorizontal
                ? (RequestedDetectionMode & PlaneDetectionMode.Horizontal) != 0
                : (RequestedDetectionMode & PlaneDetectionMode.Vertical) != 0;
            if (!wanted || !surface.Definition.IsTextured || surface.Coverage.IsComplete || !surface.IsInFrontOf(eye) ||
                Vector3.Distance(eye, surface.Pose.Position) - surface.BoundingRadius > range)
            {
                continue;
            }
            var dwell = surface.IsHorizontal ? options.HorizontalDwellSeconds : options.VerticalDwellSeconds;
            var coverage = surface.Coverage;
            var grew = false;
            for (var cell = 0; cell < coverage.CellCount; cell++)
            {
                if (coverage.IsObserved(cell))
                {
                    continue;
                }
                var centre = surface.ToWorld(coverage.CellCentre(cell));
                if (Vector3.DistanceSquared(eye, centre) > range * range ||
                    !camera.IsInView(device.InverseTransformPoint(centre)) ||
                    world.IsOccluded(eye, centre, surface.Index))
                {
                    continue;
                }
                grew |= coverage.AddViewTime(cell, deltaTime, dwell);
            }
            if (!grew)
            {
                continue;
            }
            if (PlaneOf(surface) is { } plane)
            {
                if (plane.RefreshBoundary())
                {
                    (updated ??= []).Add(plane);
                }
            }
            else if (coverage.ObservedArea >= MathF.Min(options.MinPlaneArea, surface.Definition.Area / 2))
            {
                (added ??= []).Add(Add(surface));
            }
        }
        if (added is not null || updated is not null)
        {
            PlanesChanged?.Invoke(this, new ArPlanesChangedEventArgs(added ?? [], updated ?? [], []));
        }
    }

    /// <summary>A surface moved: its plane moves with it.</summary>
    internal void OnSurfaceMoved(SimulatedSurface surface)
    {
        if (PlaneOf(surface) is { } plane)
        {
            PlanesChanged?.Invoke(this, new ArPlanesChangedEventArgs([], [plane], []));
        }
    }

    /// <summary>Removes the planes whose surface is no longer part of the world, as one change.</summary>
    internal void RemoveGone(IReadOnlySet<SimulatedSurface> present)
    {
        var removed = _planes.Where(p => !present.Contains(p.Surface)).ToArray();
        if (removed.Length == 0)
        {
            return;
        }
        foreach (var plane in removed)
        {
            _planes.Remove(plane);
            _byId.Remove(plane.TrackableId);
            (plane.Visual as IDisposable)?.Dispose();
        }
        PlanesChanged?.Invoke(this, new ArPlanesChangedEventArgs([], [], removed));
    }

    internal void RemoveAll()
    {
        if (_planes.Count == 0)
        {
            return;
        }
        var removed = _planes.ToArray();
        _planes.Clear();
        _byId.Clear();
        foreach (var plane in removed)
        {
            (plane.Visual as IDisposable)?.Dispose();
        }
        PlanesChanged?.Invoke(this, new ArPlanesChangedEventArgs([], [], removed));
    }

    private ArPlane Add(SimulatedSurface surface)
    {
        var plane = new ArPlane(surface);
        plane.RefreshBoundary();
        plane.Visual = VisualFactory(plane);
        _planes.Add(plane);
        _byId.Add(plane.TrackableId, plane);
        return plane;
    }
}
