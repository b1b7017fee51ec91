/*
 * Drives the form from scene start to scene end. OnSceneStart looks up the services, wires the
 * buttons and opens the details page; OnFrame then polls the fields, textures and players and
 * brings the screen in line with them. A page is changed by switching scene objects on and off, so
 * typed text stays in its fields while the user moves between the details, a media page and the
 * map. The place is held as text in the latitude and longitude labels: the map view or the
 * device's position writes it through SetLocationData, and the confirm button parses it back
 * before it lets a send begin. A send shows the busy panels first and leaves them through
 * DelayedSceneChange on success or ShowSendFailed on failure.
 */
using System.Collections;
using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>
/// The drop creation screen: a details page, one media page per drop type, the preview picker, the map view
/// that sets the drop's place, and the busy and done panels of a send. This file holds the form's fields, its
/// set-up, the page navigation, the map view and the panels; picking, uploads and the save are the other parts.
/// </summary>
public sealed partial class ARLocationdrop : Component
{
    // Scene-configured references: the scene assigns them, the code never replaces them.
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel latitude = null!;
    /// <summary>
    /// The coordinate labels are the form's store for the place and not just its display:
    /// OnUploadButton1Clicked parses their text to decide whether the drop can be sent.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel longitude = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel location_name = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject finallocationpanel = null!;
    public Button Confirmbutton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject mapprefab = null!;
    /// <summary>
    /// mapcanvas and mapprefab are switched as a pair and opposite to Maincanvas:
    /// OnUploadButtonClicked shows the map, and Onbackbtnclick turns all three round again.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject mapcanvas = null!;
    public SceneObject Maincanvas = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject notification = null!;
    public Button Previewimagebtn = null!;
    public Button Replace_previewimage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput titleInput = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput descriptionInput = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Dropdown categoryDropdown = null!;
    /// <summary>
    /// The index of the chosen option picks the media page in MediaPage, so the order of the
    /// options in the scene has to match the cases there.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Dropdown typeDropdown = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject dataCollector = null!;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject imageCollectorPage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button selectimagedropbtn = null!;
    public RawImage DropImage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaimagewebsite = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaimageYoutube = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaimageInstagram = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaimagePhone = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaimageStorelocation = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaimagemeetingLink = null!;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject audioCollectorPage = null!;
    public Button Selectaudiodrop = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaaudiowebsite = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaaudioYoutube = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaaudioInstagram = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaaudioPhone = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaaudioStorelocation = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaaudiomeetingLink = null!;
    /// <summary>
    /// Null while there is no sound to play, which ToggleAudioPreview checks first. This screen
    /// owns the player and disposes it in OnDestroyed.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IAudioSource? audioPlayer;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject videoCollectorPage = null!;
    public Button Selectvideodrop = null!;
    public RawImage DropVideoPreview = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctavideowebsite = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctavideoYoutube = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctavideoInstagram = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctavideoPhone = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctavideoStorelocation = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctavideomeetingLink = null!;
    /// <summary>
    /// OnFrame copies this player's texture to DropVideoPreview once it is prepared; OnDestroyed
    /// disposes the player.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IVideoPlayer? videoPlayer;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject greenvideoCollectorPage = null!;
    public Button Selectgreenvideodrop = null!;
    public RawImage DropgreenVideoPreview = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctagreenvideowebsite = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctagreenvideoYoutube = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctagreenvideoInstagram = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctagreenvideoPhone = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctagreenvideoStorelocation = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctagreenvideomeetingLink = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IVideoPlayer? greenvideoPlayer;

    public SceneObject TwoimageCollectorPage = null!;
    public Button Twoselectimagedropbtn = null!;
    public Button Twoselectimagedropbtntwo = null!;
    public RawImage TwoDropImagepreviewone = null!;
    public RawImage TwoDropImagepreviewtwo = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaTwoimagewebsite = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaTwoimageYoutube = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaTwoimageInstagram = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaTwoimagePhone = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextInput ctaTwoimageStorelocation = null!;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button nextPageButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button backButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public RawImage previewImage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Texture2D? defaultImage;
    public Button TwoImagedropUploadbtn = null!;

