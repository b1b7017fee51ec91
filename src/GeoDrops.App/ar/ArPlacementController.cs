using System.Globalization;
using System.Numerics;
using GeoDrops.Ar;
using GeoDrops.Engine;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// What both AR placement controllers share: the scene-configured templates and panels, the placement routine
/// and the media tasks (in the other part of this class). Each controller class has its own hit list, shared by
/// its instances, which is why the class is generic over the controller itself.
/// </summary>
public abstract partial class ArPlacementController<TSelf> : Component where TSelf : ArPlacementController<TSelf>
{
    // Below this a hit's position counts as the session origin: a hit that carries no real pose.
    private const float ZeroPositionSquared = 9.99999944e-11f;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ARPlaneManager? m_PlaneManager;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template? imageARPrefab;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template? videoARPrefab;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template? audioARPrefab;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template? greenscrenvideoARPrefab;
    public Template? MultiimagePrefab;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ARRaycastManager? m_RaycastManager;

    /// <summary>The latest raycast's hits, nearest first.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    protected List<ArRaycastHit> s_Hits => HitListOf(Runtime);

    public SceneObject? Progress_display;
    public SceneObject? Scanthesurfacemsg_display;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel? toastText;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ProgressBar? progressBar;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public bool isARObjectPlaced;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? currentPlacedObject;

    /// <summary>Minimum seconds of frame time between two rechecks.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float recheckInterval = 2;

    /// <summary>Frame time of the last recheck.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public float lastRecheckTime;

    /// <summary>The hit list of this controller class in an engine (what the latest raycast found).</summary>
    internal static List<ArRaycastHit> HitListOf(GameRuntime runtime) => ClassHitList<TSelf>.In(runtime);

    /// <summary>The frame time stamp as the controllers compare it: 32-bit seconds since the app started.</summary>
    protected float FrameTime => (float)Runtime.Time.Time;

    /// <summary>The origin of the placement rays: the screen's centre by integer division, in pixels.</summary>
    protected Vector2 ScreenCentrePoint => new(Runtime.Screen.Width / 2, Runtime.Screen.Height / 2);

    protected override void OnCreated()
    {
        m_RaycastManager = GetComponent<ARRaycastManager>();
    }

    /// <summary>Whether the placement hides the scan message itself (the placement controller does).</summary>
    protected abstract bool HidesScanMessageOnPlacement { get; }

    /// <summary>Casts the screen-centre ray into <see cref="s_Hits"/>; whether anything was hit.</summary>
    public abstract bool RecheckARFeatures();

    /// <summary>Places the drop's template at the first hit, anchors it and starts its media.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void PlaceARObject(string? title, string? dataURL, string? imageURL, string? typeOfDrop, string? URLoneimage, string? URLtwoimage)
    {
        Log.Info("PlaceARObject called with typeOfDrop: " + typeOfDrop + title);
        if (string.IsNullOrEmpty(typeOfDrop))
        {
            Log.Error("TypeOfDrop is null or empty.");
            return;
        }
        if (s_Hits.Count == 0)
        {
            Log.Error("No hits found. Cannot place AR object.");
            return;
        }
        var hit = s_Hits[0];
        var position = hit.Pose.Position;
        var rotation = hit.Pose.Rotation;
        if (position.LengthSquared() < ZeroPositionSquared)
        {
            Log.Info("Fallback to plane detection for object placement.");
            return;
        }
        if (!DropTemplates.TryChoose(typeOfDrop, this, out var template))
        {
            Log.Error("Invalid typeOfDrop: " + typeOfDrop);
            return;
        }
        if (template is null)
        {
            Log.Error("Prefab to place is null.");
            return;
        }

        var instance = template.Instantiate(Runtime, null, position, rotation);
        Log.Info("Spawned object position: " + FormatPosition(instance.Transform.LocalPosition));

        var anchor = instance.AddComponent(new ARAnchor());
        if (GetComponent<ArSessionDriver>() is { } driver)
        {
            anchor.Attach(driver.Session, new Pose(position, rotation), m_PlaneManager?.GetPlane(hit.TrackableId));
        }

        StartMedia(typeOfDrop, instance, dataURL, imageURL, URLoneimage, URLtwoimage);

        // Every panel of the drop carries its title; a template without named title labels shows it on its first label.
        var titles = instance.GetComponentsInChildren<TextLabel>().Where(l => l.SceneObject.Name == DropTemplates.TitleName).ToList();
        if (titles.Count == 0 && instance.GetComponentInChildren<TextLabel>() is { } first)
        {
            titles.Add(first);
        }
        foreach (var label in titles)
        {
            label.Text = title ?? "";
        }

        SwitchPlaneDetectionOff();
        if (HidesScanMessageOnPlacement)
        {
            Scanthesurfacemsg_display?.SetActive(false);
        }
        if (m_PlaneManager is not null)
        {
            foreach (var plane in m_PlaneManager.Trackables)
            {
                plane.Visual.Visible = false;
            }
        }

        currentPlacedObject = instance;
        isARObjectPlaced = true;

        Log.Info("SpawnedObject is: " + instance.Name + " (SceneObject)");
        Log.Info("ARAnchor added to spawned object: " + YesNo(instance.GetComponent<ARAnchor>() is not null));
        Log.Info("ARPlaneManager disabled: " + YesNo(m_PlaneManager is { Enabled: false }));
    }

