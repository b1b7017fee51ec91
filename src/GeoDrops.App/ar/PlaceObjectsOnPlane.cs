using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// The model scene's centre placer: every frame it casts a ray from the screen's centre against plane
/// interiors; at the first hit once a template is set it places one instance there, anchors it, hides the
/// surface hint and the plane visuals and switches plane detection off. It raises <see cref="OnObjectPlaced"/>
/// in every frame whose ray hits a plane, placed or not.
/// </summary>
public sealed class PlaceObjectsOnPlane : PlanePlacer<PlaceObjectsOnPlane>
{
    private ArAnchorManager? _anchorManager;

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
        RaiseObjectPlaced();
    }

    private System.Numerics.Vector2 ScreenCentre()
    {
        var (x, y) = Runtime.Screen.Centre;
        return new System.Numerics.Vector2(x, y);
    }
}
