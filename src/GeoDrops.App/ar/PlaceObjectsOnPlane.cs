using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// The model scene's centre placer: every frame it casts a ray from the screen's centre against plane
/// interiors; at the first hit once a template is set it places one instance there, anchors it, hides the
/// surface hint and the plane visuals and switches plane detection off. It raises <see cref="OnObjectPlaced"/>
/// in every frame whose ray hits a plane, placed or not.
/// </summary>
public sealed class PlaceObjectsOnPlane : Component
{
    /// <summary>The surface-tracking hint, hidden at placement.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? trackerdis;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private Template? m_PlacedPrefab;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private ArPlaneManager? m_PlaneManager;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private ArRaycastManager? m_RaycastManager;
    private ArAnchorManager? _anchorManager;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private List<ArRaycastHit> s_Hits => ClassHitList<PlaceObjectsOnPlane>.In(Runtime);
    private static Action? s_onObjectPlaced;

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
    public SceneObject? spawnedObject { get; private set; }

    /// <summary>Raised in every frame in which the centre ray hits a plane. Adding and removing are safe from any thread.</summary>
    public static event Action? OnObjectPlaced
    {
        add => ClassEvent.Add(ref s_onObjectPlaced, value);
        remove => ClassEvent.Remove(ref s_onObjectPlaced, value);
    }

    /// <summary>Makes <paramref name="gameObject"/> the template to place.</summary>
    public void UpdateModel(Template? gameObject) => m_PlacedPrefab = gameObject;

    protected override void OnCreated()
    {
        var session = GetComponent<ModelSceneArSession>();
        m_RaycastManager = session?.RaycastManager;
        _anchorManager = session?.AnchorManager;
    }

    protected override void OnFrame()
    {
        if (m_RaycastManager is null || !m_RaycastManager.Raycast(ScreenCentre(), s_Hits, TrackableType.PlaneWithinPolygon))
        {
            return;
        }
        var hitPose = s_Hits[0].Pose;
        if (spawnedObject is null && m_PlacedPrefab is not null)
        {
            spawnedObject = m_PlacedPrefab.Instantiate(Runtime, null, hitPose.Position, hitPose.Rotation);
            var plane = m_PlaneManager?.GetPlane(s_Hits[0].TrackableId);
            var anchor = plane is not null && _anchorManager is not null ? _anchorManager.AttachAnchor(plane, hitPose) : _anchorManager?.AddAnchor(hitPose);
            if (anchor is not null)
            {
                spawnedObject.AddComponent(new AnchoredObject { Anchor = anchor });
            }
            trackerdis?.SetActive(false);
            if (m_PlaneManager is not null)
            {
                m_PlaneManager.Enabled = false;
                m_PlaneManager.SetAllVisualsVisible(false);
            }
        }
        s_onObjectPlaced?.Invoke();
    }

    private System.Numerics.Vector2 ScreenCentre()
    {
        var (x, y) = Runtime.Screen.Centre;
        return new System.Numerics.Vector2(x, y);
    }
}
