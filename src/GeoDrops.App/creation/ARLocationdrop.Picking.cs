/*
 * Takes a medium from the device to its page and on to its upload. A Pick method opens the picker
 * through OpenPicker, which checks the file's ending and hands the path to a loader started as a
 * task; a file dropped on the window joins at the same loaders. Pictures and sounds are read on a
 * worker thread, and the controls change only after the wait, back in the task. A loader calls
 * NewPick and shows the medium before its upload begins, so a file that fails to load starts no
 * upload. The image pair runs as a chain, the first upload's end opening the second pick.
 */
using System.Collections;
using GeoDrops.App.platform;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>Picking the media from the device, showing them on their pages, and starting their uploads.</summary>
public sealed partial class ARLocationdrop
{
    /// <summary>Pictures larger than this are not read at all; no phone photo comes near it.</summary>
    public const long MaxImageFileBytes = 64L * 1024 * 1024;

    /// <summary>A sound is read whole to be played; beyond this it is refused rather than filling memory.</summary>
    public const long MaxAudioFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// The second function runs when the permission is refused: it puts the default picture in the
    /// preview and hides the select button.
    /// </summary>
    public void PickImageFromGallery()
        => PickImage(path => StartTask(LoadAndDisplayImage(path!), nameof(LoadAndDisplayImage)),
            () => { previewImage.Texture = defaultImage; Previewimagebtn.SceneObject.SetActive(false); });

    public void Pickdropimage()
        => PickImage(path => StartTask(LoadAndDisplayDropImage(path!), nameof(LoadAndDisplayDropImage)),
            () => DropImage.Texture = defaultImage);

    /// <summary>
    /// Starts the pair. OnFirstImageUploaded opens the second pick when this upload ends, so a
    /// refusal here fills both previews with the default picture, as no second pick will follow.
    /// </summary>
    public void PickFirstImage()
        => PickImage(path => StartTask(LoadAndDisplayTwoDropImage(path!, TwoDropImagepreviewone, OnFirstImageUploaded), nameof(LoadAndDisplayTwoDropImage)),
            () =>
            {
                TwoDropImagepreviewone.Texture = defaultImage;
                TwoDropImagepreviewtwo.Texture = defaultImage;
            },
            acceptWith: IsSupportedExtension);

    public void PickSecondImage()
        => PickImage(path => StartTask(LoadAndDisplayTwoDropImage(path!, TwoDropImagepreviewtwo, OnSecondImageUploaded), nameof(LoadAndDisplayTwoDropImage)),
            () => TwoDropImagepreviewtwo.Texture = defaultImage,
            acceptWith: IsSupportedExtension);

    /// <summary>
    /// The path goes into the field as soon as it is accepted, because the draft reads it from
    /// there.
    /// </summary>
    public void PickDropVideo()
        => OpenPicker(MediaKind.Video, path =>
        {
            videoPath = path!;
            StartTask(LoadAndDisplayDropVideo(videoPath), nameof(LoadAndDisplayDropVideo));
        });

    public void PickDropGreenVideo()
        => OpenPicker(MediaKind.Video, path =>
        {
            greenvideoPath = path!;
            StartTask(LoadAndDisplayDropgreenVideo(greenvideoPath), nameof(LoadAndDisplayDropgreenVideo));
        });

    public void PickAudioFile()
        => OpenPicker(MediaKind.Audio, path =>
        {
            audioPath = path!;
            StartTask(LoadAndDisplayAudio(audioPath), nameof(LoadAndDisplayAudio));
        });

