using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// What the model scene's two placers share: the surface hint, the template, the plane and raycast managers, the
/// placed instance and a class-wide event raised whenever a ray hits a plane. Each placer class has its own hit
/// list and its own event, which is why the class is generic over the placer itself.
/// </summary>
public abstract class PlanePlacer<TSelf> : Component where TSelf : PlanePlacer<TSelf>
{
    private static Action? s_onObjectPlaced;

    /// <summary>The surface-tracking hint, hidden at placement.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? trackerdis;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private protected Template? m_PlacedPrefab;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private protected ArPlaneManager? m_PlaneManager;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private protected ArRaycastManager? m_RaycastManager;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private protected List<ArRaycastHit> s_Hits => ClassHitList<TSelf>.In(Runtime);

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template? placedPrefab
    {
        get => m_PlacedPrefab;
        set => m_PlacedPrefab = value;
    }

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ArPlaneManager? planeManager
    {
        get => m_PlaneManager;
        set => m_PlaneManager = value;
    }

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? spawnedObject { get; private protected set; }

    /// <summary>Raised in every frame in which this placer class's ray hits a plane. Adding and removing are safe from any thread.</summary>
    public static event Action? OnObjectPlaced
    {
        add => ClassEvent.Add(ref s_onObjectPlaced, value);
        remove => ClassEvent.Remove(ref s_onObjectPlaced, value);
    }

    private protected static void RaiseObjectPlaced() => s_onObjectPlaced?.Invoke();
}