    protected void SwitchPlaneDetectionOff()
    {
        if (m_PlaneManager is not null)
        {
            m_PlaneManager.Enabled = false;
        }
    }

    protected void DestroyPlacedObject()
    {
        if (currentPlacedObject is not null)
        {
            Runtime.Destroy(currentPlacedObject);
        }
        isARObjectPlaced = false;
    }

    /// <summary>The type's row of media tasks, in the order the row gives.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private void StartMedia(string typeOfDrop, SceneObject instance, string? dataURL, string? imageURL, string? URLoneimage, string? URLtwoimage)
    {
        switch (typeOfDrop)
        {
            case "image":
                if (instance.GetComponentInChildren<Image>() is { } picture)
                {
                    StartTask(LoadImage(dataURL, picture), nameof(LoadImage));
                }
                else
                {
                    MissingPart(typeOfDrop, "image component");
                }
                break;
            case "video":
            case "greenvideo":
                if (instance.GetComponentInChildren<VideoPlayer>() is { } player)
                {
                    StartTask(PlayVideo(dataURL, player), nameof(PlayVideo));
                }
                else
                {
                    MissingPart(typeOfDrop, "video player");
                }
                break;
            case "audio":
                var source = instance.GetComponentInChildren<AudioSource>();
                if (source is null)
                {
                    MissingPart(typeOfDrop, "audio source");
                }
                StartTask(PlayAudio(dataURL, source), nameof(PlayAudio));
                if (instance.GetComponentInChildren<Image>() is { } cover)
                {
                    StartTask(LoadAudiocoverArt(imageURL, cover), nameof(LoadAudiocoverArt));
                }
                else
                {
                    MissingPart(typeOfDrop, "image component for the cover art");
                }
                break;
            default:
                var first = instance.FindChild(DropTemplates.FirstImagePath)?.GetComponent<Image>();
                var second = instance.FindChild(DropTemplates.SecondImagePath)?.GetComponent<Image>();
                if (first is not null && second is not null)
                {
                    StartTask(LoadImage(URLoneimage, first), nameof(LoadImage));
                    StartTask(LoadImage(URLtwoimage, second), nameof(LoadImage));
                }
                else
                {
                    MissingPart(typeOfDrop, "image component at \"" + DropTemplates.FirstImagePath + "\" and at \"" + DropTemplates.SecondImagePath + "\"");
                }
                break;
        }
    }

    // Not a failure of the placement (the template shows unchanged), but a scene fault someone must see.
    private void MissingPart(string typeOfDrop, string part) =>
        Log.Warning("The template for \"" + typeOfDrop + "\" drops has no " + part + "; its media are not loaded.");

    private static string FormatPosition(Vector3 p) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", p.X, p.Y, p.Z);

    private static string YesNo(bool value) => value ? "True" : "False";
}