    /// <summary>
    /// A file dropped onto the window goes to the picker of the page on show, as if it had been picked there: the
    /// preview on the details page, the medium on a media page. The pair is picked in sequence with its buttons.
    /// </summary>
    private void OnFilesDropped(IReadOnlyList<string> paths)
    {
        // Ignored while the upload panel is up, so a drop cannot swap a medium in the middle of
        // sending.
        if (IsDestroyed || Uploading_progress_BGPanel.ActiveSelf || paths.Count == 0)
        {
            return;
        }
        // Only the first of several dropped files is used. The pages are tried in order and the
        // first active one decides both the accepted kind and the action.
        var path = paths[0];
        (MediaKind Kind, Action Take)? route =
            dataCollector.ActiveInHierarchy ? (MediaKind.Image, () => StartTask(LoadAndDisplayImage(path), nameof(LoadAndDisplayImage)))
            : imageCollectorPage.ActiveInHierarchy ? (MediaKind.Image, () => StartTask(LoadAndDisplayDropImage(path), nameof(LoadAndDisplayDropImage)))
            : audioCollectorPage.ActiveInHierarchy ? (MediaKind.Audio, () => { audioPath = path; StartTask(LoadAndDisplayAudio(audioPath), nameof(LoadAndDisplayAudio)); })
            : videoCollectorPage.ActiveInHierarchy ? (MediaKind.Video, () => { videoPath = path; StartTask(LoadAndDisplayDropVideo(videoPath), nameof(LoadAndDisplayDropVideo)); })
            : greenvideoCollectorPage.ActiveInHierarchy ? (MediaKind.Video, () => { greenvideoPath = path; StartTask(LoadAndDisplayDropgreenVideo(greenvideoPath), nameof(LoadAndDisplayDropgreenVideo)); })
            : null;
        // No page in the list is active. The pair's page is left out on purpose, since one dropped
        // file does not say which half it is.
        if (route is not { } taken)
        {
            ShowFormMessage("Pick the pictures of a pair with the buttons on this page.");
            return;
        }
        // A dropped file has not passed the picker's filter, so its ending is checked here. The
        // action runs only afterwards: an .mp3 dropped on the picture page gives the message and
        // changes no path.
        if (!MediaFilters.Accepts(taken.Kind, path))
        {
            ShowFormMessage("This page takes " + string.Join(", ", MediaFilters.Endings(taken.Kind)) + " files; " + Path.GetFileName(path) + " is not one.");
            return;
        }
        taken.Take();
    }

    public bool IsSupportedExtension(string path) => MediaFilters.Accepts(MediaKind.Image, path);

    /// <summary>
    /// The preview's select button is hidden after a pick, whereas the other media keep theirs with
    /// a new caption.
    /// </summary>
    public IEnumerator LoadAndDisplayImage(string path)
        => LoadAndDisplay(path, previewImage, UploadSlot.Preview, () =>
            {
                Previewimagebtn.SceneObject.SetActive(false);
                removePreviewButton?.SceneObject.SetActive(true);
            },
            texture => UploadPreviewImage(texture, null));

    public IEnumerator LoadAndDisplayDropImage(string path)
        => LoadAndDisplay(path, DropImage, UploadSlot.DropImage, () => MarkPicked(selectimagedropbtn, removeImageButton, ReplacePictureCaption),
            texture => UploadDropImage(texture, null));

    /// <summary>
    /// Both halves use the same slot and the same remove button, so the pair is removed as a whole.
    /// onComplete decides what follows the upload.
    /// </summary>
    public IEnumerator LoadAndDisplayTwoDropImage(string path, RawImage imagePreviews, Action<string?>? onComplete)
        => LoadAndDisplay(path, imagePreviews, UploadSlot.PairImage, () => MarkPicked(Twoselectimagedropbtn, removePairButton, PickPairAgainCaption),
            texture => UploadTwoDropImage(texture, onComplete));

    /// <summary>
    /// The player is created on first use and stored in the field before the loader runs.
    /// LoadAndDisplayVideo depends on that, as it compares its player with the field to tell which
    /// video it has.
    /// </summary>
    public IEnumerator LoadAndDisplayDropVideo(string videoPath)
        => LoadAndDisplayVideo(videoPath, videoPlayer ??= CreateVideoPlayer(), DropVideoPreview, Selectvideodrop,
            path => UploadDropVideo(path, null));

    public IEnumerator LoadAndDisplayDropgreenVideo(string greenvideoPath)
        => LoadAndDisplayVideo(greenvideoPath, greenvideoPlayer ??= CreateVideoPlayer(), DropgreenVideoPreview, Selectgreenvideodrop,
            path => UploadDropgreenVideo(path, null));

    public IEnumerator LoadAndDisplayAudio(string audioPath) => LoadAudio(audioPath, upload: true);