    /// <summary>
    /// Set in OnSceneStart from the registered services. In spite of the non-nullable type it is
    /// null when no file store is registered, so check it before use.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IFileStore storage = null!;
    /// <summary>
    /// Null whenever storage is null; otherwise the root that storageBucketUrl selects, settled
    /// once in OnSceneStart. A later change of the URL does not move it.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IStorageReference storageReference = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IDatabaseReference databaseReference = null!;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string imageURL = "";
    public string DropURL = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string firstImageURL = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string secondImageURL = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string videoPath = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string greenvideoPath = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string audioPath = "";

    /// <summary>
    /// The backdrop behind both the busy and the done panel. DelayedSceneChange leaves it on until
    /// the next scene loads, and only a failed send takes it away here.
    /// </summary>
    public SceneObject Uploading_progress_BGPanel = null!;
    public SceneObject Upload_progress_Panel = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject uploading_done_Panel = null!;

    /// <summary>The bucket every object goes into, as a "gs://" URL; a setting of the app.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public string storageBucketUrl = "";

    // Our own additions to the screen: the progress of each running upload on its page, the send's overall
    // progress on the busy panel, and a line that tells the user what went wrong.
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public UploadProgressView? previewProgressView;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public UploadProgressView? imageProgressView;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public UploadProgressView? audioProgressView;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public UploadProgressView? videoProgressView;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public UploadProgressView? greenvideoProgressView;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public UploadProgressView? twoImageProgressView;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public UploadProgressView? sendProgressView;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? formMessage;
    /// <summary>
    /// Follows previewImage: OnFrame hands it the same texture whenever the two differ, so a
    /// texture set here directly is replaced on the next frame.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public RawImage? audioCover;
    /// <summary>
    /// The label sits inside the panel that is shown and hidden: the code switches the label's
    /// parent object, so moving the label under another parent changes what appears on a failure.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? sendFailedMessage;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? sendFailedCloseButton;

    // The buttons that take a picked medium off its page again.
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? removePreviewButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? removeImageButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? removeAudioButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? removeVideoButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? removeGreenvideoButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? removePairButton;

    /// <summary>Shows how far the sound preview has played: elapsed time and a line along its length.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? audioElapsed;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public ProgressBar? audioPosition;

    /// <summary>Asks where the drop lies when it is sent without a place; offers the device's position.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public SceneObject? placeNeededPanel;
    /// <summary>
    /// Offered only while DevicePlace has a fix; AskForPlace sets its visibility and caption each
    /// time the question opens.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? useDevicePlaceButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? choosePlaceOnMapButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? closePlaceNeededButton;

    /// <summary>The scene the screen returns to after a save.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public int returnSceneIndex;

    /// <summary>
    /// A picker assigned before the scene starts is kept; only when this is null does OnSceneStart
    /// fetch the registered one.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public IMediaPicker? mediaPicker;

    /// <summary>
    /// False until OnSceneStart has wired the form. OnFrame does nothing before that, as it reads
    /// fields that the set-up fills in.
    /// </summary>
    private bool _setUp;
    /// <summary>
    /// Kept so that OnDestroyed takes the handler off the same instance it was added to.
    /// </summary>
    private DroppedFiles? _droppedFiles;

