using GeoDrops.Ar;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// The model scene's tap placer, for the model that ships with the app: a touch that has just begun casts a ray
/// against plane interiors; at the first hit it places one instance (no anchor; the planes stay visible), hides
/// the surface hint and switches plane detection off. It raises its own <see cref="OnObjectPlaced"/> on every
/// tap that hits a plane. Touches that land on the interface (a button, a panel) are left to it.
/// </summary>
#pragma warning disable CS8981, IDE1006 // a given name, kept as written
public sealed class placedobjectonplanefromfbx : PlanePlacer<placedobjectonplanefromfbx>
#pragma warning restore CS8981, IDE1006
{
    protected override void OnCreated()
    {
        m_RaycastManager = GetComponent<ModelSceneArSession>()?.RaycastManager;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.TouchCount == 0 || input.GetTouch(0).Phase != TouchPhase.Began)
        {
            return;
        }
        // A tap on a button or panel is meant for it, not for the floor behind it.
        if (Runtime.Ui.HitTest(input.GetTouch(0).Position, out _) is not null)
        {
            return;
        }
        if (m_RaycastManager is null || !m_RaycastManager.Raycast(input.GetTouch(0).Position, s_Hits, TrackableType.PlaneWithinPolygon))
        {
            return;
        }
        var hitPose = s_Hits[0].Pose;
        if (spawnedObject is null && m_PlacedPrefab is not null)
        {
            spawnedObject = m_PlacedPrefab.Instantiate(Runtime, null, hitPose.Position, hitPose.Rotation);
            trackerdis?.SetActive(false);
            if (m_PlaneManager is not null)
            {
                m_PlaneManager.Enabled = false;
            }
        }
        RaiseObjectPlaced();
    }
}