    /// <param name="upload">False when the sound is already in the store (a resumed draft): it is shown, not sent or played.</param>
    private IEnumerator LoadAudio(string audioPath, bool upload)
    {
        // Read off the frame's thread, since a sound may be as large as MaxAudioFileBytes. A
        // missing or oversized file makes the task fail and is reported below.
        var read = Task.Run(() => ReadWhole(audioPath, MaxAudioFileBytes));
        yield return Wait.For(read);
        AudioClip? clip = null;
        string? error;
        if (!read.IsCompletedSuccessfully)
        {
            error = ErrorText(read);
        }
        else
        {
            // The bytes say what the sound is, so a WAV file is read as WAV rather than forced through MPEG.
            AudioClip.TryCreate(Path.GetFileName(audioPath), read.GetAwaiter().GetResult(), out clip, out error);
        }
        // Both failures, unreadable and undecodable, end here before the player is touched, so its
        // earlier clip stays.
        if (clip is null)
        {
            Log.Error("Failed to load audio: " + error);
            ShowFormMessage("That sound cannot be played: " + error);
            yield break;
        }
        NewPick(UploadSlot.Audio);
        MarkPicked(Selectaudiodrop, removeAudioButton, ReplaceSoundCaption);
        audioPlayer ??= CreateAudioSource();
        audioPlayer.Clip = clip;
        if (!upload)
        {
            yield break;
        }
        PreviewPlayback(audioPlayer).Play();
        // Started as a task of its own, so this loader ends here; the picture and video loaders
        // wait for their uploads instead.
        StartTask(UploadAudioToFirebase(audioPath, null), nameof(UploadAudioToFirebase));
    }

    /// <summary>
    /// Only logs the two URLs, which the upload callbacks have stored by then, and ends after one
    /// more step.
    /// </summary>
    public IEnumerator UploadImagesAndHandleURLs()
    {
        Log.Info("First Image URL: " + firstImageURL);
        Log.Info("Second Image URL: " + secondImageURL);
        yield return null;
    }

    /// <summary>
    /// Stores the first URL and goes on to the second pick. A null URL is stored as empty and the
    /// second pick still opens.
    /// </summary>
    private void OnFirstImageUploaded(string? url)
    {
        if (TwoDropImagepreviewone.Texture is null)
        {
            // The pair was removed while this upload ran: its end opens no further pick.
            return;
        }
        firstImageURL = url ?? "";
        PickSecondImage();
    }

    private void OnSecondImageUploaded(string? url)
    {
        if (TwoDropImagepreviewtwo.Texture is null)
        {
            return;
        }
        secondImageURL = url ?? "";
        StartTask(UploadImagesAndHandleURLs(), nameof(UploadImagesAndHandleURLs));
    }

    private void PickImage(Action<string?> onAccepted, Action onRefused, Func<string, bool>? acceptWith = null)
    {
        var permission = OpenPicker(MediaKind.Image, onAccepted, acceptWith);
        // A null result means there was no picker; OpenPicker has already said so, and it does not
        // count as a refusal.
        if (permission is MediaPermission.Denied or MediaPermission.ShouldAsk)
        {
            onRefused();
        }
    }

    /// <summary>
    /// Opens the picker; the callback goes on only with a path of an accepted ending. A cancelled pick or another
    /// ending changes nothing.
    /// </summary>
    private MediaPermission? OpenPicker(MediaKind kind, Action<string?> onAccepted, Func<string, bool>? acceptWith = null)
    {
        if (mediaPicker is null)
        {
            Log.Error("No media picker is available on this device.");
            ShowFormMessage("Picking files is not available here.");
            return null;
        }
        // The callback may come after the scene has gone, hence the IsDestroyed check before
        // anything is touched.
        return mediaPicker.Pick(kind, path =>
        {
            if (IsDestroyed || string.IsNullOrEmpty(path))
            {
                return;
            }
            // The default test is used only when no acceptWith was given: its false is a real
            // answer and does not fall through to MediaFilters.
            if (acceptWith?.Invoke(path) ?? MediaFilters.Accepts(kind, path))
            {
                onAccepted(path);
            }
        }, "", MediaFilters.MimeFilter(kind));
    }

