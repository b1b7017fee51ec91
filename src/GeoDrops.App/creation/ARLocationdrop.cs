using System.Collections;
using GeoDrops.App.platform;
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
    public TextLabel latitude = null!;
    public TextLabel longitude = null!;
    public TextLabel location_name = null!;
    public SceneObject finallocationpanel = null!;
    public Button Confirmbutton = null!;
    public SceneObject mapprefab = null!;
    public SceneObject mapcanvas = null!;
    public SceneObject Maincanvas = null!;
    public SceneObject notification = null!;
    public Button Previewimagebtn = null!;
    public Button Replace_previewimage = null!;
    public TextInput titleInput = null!;
    public TextInput descriptionInput = null!;
    public Dropdown categoryDropdown = null!;
    public Dropdown typeDropdown = null!;
    public SceneObject dataCollector = null!;

    public SceneObject imageCollectorPage = null!;
    public Button selectimagedropbtn = null!;
    public RawImage DropImage = null!;
    public TextInput ctaimagewebsite = null!;
    public TextInput ctaimageYoutube = null!;
    public TextInput ctaimageInstagram = null!;
    public TextInput ctaimagePhone = null!;
    public TextInput ctaimageStorelocation = null!;
    public TextInput ctaimagemeetingLink = null!;

    public SceneObject audioCollectorPage = null!;
    public Button Selectaudiodrop = null!;
    public TextInput ctaaudiowebsite = null!;
    public TextInput ctaaudioYoutube = null!;
    public TextInput ctaaudioInstagram = null!;
    public TextInput ctaaudioPhone = null!;
    public TextInput ctaaudioStorelocation = null!;
    public TextInput ctaaudiomeetingLink = null!;
    public IAudioSource? audioPlayer;

    public SceneObject videoCollectorPage = null!;
    public Button Selectvideodrop = null!;
    public RawImage DropVideoPreview = null!;
    public TextInput ctavideowebsite = null!;
    public TextInput ctavideoYoutube = null!;
    public TextInput ctavideoInstagram = null!;
    public TextInput ctavideoPhone = null!;
    public TextInput ctavideoStorelocation = null!;
    public TextInput ctavideomeetingLink = null!;
    public IVideoPlayer? videoPlayer;

    public SceneObject greenvideoCollectorPage = null!;
    public Button Selectgreenvideodrop = null!;
    public RawImage DropgreenVideoPreview = null!;
    public TextInput ctagreenvideowebsite = null!;
    public TextInput ctagreenvideoYoutube = null!;
    public TextInput ctagreenvideoInstagram = null!;
    public TextInput ctagreenvideoPhone = null!;
    public TextInput ctagreenvideoStorelocation = null!;
    public TextInput ctagreenvideomeetingLink = null!;
    public IVideoPlayer? greenvideoPlayer;

    public SceneObject TwoimageCollectorPage = null!;
    public Button Twoselectimagedropbtn = null!;
    public Button Twoselectimagedropbtntwo = null!;
    public RawImage TwoDropImagepreviewone = null!;
    public RawImage TwoDropImagepreviewtwo = null!;
    public TextInput ctaTwoimagewebsite = null!;
    public TextInput ctaTwoimageYoutube = null!;
    public TextInput ctaTwoimageInstagram = null!;
    public TextInput ctaTwoimagePhone = null!;
    public TextInput ctaTwoimageStorelocation = null!;

    public Button nextPageButton = null!;
    public Button backButton = null!;
    public RawImage previewImage = null!;
    public Texture2D? defaultImage;
    public Button TwoImagedropUploadbtn = null!;

    public IFileStore storage = null!;
    public IStorageReference storageReference = null!;
    public IDatabaseReference databaseReference = null!;

    public string imageURL = "";
    public string DropURL = "";
    public string firstImageURL = "";
    public string secondImageURL = "";
    public string videoPath = "";
    public string greenvideoPath = "";
    public string audioPath = "";

    public SceneObject Uploading_progress_BGPanel = null!;
    public SceneObject Upload_progress_Panel = null!;
    public SceneObject uploading_done_Panel = null!;

    /// <summary>The bucket every object goes into, as a "gs://" URL; a setting of the app.</summary>
    public string storageBucketUrl = "";

    // Our own additions to the screen: the progress of each running upload on its page, the send's overall
    // progress on the busy panel, and a line that tells the user what went wrong.
    public UploadProgressView? previewProgressView;
    public UploadProgressView? imageProgressView;
    public UploadProgressView? audioProgressView;
    public UploadProgressView? videoProgressView;
    public UploadProgressView? greenvideoProgressView;
    public UploadProgressView? twoImageProgressView;
    public UploadProgressView? sendProgressView;
    public TextLabel? formMessage;
    public RawImage? audioCover;
    public TextLabel? sendFailedMessage;
    public Button? sendFailedCloseButton;

    /// <summary>The scene the screen returns to after a save.</summary>
    public int returnSceneIndex;

    public IMediaPicker? mediaPicker;

    private bool _setUp;
    private DroppedFiles? _droppedFiles;

    protected override void OnSceneStart()
    {
        // Without a back end the form still opens; its uploads and the save then fail with a message.
        storage = Runtime.Services.TryGet<IFileStore>()!;
        storageReference = storage is null ? null! : string.IsNullOrEmpty(storageBucketUrl) ? storage.RootReference : storage.GetReferenceFromUrl(storageBucketUrl);
        databaseReference = Runtime.Services.TryGet<ICloudDatabase>()?.RootReference!;
        if (storage is null || databaseReference is null)
        {
            Log.Error("The drop creation form has no file store or database to send to.");
        }
        mediaPicker ??= Runtime.Services.TryGet<IMediaPicker>();
        _droppedFiles = Runtime.Services.TryGet<DroppedFiles>();
        if (_droppedFiles is not null)
        {
            _droppedFiles.Dropped += OnFilesDropped;
        }

        nextPageButton.OnClick.AddListener(OnNextPageButtonClicked);
        TwoImagedropUploadbtn.OnClick.AddListener(onSelectTwoImagetoDropbtn);
        Previewimagebtn.OnClick.AddListener(OnPreviewImageButtonClicked);
        Replace_previewimage.OnClick.AddListener(OnReplacePreviewImageButtonClicked);
        selectimagedropbtn.OnClick.AddListener(onSelectImagetoDropbtn);
        Selectvideodrop.OnClick.AddListener(onSelectVideotoDropbtn);
        Selectaudiodrop.OnClick.AddListener(onSelectAudioDropbtn);
        Selectgreenvideodrop.OnClick.AddListener(onSelectgreenVideotoDropbtn);
        backButton.OnClick.AddListener(Onbackbtnclick);
        Confirmbutton.OnClick.AddListener(OnUploadButton1Clicked);
        sendFailedCloseButton?.OnClick.AddListener(CloseSendFailed);

        dataCollector.SetActive(true);
        imageCollectorPage.SetActive(false);
        nextPageButton.SceneObject.SetActive(false);
        _setUp = true;
    }

    protected override void OnFrame()
    {
        if (!_setUp)
        {
            return;
        }
        UpdateNextPageButtonVisibility();
        UpdateProgressViews();
        audioPlayer?.Update(Runtime.Time.DeltaTime);
        videoPlayer?.Update(Runtime.Time.DeltaTime);
        greenvideoPlayer?.Update(Runtime.Time.DeltaTime);
        if (audioCover is not null && !ReferenceEquals(audioCover.Texture, previewImage.Texture))
        {
            // A sound's cover is its preview image.
            audioCover.Texture = previewImage.Texture;
        }
        ShowPlayerFrame(videoPlayer, DropVideoPreview);
        ShowPlayerFrame(greenvideoPlayer, DropgreenVideoPreview);
    }

    protected override void OnDestroyed()
    {
        if (_droppedFiles is not null)
        {
            _droppedFiles.Dropped -= OnFilesDropped;
        }
        CancelAllUploads();
        audioPlayer?.Dispose();
        videoPlayer?.Dispose();
        greenvideoPlayer?.Dispose();
    }

    public void UpdateNextPageButtonVisibility()
    {
        var valid = !string.IsNullOrEmpty(titleInput.Text)
            && !string.IsNullOrEmpty(descriptionInput.Text)
            && categoryDropdown.Value >= 0
            && typeDropdown.Value >= 0;
        if (nextPageButton.SceneObject.ActiveSelf != valid)
        {
            nextPageButton.SceneObject.SetActive(valid);
        }
    }

    public void OnNextPageButtonClicked()
    {
        dataCollector.SetActive(false);
        MediaPage(typeDropdown.Value)?.SetActive(true);
        nextPageButton.SceneObject.SetActive(false);
        backButton.SceneObject.SetActive(true);
    }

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

    public void OnUploadButtonClicked()
    {
        mapcanvas.SetActive(true);
        mapprefab.SetActive(true);
        Maincanvas.SetActive(false);
        StartTask(ShowNotificationForSeconds(4), nameof(ShowNotificationForSeconds));
    }

    public IEnumerator ShowNotificationForSeconds(float seconds)
    {
        notification.SetActive(true);
        yield return Wait.Seconds(seconds);
        notification.SetActive(false);
    }

    public void SetLocationData(string locationName, string droplat, string droplon)
    {
        latitude.Text = droplat;
        longitude.Text = droplon;
        location_name.Text = locationName;
        finallocationpanel.SetActive(true);
    }

    public void OnPreviewImageButtonClicked() => PickImageFromGallery();

    public void OnReplacePreviewImageButtonClicked()
    {
        PickImageFromGallery();
        previewImage.SceneObject.SetActive(true);
    }

    public void onSelectImagetoDropbtn() => Pickdropimage();

    public void onSelectVideotoDropbtn() => PickDropVideo();

    public void onSelectgreenVideotoDropbtn() => PickDropGreenVideo();

    public void onSelectAudioDropbtn() => PickAudioFile();

    public void OnUploadButton1Clicked()
    {
        ShowBusyPanels();
        Confirmdrop();
    }

    public void onSelectTwoImagetoDropbtn()
    {
        ShowBusyPanels();
        Confirmtwoimagedrop();
    }

    /// <summary>Shows the done panel, waits 1.5 s and returns to the first scene; started once the record is stored.</summary>
    public IEnumerator DelayedSceneChange()
    {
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
        if (audioPlayer.IsPlaying)
        {
            audioPlayer.Pause();
        }
        else
        {
            audioPlayer.Play();
        }
    }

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
        Upload_progress_Panel.SetActive(false);
        uploading_done_Panel.SetActive(false);
        Uploading_progress_BGPanel.SetActive(false);
        if (sendFailedMessage is not null)
        {
            sendFailedMessage.Text = reason;
            sendFailedMessage.SceneObject.Parent?.SetActive(true);
        }
        ShowFormMessage(reason);
    }

    private void CloseSendFailed() => sendFailedMessage?.SceneObject.Parent?.SetActive(false);

    private void ShowFormMessage(string text)
    {
        if (formMessage is not null)
        {
            formMessage.Text = text;
        }
    }

    private SceneObject? MediaPage(int typeIndex) => typeIndex switch
    {
        0 => imageCollectorPage,
        1 => audioCollectorPage,
        2 => videoCollectorPage,
        3 => greenvideoCollectorPage,
        4 => TwoimageCollectorPage,
        _ => null,
    };

    private static void ShowPlayerFrame(IVideoPlayer? player, RawImage target)
    {
        if (player is { IsPrepared: true, Texture: { } frame } && !ReferenceEquals(target.Texture, frame))
        {
            target.Texture = frame;
        }
    }
}
