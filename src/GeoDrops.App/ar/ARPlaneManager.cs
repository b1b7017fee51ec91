using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// The AR session's plane detection as a component: switching the component off stops detection (the planes
/// found so far stay, and are still hit). Each plane gets a scene object under this one, named after the plane,
/// that shows it and can be hidden.
/// </summary>
public sealed class ARPlaneManager : Component
{
    private ArSessionDriver? _driver;
    private ArPlaneManager? _planes;

    private ArPlaneManager Planes => _planes ??= Attach();

    /// <summary>The planes found so far, in the order found.</summary>
    public IReadOnlyList<ArPlane> Trackables => Planes.Planes;

    /// <summary>The plane with this id, or null for an id that is not one of the current planes.</summary>
    public ArPlane? GetPlane(TrackableId trackableId) => Planes.GetPlane(trackableId);

    protected override void OnCreated() => _ = Planes;

    protected override void OnEnabled() => Planes.Enabled = true;

    protected override void OnDisabled()
    {
        if (!Enabled)
        {
            Planes.Enabled = false;
        }
    }

    private ArPlaneManager Attach()
    {
        _driver ??= GetComponent<ArSessionDriver>()
            ?? throw new InvalidOperationException("An AR plane manager needs an AR session on its scene object.");
        var planes = _driver.Session.PlaneManager;
        planes.VisualFactory = plane => PlaneObject.Create(SceneObject, plane);
        planes.Enabled = Enabled;
        return planes;
    }
}

/// <summary>A found plane's scene object: active while the plane is shown; the renderer draws the plane through it.</summary>
public sealed class PlaneObject : Component, IPlaneVisual, IDisposable
{
    public ArPlane Plane { get; private set; } = null!;

    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "AddComponent returns the object it is given, which goes to the caller: the plane manager disposes it when its plane goes.")]
    internal static PlaneObject Create(SceneObject parent, ArPlane plane)
    {
        var obj = parent.CreateChild("ARPlane " + plane.TrackableId);
        return obj.AddComponent(new PlaneObject { Plane = plane });
    }

    public void Dispose()
    {
        if (!SceneObject.IsDestroyed)
        {
            Runtime.Destroy(SceneObject);
        }
    }
}