    /// <summary>
    /// Shared by all the picture slots. Every failure leaves before the target is assigned, so the
    /// earlier picture stays on show. The upload is awaited as the last step, so the task lasts
    /// until the upload is over.
    /// </summary>
    private IEnumerator LoadAndDisplay(string path, RawImage target, UploadSlot slot, Action hideSelectControls, Func<Texture2D, IEnumerator> upload)
    {
        // Reading and decoding a photo takes longer than a frame; the frame goes on meanwhile.
        var load = Task.Run(() => DecodeImageFile(path));
        yield return Wait.For(load);
        if (!load.IsCompletedSuccessfully)
        {
            Log.Error(ErrorText(load));
            ShowFormMessage("That file cannot be read: " + ErrorText(load));
            yield break;
        }
        var (texture, error) = load.GetAwaiter().GetResult();
        // The second way to fail: the file was read but its bytes did not decode. An unreadable
        // file has already been caught above as a failed task.
        if (texture is null)
        {
            Log.Error("Failed to load image: " + path);
            ShowFormMessage("That file is not a picture that can be shown: " + error);
            yield break;
        }
        target.Texture = texture;
        // Remembered for the draft, which stores the path rather than the picture.
        _imagePaths[target] = path;
        FitPreview(target, texture.Width, texture.Height);
        NewPick(slot);
        ShowFormMessage("");
        hideSelectControls();
        yield return upload(texture);
    }

    private IEnumerator LoadAndDisplayVideo(string path, IVideoPlayer player, RawImage preview, Button selectButton, Func<string, IEnumerator> upload)
    {
        string? failure = null;
        // A named local function, so that exactly this handler can be removed again; the player is
        // reused for later picks and would otherwise collect handlers.
        void OnError(IVideoPlayer _, string message) => failure = message;
        if (!File.Exists(path))
        {
            Log.Error("Failed to load video: " + path + " does not exist.");
            ShowFormMessage("That video is no longer there.");
            yield break;
        }
        // Subscribed before the URL is set, so an error raised during Url or Prepare is not
        // missed.
        player.ErrorReceived += OnError;
        player.Url = path;
        player.Prepare();
        // The wait must also end on a failure, because a broken file may never become prepared.
        yield return Wait.Until(() => player.IsPrepared || failure is not null, "the video preview is prepared");
        player.ErrorReceived -= OnError;
        if (failure is not null)
        {
            // The player says it in words (its decoder's own line is in the log already).
            Log.Error("Failed to load video: " + failure);
            ShowFormMessage(failure);
            yield break;
        }
        preview.Texture = player.Texture;
        player.IsLooping = true;
        PreviewPlayback(player).Play();
        // Any player other than the one in videoPlayer is taken as the green one; this chooses the
        // slot and the remove button.
        var isGreen = !ReferenceEquals(player, videoPlayer);
        NewPick(isGreen ? UploadSlot.GreenVideo : UploadSlot.Video);
        ShowFormMessage("");
        MarkPicked(selectButton, isGreen ? removeGreenvideoButton : removeVideoButton, ReplaceVideoCaption);
        yield return upload(path);
    }

    /// <summary>
    /// Uses the registered media players if there are any, otherwise the shared headless ones, so
    /// the form also works where no playback service exists.
    /// </summary>
    private IVideoPlayer CreateVideoPlayer() => (Runtime.Services.TryGet<IMediaPlayers>() ?? HeadlessPlayers).CreateVideoPlayer();

    private IAudioSource CreateAudioSource() => (Runtime.Services.TryGet<IMediaPlayers>() ?? HeadlessPlayers).CreateAudioSource();

    private static readonly HeadlessMediaPlayers HeadlessPlayers = new();

    /// <summary>
    /// Runs on a worker thread, so it must not touch scene objects. Undecodable bytes come back as
    /// an error text, while a missing or oversized file throws and fails the task.
    /// </summary>
    private static (Texture2D? Texture, string? Error) DecodeImageFile(string path)
    {
        var bytes = ReadWhole(path, MaxImageFileBytes);
        return TextureCodec.TryDecode(bytes, out var texture, out var error) ? (texture, null) : (null, error);
    }

    /// <summary>Reads a whole file after checking its size, so a huge file is refused before it fills memory.</summary>
    private static byte[] ReadWhole(string path, long limit)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("The file " + info.Name + " is no longer there.", path);
        }
        // A file of exactly the limit is accepted. Sizes in the message are rounded down to whole
        // megabytes: a picture of 70,000,000 bytes is reported as 66 MB against a limit of 64 MB.
        if (info.Length > limit)
        {
            throw new IOException("The file " + info.Name + " is " + (info.Length / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " MB; the limit is " + (limit / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB.");
        }
        return File.ReadAllBytes(path);
    }
}
