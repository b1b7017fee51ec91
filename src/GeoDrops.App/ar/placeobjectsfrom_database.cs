using GeoDrops.App.records;
using GeoDrops.Ar;

namespace GeoDrops.App.ar;

/// <summary>
/// The discovery screen's AR placement: places the drop waiting in <see cref="DataManager"/> on the surface
/// under the screen's centre. A hit on a known plane places it in the same frame; anything else (a feature
/// point, an estimated surface) only through the timed recheck.
/// </summary>
#pragma warning disable IDE1006 // a given name, kept as written
public sealed class placeobjectsfrom_database : ArPlacementController<placeobjectsfrom_database>
#pragma warning restore IDE1006
{
    protected override bool HidesScanMessageOnPlacement => true;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    protected override void OnFrame()
    {
        var holder = DataManager.InstanceIn(Runtime);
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

        Progress_display?.SetActive(true);
        if (m_RaycastManager is null)
        {
            Log.Error("ARRaycastManager is null.");
            return;
        }
        typeOfDrop = typeOfDrop.ToLowerInvariant();
        if (isARObjectPlaced)
        {
            DestroyPlacedObject();
        }
        if (m_RaycastManager.Raycast(ScreenCentrePoint, s_Hits, TrackableType.All)
            && m_PlaneManager?.GetPlane(s_Hits[0].TrackableId) is not null)
        {
            PlaceARObject(title, dataURL, imageURL, typeOfDrop, URLoneimage, URLtwoimage);
            holder.ClearSelectedData();
        }
        else
        {
            RecheckAndPlaceARObject(typeOfDrop, title, dataURL, imageURL, URLoneimage, URLtwoimage);
        }
        // Also hides the panel a media task started above has just shown: the task shows it again only on its
        // next step if it still needs to.
        Progress_display?.SetActive(false);
    }

    /// <summary>The timed recheck: at most once per <see cref="ArPlacementController{TSelf}.recheckInterval"/>, places on whatever the ray hits.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void RecheckAndPlaceARObject(string? typeOfDrop, string? title, string? dataURL, string? imageURL, string? URLoneimage, string? URLtwoimage)
    {
        var now = FrameTime;
        if (now - lastRecheckTime < recheckInterval)
        {
            return;
        }
        lastRecheckTime = now;
        Scanthesurfacemsg_display?.SetActive(true);
        if (!RecheckARFeatures())
        {
            Log.Info("No AR features found.");
            return;
        }
        typeOfDrop = typeOfDrop?.ToLowerInvariant();
        SwitchPlaneDetectionOff();
        if (isARObjectPlaced)
        {
            DestroyPlacedObject();
        }
        PlaceARObject(title, dataURL, imageURL, typeOfDrop, URLoneimage, URLtwoimage);
        DataManager.InstanceIn(Runtime)?.ClearSelectedData();
    }

    /// <summary>Destroys a placed instance, then casts the screen-centre ray against every kind of trackable.</summary>
    public override bool RecheckARFeatures()
    {
        if (isARObjectPlaced)
        {
            DestroyPlacedObject();
        }
        return m_RaycastManager is not null && m_RaycastManager.Raycast(ScreenCentrePoint, s_Hits, TrackableType.All);
    }
}
