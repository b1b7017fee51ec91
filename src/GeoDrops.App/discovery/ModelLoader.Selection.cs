/*
 * Turns a tap on a listed drop into the selection the AR view works from. Both click handlers take
 * an index into items and run the same steps: HandOver passes the title and URLs to the
 * DataManager and raises the static event, MarkOpened gets the key, and SaveKeyAndLinks fills two
 * further holders. A missing holder is logged and the remaining steps still run.
 */
using GeoDrops.App.records;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.discovery;

/// <summary>Choosing a listed drop: hand it to the holders and, from the main list, uncover the AR view.</summary>
public sealed partial class ModelLoader
{
    public SceneObject? Mainlisting;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? mapCanvas;

    /// <summary>
    /// Raised on every successful selection with (title, dataURL, imageURL, typeOfDrop, URLoneimage, URLtwoimage).
    /// A field-like event adds and removes listeners with a compare-and-swap loop, so any thread may subscribe.
    /// </summary>
    public static event Action<string?, string?, string?, string?, string?, string?>? OnARObjectPlacementRequested;

    public void OnMainItemClick(int index)
    {
        Log.Info("imageclicked");
        if (index >= 0 && index < items.Count)
        {
            var e = items[index];
            HandOver(e);
            MarkOpened(e.userKey);
            Log.Info("ctawebsite: " + e.ctaWebsite);
            Log.Info("ctayoutube: " + e.ctaYoutube);
            Log.Info("ctainstagram: " + e.ctaInstagram);
            Log.Info("ctaphone: " + e.ctaPhone);
            Log.Info("ctaStoreLocation: " + e.ctaStoreLocation);
            SaveKeyAndLinks(e);
        }
        // Outside the range check, so an index that matches no item, such as -1 or items.Count,
        // selects nothing yet still hides the list and the map.
        Mainlisting?.SetActive(false);
        mapCanvas?.SetActive(false);
    }

    /// <summary>
    /// Leaves Mainlisting and mapCanvas as they are; an index out of range only logs the click.
    /// </summary>
    public void OnImageClick(int index)
    {
        Log.Info("imageclicked");
        if (index < 0 || index >= items.Count)
        {
            return;
        }
        var e = items[index];
        HandOver(e);
        MarkOpened(e.userKey);
        Log.Info("cta is: " + e.ctaWebsite);
        SaveKeyAndLinks(e);
    }

    private void HandOver(ItemData e)
    {
        string? dataUrl;
        string? urlOne = null;
        string? urlTwo = null;
        // The type decides which URLs travel: a two-image drop carries its two image URLs and a
        // null dataUrl, any other type carries characterAndroidUrl and two nulls.
        if (e.typeOfDrop == DropTypes.MultidropTwoImage)
        {
            dataUrl = null;
            urlOne = e.multidropImgUrlOne;
            urlTwo = e.multidropImgUrlTwo;
        }
        else
        {
            dataUrl = e.characterAndroidUrl;
        }
        var holder = DataManager.InstanceIn(Runtime);
        if (holder is null)
        {
            Log.Error("No DataManager is registered: the selection cannot be handed to the AR view.");
        }
        else
        {
            holder.SetSelectedData(e.titleOfDrop, dataUrl, e.previewImageURL, e.typeOfDrop, urlOne, urlTwo);
        }
        // Raised after the holder is filled, and also when there is none. Listeners run inside
        // this call, so an exception from one would skip the caller's MarkOpened and
        // SaveKeyAndLinks.
        OnARObjectPlacementRequested?.Invoke(e.titleOfDrop, dataUrl, e.previewImageURL, e.typeOfDrop, urlOne, urlTwo);
    }

    private void SaveKeyAndLinks(ItemData e)
    {
        var keySaver = ItemKeySaver.InstanceIn(Runtime);
        if (keySaver is not null)
        {
            keySaver.savedItemKey = e.userKey;
        }
        else
        {
            Log.Error("No ItemKeySaver in the loaded scenes: the drop's key is not kept.");
        }
        var links = ctaloader.InstanceIn(Runtime);
        if (links is not null)
        {
            links.SetCtaValues(e.ctaWebsite, e.ctaYoutube, e.ctaInstagram, e.ctaPhone, e.ctaStoreLocation, e.ctaMeetingLink);
        }
        else
        {
            Log.Error("No ctaloader in the loaded scenes: the drop's links are not kept.");
        }
    }
}