    /// <summary>
    /// Takes the services first, then wires the buttons, then sets the first page, and only then
    /// lets OnFrame work and sets up the draft. Services and the later added controls may be
    /// missing; the buttons wired without a null check must be assigned in the scene, or the set-up
    /// stops there with an exception.
    /// </summary>
    protected override void OnSceneStart()
    {
        // Without a back end the form still opens; its uploads and the save then fail with a message.
        storage = Runtime.Services.TryGet<IFileStore>()!;
        // Three cases: no store gives no reference, an empty bucket URL gives the store's own
        // root, and any other text is taken as the URL of the bucket to use.
        storageReference = storage is null ? null! : string.IsNullOrEmpty(storageBucketUrl) ? storage.RootReference : storage.GetReferenceFromUrl(storageBucketUrl);
        databaseReference = Runtime.Services.TryGet<ICloudDatabase>()?.RootReference!;
        // One missing service is enough for the error. It is logged and not thrown, so the wiring
        // below still runs and the form can be filled in.
        if (storage is null || databaseReference is null)
        {
            Log.Error("The drop creation form has no file store or database to send to.");
        }
        mediaPicker ??= Runtime.Services.TryGet<IMediaPicker>();
        _droppedFiles = Runtime.Services.TryGet<DroppedFiles>();
        if (_droppedFiles is not null)
        {
            // The service comes from the shared registry and can outlive this screen; without the
            // matching removal in OnDestroyed it would go on calling a destroyed form.
            _droppedFiles.Dropped += OnFilesDropped;
        }

        nextPageButton.OnClick.AddListener(OnNextPageButtonClicked);
        // This is the send button of the two-image page, in spite of the handler's name; it opens
        // no picker.
        TwoImagedropUploadbtn.OnClick.AddListener(onSelectTwoImagetoDropbtn);
        Previewimagebtn.OnClick.AddListener(OnPreviewImageButtonClicked);
        Replace_previewimage.OnClick.AddListener(OnReplacePreviewImageButtonClicked);
        selectimagedropbtn.OnClick.AddListener(onSelectImagetoDropbtn);
        Selectvideodrop.OnClick.AddListener(onSelectVideotoDropbtn);
        Selectaudiodrop.OnClick.AddListener(onSelectAudioDropbtn);
        Selectgreenvideodrop.OnClick.AddListener(onSelectgreenVideotoDropbtn);
        backButton.OnClick.AddListener(Onbackbtnclick);
        // The send button for drops that go through the place check. OnUploadButtonClicked, with
        // its nearly equal name, opens the map instead.
        Confirmbutton.OnClick.AddListener(OnUploadButton1Clicked);
        // From here on the buttons are optional: with a null button the whole call is skipped, and
        // the form merely lacks that shortcut.
        sendFailedCloseButton?.OnClick.AddListener(CloseSendFailed);
        removePreviewButton?.OnClick.AddListener(RemovePreviewImage);
        removeImageButton?.OnClick.AddListener(RemoveDropImage);
        removeAudioButton?.OnClick.AddListener(RemoveAudio);
        removeVideoButton?.OnClick.AddListener(RemoveDropVideo);
        removeGreenvideoButton?.OnClick.AddListener(RemoveDropgreenVideo);
        removePairButton?.OnClick.AddListener(RemovePair);
        useDevicePlaceButton?.OnClick.AddListener(UseDevicePlaceAndSend);
        // The question has to close before the map opens, or it would still be active when the
        // user comes back to the form.
        choosePlaceOnMapButton?.OnClick.AddListener(() =>
        {
            placeNeededPanel?.SetActive(false);
            OnUploadButtonClicked();
        });
        closePlaceNeededButton?.OnClick.AddListener(() => placeNeededPanel?.SetActive(false));

        dataCollector.SetActive(true);
        imageCollectorPage.SetActive(false);
        // Hidden until the first frame after set-up finds the details filled in;
        // UpdateNextPageButtonVisibility shows it from then on.
        nextPageButton.SceneObject.SetActive(false);
        // Set after the services and listeners are in place but before SetUpDraft, so the form's
        // frame updates do not depend on the draft call finishing.
        _setUp = true;
        SetUpDraft();
    }

