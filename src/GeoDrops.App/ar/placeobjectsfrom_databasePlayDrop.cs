using GeoDrops.App.records;
using GeoDrops.Ar;

namespace GeoDrops.App.ar;

/// <summary>
/// The drops menu's AR placement: places the drop waiting in <see cref="Datamanagerplaydrop"/>, checking only
/// at the recheck interval and only on feature points, so it never lands on a plane where no feature point was
/// seen. It leaves the progress panel to the media tasks.
/// </summary>
#pragma warning disable IDE1006 // a given name, kept as written
public sealed class placeobjectsfrom_databasePlayDrop : ArPlacementController<placeobjectsfrom_databasePlayDrop>
#pragma warning restore IDE1006
{
    protected override bool HidesScanMessageOnPlacement => false;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    protected override void OnFrame()
    {
        var holder = Datamanagerplaydrop.InstanceIn(Runtime);
        var typeOfDrop = holder?.SelectedTypeOfDrop;
        if (string.IsNullOrEmpty(typeOfDrop))
        {
            return;
        }
        var title = holder!.SelectedTitle;
        var dataURL = holder.SelectedDataURL;
        var imageURL = holder.SelectedImageURL;
        var URLoneimage = holder.SelectedMultidropimgoneurl;
        var URLtwoimage = holder.SelectedMultidropimgtwourl;

        Log.Info("Prefab instantiation started");
        Scanthesurfacemsg_display?.SetActive(true);
        if (m_RaycastManager is null)
        {
            Log.Error("ARRaycastManager is null.");
            return;
        }
        var now = FrameTime;
        if (now - lastRecheckTime < recheckInterval)
        {
            return;
        }
        lastRecheckTime = now;
        if (!RecheckARFeatures())
        {
            Log.Info("No AR features found.");
            return;
        }
        typeOfDrop = typeOfDrop.ToLowerInvariant();
        SwitchPlaneDetectionOff();
        if (isARObjectPlaced)
        {
            DestroyPlacedObject();
        }
        Scanthesurfacemsg_display?.SetActive(false);
        PlaceARObject(title, dataURL, imageURL, typeOfDrop, URLoneimage, URLtwoimage);
        Datamanagerplaydrop.InstanceIn(Runtime)?.ClearSelectedData();
    }

    /// <summary>Casts the screen-centre ray against feature points only; destroys nothing.</summary>
    public override bool RecheckARFeatures() =>
        m_RaycastManager is not null && m_RaycastManager.Raycast(ScreenCentrePoint, s_Hits, TrackableType.FeaturePoint);
}