    /// <summary>
    /// Polls instead of listening for change events: whichever code alters a field, a picked
    /// texture or a player, the screen catches up on the next frame. Since it runs all the time,
    /// the steps shown here compare first and assign only on a difference.
    /// </summary>
    protected override void OnFrame()
    {
        if (!_setUp)
        {
            return;
        }
        UpdateNextPageButtonVisibility();
        UpdateProgressViews();
        CheckDraft();
        UpdatePreviews();
        // Compares the texture objects themselves and not their pixels, so the cover is assigned
        // once per new preview image and cleared when the preview is cleared.
        if (audioCover is not null && !ReferenceEquals(audioCover.Texture, previewImage.Texture))
        {
            // A sound's cover is its preview image.
            audioCover.Texture = previewImage.Texture;
        }
        ShowAudioPosition();
        ShowPlayerFrame(videoPlayer, DropVideoPreview);
        ShowPlayerFrame(greenvideoPlayer, DropgreenVideoPreview);
    }

    /// <summary>
    /// The order matters: the drop handler goes first so that no new file arrives during the
    /// teardown, and the draft is kept while uploads and players are still untouched. Uploads are
    /// cancelled next, and the players are released last.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_droppedFiles is not null)
        {
            _droppedFiles.Dropped -= OnFilesDropped;
        }
        KeepDraft();
        CancelAllUploads();
        audioPlayer?.Dispose();
        videoPlayer?.Dispose();
        greenvideoPlayer?.Dispose();
    }

    /// <summary>
    /// The details are complete when title and description each hold at least one character and
    /// both dropdowns have a choice. Index 0 is a valid choice and a negative one means none: title
    /// "A", description "B", category 0 and type 2 pass, while type -1 hides the button.
    /// </summary>
    public void UpdateNextPageButtonVisibility()
    {
        var valid = !string.IsNullOrEmpty(titleInput.Text)
            && !string.IsNullOrEmpty(descriptionInput.Text)
            && categoryDropdown.Value >= 0
            && typeDropdown.Value >= 0;
        // Switches the object only when its state has to change, since this runs on every frame.
        if (nextPageButton.SceneObject.ActiveSelf != valid)
        {
            nextPageButton.SceneObject.SetActive(valid);
        }
    }

    /// <summary>
    /// Swaps the details page for the page of the chosen type, so type 1 opens the audio page. An
    /// index without a page hides the details and opens nothing, but the back button is still shown
    /// and leads out.
    /// </summary>
    public void OnNextPageButtonClicked()
    {
        dataCollector.SetActive(false);
        MediaPage(typeDropdown.Value)?.SetActive(true);
        nextPageButton.SceneObject.SetActive(false);
        backButton.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Serves as the way back from a media page and from the map alike. It hides every page instead
    /// of asking which one is open, so it does not depend on the type dropdown still having the
    /// value that opened the page. A new media page has to be added here as well as in MediaPage.
    /// </summary>
    public void Onbackbtnclick()
    {
        dataCollector.SetActive(true);
        imageCollectorPage.SetActive(false);
        audioCollectorPage.SetActive(false);
        videoCollectorPage.SetActive(false);
        greenvideoCollectorPage.SetActive(false);
        TwoimageCollectorPage.SetActive(false);
        mapcanvas.SetActive(false);
        mapprefab.SetActive(false);
        Maincanvas.SetActive(true);
        backButton.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Opens the map view; nothing is uploaded here. Maincanvas goes off while the map is on, and
    /// the notification shows for 4 seconds without holding up the switch.
    /// </summary>
    public void OnUploadButtonClicked()
    {
        mapcanvas.SetActive(true);
        mapprefab.SetActive(true);
        Maincanvas.SetActive(false);
        StartTask(ShowNotificationForSeconds(4), nameof(ShowNotificationForSeconds));
    }

    /// <summary>
    /// Has to be run as a task: calling it only creates the enumerator, and the notification
    /// appears when the first step runs and goes when the task resumes after the wait.
    /// </summary>
    public IEnumerator ShowNotificationForSeconds(float seconds)
    {
        notification.SetActive(true);
        yield return Wait.Seconds(seconds);
        notification.SetActive(false);
    }

    /// <summary>
    /// Stores the place as text and checks nothing. Callers must pass coordinates that
    /// PlaceText.Parse can read, as PlaceText.Format is used for in UseDevicePlaceAndSend;
    /// otherwise the send asks for the place again.
    /// </summary>
    public void SetLocationData(string locationName, string droplat, string droplon)
    {
        latitude.Text = droplat;
        longitude.Text = droplon;
        location_name.Text = locationName;
        finallocationpanel.SetActive(true);
    }

    public void OnPreviewImageButtonClicked() => PickImageFromGallery();

    /// <summary>
    /// Turns the preview object on whatever the pick brings, because this handler looks at no
    /// result.
    /// </summary>
    public void OnReplacePreviewImageButtonClicked()
    {
        PickImageFromGallery();
        previewImage.SceneObject.SetActive(true);
    }

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void onSelectImagetoDropbtn() => Pickdropimage();

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void onSelectVideotoDropbtn() => PickDropVideo();

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void onSelectgreenVideotoDropbtn() => PickDropGreenVideo();

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void onSelectAudioDropbtn() => PickAudioFile();

    /// <summary>
    /// Checks the place before anything else changes, so a refused send never shows the busy panels
    /// or starts the send's progress. UseDevicePlaceAndSend comes through here too, which puts both
    /// ways of giving a place under the same check.
    /// </summary>
    public void OnUploadButton1Clicked()
    {
        // A drop without a readable place is listed nowhere: saving it would report success for a drop no one
        // can ever find. The form stays as it is and asks for the place instead.
        if (PlaceText.Parse(latitude.Text, longitude.Text) is null)
        {
            AskForPlace();
            return;
        }
        // Has to come before Confirmdrop: it clears an earlier failure and starts the progress
        // anew. The other way round, it would cover a failure reported during that call.
        ShowBusyPanels();
        Confirmdrop();
    }

    public const string PlaceNeededText = "Where does this drop lie? Without a place no one can find it.";

    /// <summary>
    /// Says what is missing in the form's message line, then opens the question panel if the scene
    /// has one. Without the panel the message alone has to tell the user.
    /// </summary>
    private void AskForPlace()
    {
        Log.Warning("The drop has no place yet; asking for one before sending.");
        ShowFormMessage(PlaceNeededText);
        if (placeNeededPanel is null)
        {
            return;
        }
        placeNeededPanel.SetActive(true);
        if (useDevicePlaceButton is not null)
        {
            var fix = DevicePlace();
            // With no fix the button is hidden instead of failing on a click, which leaves the map
            // as the way to give a place.
            useDevicePlaceButton.SceneObject.SetActive(fix is not null);
            if (fix is { } here)
            {
                // Shows the coordinates in the same format in which they would be stored, so the
                // user sees what would be sent.
                SetCaption(useDevicePlaceButton, "Use my position (" + PlaceText.Format(here.Latitude) + ", " + PlaceText.Format(here.Longitude) + ")");
            }
        }
    }

    private void UseDevicePlaceAndSend()
    {
        placeNeededPanel?.SetActive(false);
        // Reads the position again instead of trusting the caption, since the fix can move or
        // vanish while the question is open. If it is gone, the question is asked anew, this time
        // without the button.
        if (DevicePlace() is not { } here)
        {
            AskForPlace();
            return;
        }
        SetLocationData(location.LocationPicker.DevicePositionName, PlaceText.Format(here.Latitude), PlaceText.Format(here.Longitude));
        // Goes back through the normal send, so the text just stored is parsed like any other
        // place.
        OnUploadButton1Clicked();
    }

    /// <summary>The device's last fix, or null while none is known.</summary>
    private (float Latitude, float Longitude)? DevicePlace()
    {
        var service = Runtime.Services.TryGet<ILocationService>();
        // Checked before Start, so the service is not started for a user who has location switched
        // off.
        if (service is null || !service.IsEnabledByUser)
        {
            return null;
        }
        // Start is called on each request and the last fix is read at once, without waiting. A
        // first call can therefore return null while a later one finds a position.
        service.Start();
        var fix = service.LastFix;
        // Latitude and longitude both at 0 stand for no fix yet. Only the pair counts: 0 and 12.5
        // is a real place on the equator and is returned.
        return fix.Latitude == 0 && fix.Longitude == 0 ? null : (fix.Latitude, fix.Longitude);
    }


    /// <summary>
    /// Sends the two-image drop, despite the name: it puts up the busy panels and hands over to
    /// Confirmtwoimagedrop.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void onSelectTwoImagetoDropbtn()
    {
        ShowBusyPanels();
        Confirmtwoimagedrop();
    }

    /// <summary>Shows the done panel, waits 1.5 s and returns to the first scene; started once the record is stored.</summary>
    public IEnumerator DelayedSceneChange()
    {
        // Only the progress panel goes; the backdrop stays, so the form is not uncovered during
        // the wait.
        Upload_progress_Panel.SetActive(false);
        uploading_done_Panel.SetActive(true);
        yield return Wait.Seconds(1.5);
        Runtime.Scenes.Load(returnSceneIndex);
    }

    /// <summary>Plays or pauses the picked sound on its page.</summary>
    public void ToggleAudioPreview()
    {
        if (audioPlayer is null)
        {
            return;
        }
        // The choice rests on WantsToPlay, the playback's wish, so each click turns that wish
        // round: true leads to Pause, false to Play.
        var playback = PreviewPlayback(audioPlayer);
        if (playback.WantsToPlay)
        {
            playback.Pause();
        }
        else
        {
            playback.Play();
        }
    }

    /// <summary>
    /// The common start of both kinds of send. It also undoes what an earlier attempt left behind,
    /// the failure panel and the done panel, before the progress begins.
    /// </summary>
    private void ShowBusyPanels()
    {
        sendFailedMessage?.SceneObject.Parent?.SetActive(false);
        Uploading_progress_BGPanel.SetActive(true);
        Upload_progress_Panel.SetActive(true);
        uploading_done_Panel.SetActive(false);
        BeginSendProgress();
    }

    /// <summary>
    /// Takes the busy panels away and says why the send stopped; the form keeps everything typed, picked and
    /// uploaded, so sending again only redoes what is missing.
    /// </summary>
    private void ShowSendFailed(string reason)
    {
        // All three panels go, including the backdrop, because the user has to reach the form
        // again to correct or repeat the send.
        Upload_progress_Panel.SetActive(false);
        uploading_done_Panel.SetActive(false);
        Uploading_progress_BGPanel.SetActive(false);
        if (sendFailedMessage is not null)
        {
            sendFailedMessage.Text = reason;
            sendFailedMessage.SceneObject.Parent?.SetActive(true);
        }
        // The reason also goes to the form's own line, so it can still be read after
        // CloseSendFailed has hidden the panel, and in a scene without that panel.
        ShowFormMessage(reason);
    }

    /// <summary>
    /// Hides only the panel; the message line on the form keeps the reason.
    /// </summary>
    private void CloseSendFailed() => sendFailedMessage?.SceneObject.Parent?.SetActive(false);

    /// <summary>
    /// The label is optional. Without one the text is dropped silently, so callers need no check of
    /// their own.
    /// </summary>
    private void ShowFormMessage(string text)
    {
        if (formMessage is not null)
        {
            formMessage.Text = text;
        }
    }

    /// <summary>
    /// Maps the type dropdown's index to its page: 3 gives the green video page, while -1 or 5
    /// gives null, which the caller has to allow for.
    /// </summary>
    private SceneObject? MediaPage(int typeIndex) => typeIndex switch
    {
        0 => imageCollectorPage,
        1 => audioCollectorPage,
        2 => videoCollectorPage,
        3 => greenvideoCollectorPage,
        4 => TwoimageCollectorPage,
        _ => null,
    };

    /// <summary>
    /// Hands the player's texture to the image once the player is prepared and has one. With no
    /// player, or one still preparing, the target keeps what it shows, so a picture already there
    /// stays until the first frame is ready. The reference check avoids assigning the same texture
    /// on every frame.
    /// </summary>
    private static void ShowPlayerFrame(IVideoPlayer? player, RawImage target)
    {
        if (player is { IsPrepared: true, Texture: { } frame } && !ReferenceEquals(target.Texture, frame))
        {
            target.Texture = frame;
        }
    }
}
