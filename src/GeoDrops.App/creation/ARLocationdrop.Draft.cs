/*
 * Turns the form's state into a CreationDraft and back, with the app's preferences as the store.
 * SetUpDraft wires the buttons and reads the kept text; a draft worth offering goes into
 * _offeredDraft, and while it waits there KeepDraft writes nothing. ResumeDraft puts the values
 * back, then reloads each medium through the same loaders a pick uses, uploading only what has no
 * stored URL. KeepDraft is the one place that writes a draft, and it compares texts first.
 * DiscardDraft sets _draftDone, which stops later writes, so it must come before Leave.
 */
using System.Collections;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>
/// The form kept as a draft in the app's preferences: written a second after each change, when the scene ends and
/// when the user leaves, so neither a slip of Home nor a crash loses the drop; the next visit offers it back.
/// </summary>
public sealed partial class ARLocationdrop
{
    /// <summary>How often the form compares itself with the kept draft.</summary>
    public const double DraftCheckSeconds = 1;

    public const string LeaveQuestionText = "Leave this drop? It is kept as a draft, and this screen offers it back next time.";

    /// <summary>
    /// Without this panel no draft is offered, since the user would have no way to answer.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public SceneObject? resumeDraftPanel;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public TextLabel? resumeDraftMessage;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? resumeDraftButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? discardDraftButton;
    /// <summary>
    /// Without this panel Home keeps the draft and leaves without asking.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public SceneObject? leavePanel;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? keepEditingButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? leaveKeepingDraftButton;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Button? leaveDiscardingDraftButton;

    /// <summary>
    /// The file last loaded into each preview. Removing a picture clears only its texture and
    /// leaves the entry here, so read it through PathShownIn.
    /// </summary>
    private readonly Dictionary<RawImage, string> _imagePaths = [];
    /// <summary>
    /// The draft text as last read or written; KeepDraft compares against it to skip needless
    /// writes.
    /// </summary>
    private string _keptDraftJson = "";
    private double _nextDraftCheck;
    /// <summary>
    /// The draft waiting for the user's answer. It must become null on resume and on discard, or
    /// KeepDraft stays blocked.
    /// </summary>
    private CreationDraft? _offeredDraft;

    /// <summary>Sent or thrown away: from then on there is nothing to keep.</summary>
    private bool _draftDone;

    /// <summary>
    /// What Home wants done once the leave panel is answered. "Keep editing" does not clear it; the
    /// next press of Home replaces it.
    /// </summary>
    private Action? _leave;

    private void SetUpDraft()
    {
        resumeDraftButton?.OnClick.AddListener(ResumeDraft);
        discardDraftButton?.OnClick.AddListener(() =>
        {
            DiscardDraft();
            // DiscardDraft has marked the form as done, but here the user stays and starts afresh,
            // so keeping must be switched on again or the new drop would not be saved.
            _draftDone = false;
            resumeDraftPanel?.SetActive(false);
        });
        keepEditingButton?.OnClick.AddListener(() => leavePanel?.SetActive(false));
        leaveKeepingDraftButton?.OnClick.AddListener(() =>
        {
            KeepDraft();
            Leave();
        });
        leaveDiscardingDraftButton?.OnClick.AddListener(() =>
        {
            // Discards before leaving: with _draftDone set, a KeepDraft that runs while the scene
            // ends cannot write the form back.
            DiscardDraft();
            Leave();
        });
        var kept = Runtime.Preferences.GetString(CreationDraft.PreferenceKey);
        var draft = CreationDraft.FromJson(kept);
        // Text that is there but cannot be parsed is deleted, so the same warning does not return
        // on the next visit.
        if (kept.Length > 0 && draft is null)
        {
            Log.Warning("The kept drop draft could not be read; it is dropped.");
            Runtime.Preferences.DeleteKey(CreationDraft.PreferenceKey);
            Runtime.Preferences.Save();
        }
        if (draft is { IsEmpty: false } && resumeDraftPanel is not null)
        {
            // Until the user answers, the empty form must not overwrite the draft it offers.
            _offeredDraft = draft;
            // Taken over as read, so a resumed form that serializes to the same text causes no
            // write.
            _keptDraftJson = kept;
            if (resumeDraftMessage is not null)
            {
                resumeDraftMessage.Text = "You have an unfinished drop" + (draft.Title.Length > 0 ? " (\"" + draft.Title + "\")" : "") + ". Carry on with it?";
            }
            resumeDraftPanel.SetActive(true);
        }
    }

    /// <summary>Home: straight back on an empty form; on a filled one, asks first.</summary>
    public void OnHomeButtonClicked(Action leave)
    {
        _leave = leave;
        // Three cases skip the question. With an offer still open, KeepDraft returns at once and
        // the stored draft stays as it is; on an empty form it deletes a draft kept from earlier
        // input; without a panel it saves the filled form.
        if (_offeredDraft is not null || CurrentDraft().IsEmpty || leavePanel is null)
        {
            KeepDraft();
            Leave();
            return;
        }
        leavePanel.SetActive(true);
    }

    /// <summary>
    /// Clears _leave before calling it, so a second click on a leave button finds nothing to run.
    /// </summary>
    private void Leave()
    {
        leavePanel?.SetActive(false);
        var leave = _leave;
        _leave = null;
        leave?.Invoke();
    }

    /// <summary>
    /// Limits the comparison to one per DraftCheckSeconds, however often it is called. A check at
    /// 10.0 sets the next to 11.0: a call at 10.9 returns, and one at 11.2 checks and sets 12.2.
    /// </summary>
    private void CheckDraft()
    {
        if (Runtime.Time.Time < _nextDraftCheck)
        {
            return;
        }
        _nextDraftCheck = Runtime.Time.Time + DraftCheckSeconds;
        KeepDraft();
    }

    /// <summary>Writes the form to the preferences when it changed since the last write.</summary>
    public void KeepDraft()
    {
        if (_draftDone || _offeredDraft is not null || !_setUp)
        {
            return;
        }
        // The whole form is serialized and compared as text, so any field added to CurrentDraft is
        // watched for changes with no further code. An emptied form gives no text, which deletes
        // the key below instead of storing an empty draft.
        var draft = CurrentDraft();
        var json = draft.IsEmpty ? "" : draft.ToJson();
        if (json == _keptDraftJson)
        {
            return;
        }
        _keptDraftJson = json;
        var preferences = Runtime.Preferences;
        if (json.Length == 0)
        {
            preferences.DeleteKey(CreationDraft.PreferenceKey);
        }
        else
        {
            preferences.SetString(CreationDraft.PreferenceKey, json);
        }
        preferences.Save();
    }

    private void DiscardDraft()
    {
        _draftDone = true;
        _offeredDraft = null;
        _keptDraftJson = "";
        Runtime.Preferences.DeleteKey(CreationDraft.PreferenceKey);
        Runtime.Preferences.Save();
    }

    /// <summary>
    /// Reads the controls themselves, not a separate model. Whether a place was chosen is told by
    /// finallocationpanel being active, and the place's values come from the labels that show it. A
    /// field added here also needs its line in ResumeDraft.
    /// </summary>
    private CreationDraft CurrentDraft() => new()
    {
        Title = titleInput.Text,
        Description = descriptionInput.Text,
        Category = categoryDropdown.Value,
        Type = typeDropdown.Value,
        HasPlace = finallocationpanel.ActiveSelf,
        PlaceName = location_name.Text,
        Latitude = latitude.Text,
        Longitude = longitude.Text,
        Links = LinkInputs().ToDictionary(l => l.Name, l => l.Input.Text),
        PreviewPath = PathShownIn(previewImage),
        DropImagePath = PathShownIn(DropImage),
        FirstImagePath = PathShownIn(TwoDropImagepreviewone),
        SecondImagePath = PathShownIn(TwoDropImagepreviewtwo),
        VideoPath = videoPath,
        GreenVideoPath = greenvideoPath,
        AudioPath = audioPath,
        ImageUrl = imageURL,
        DropUrl = DropURL,
        DropUrlSlot = _dropUrlSlot,
        FirstImageUrl = firstImageURL,
        SecondImageUrl = secondImageURL,
    };

    /// <summary>
    /// A remembered path counts only while its preview has a texture, so a removed picture drops
    /// out of the draft.
    /// </summary>
    private string PathShownIn(RawImage target) => target.Texture is not null && _imagePaths.TryGetValue(target, out var path) ? path : "";

    private void ResumeDraft()
    {
        resumeDraftPanel?.SetActive(false);
        if (_offeredDraft is not { } draft)
        {
            return;
        }
        // Cleared before the form is filled: the KeepDraft at the end would otherwise return
        // without looking, and a second click would fill the form again.
        _offeredDraft = null;
        titleInput.Text = draft.Title;
        descriptionInput.Text = draft.Description;
        categoryDropdown.Value = draft.Category;
        typeDropdown.Value = draft.Type;
        if (draft.HasPlace)
        {
            SetLocationData(draft.PlaceName, draft.Latitude, draft.Longitude);
        }
        // Matches by name and leaves an input alone when the draft has no entry for it.
        foreach (var (name, input) in LinkInputs())
        {
            if (draft.Links.TryGetValue(name, out var text))
            {
                input.Text = text;
            }
        }
        (imageURL, DropURL, _dropUrlSlot, firstImageURL, secondImageURL) = (draft.ImageUrl, draft.DropUrl, draft.DropUrlSlot, draft.FirstImageUrl, draft.SecondImageUrl);
        // What is uploaded is only shown again; what is not is uploaded now.
        Restore(draft.PreviewPath, () => draft.ImageUrl.Length > 0 ? LoadShown(draft.PreviewPath, previewImage, UploadSlot.Preview, () =>
        {
            Previewimagebtn.SceneObject.SetActive(false);
            removePreviewButton?.SceneObject.SetActive(true);
        }) : LoadAndDisplayImage(draft.PreviewPath));
        // Picture, video, green video and sound share the one DropURL, and DropUrlSlot tells whose
        // it is. If the draft has both a picture and a sound and the slot says Audio, the sound is
        // only shown and the picture is uploaded again.
        Restore(draft.DropImagePath, () => draft.DropUrlSlot == UploadSlot.DropImage
            ? LoadShown(draft.DropImagePath, DropImage, UploadSlot.DropImage, () => MarkPicked(selectimagedropbtn, removeImageButton, ReplacePictureCaption))
            : LoadAndDisplayDropImage(draft.DropImagePath));
        // The callback only stores the URL. OnFirstImageUploaded would also open the picker for
        // the second picture, which the draft may already have.
        Restore(draft.FirstImagePath, () => LoadAndDisplay(draft.FirstImagePath, TwoDropImagepreviewone, UploadSlot.PairImage, () => MarkPicked(Twoselectimagedropbtn, removePairButton, PickPairAgainCaption),
            texture => draft.FirstImageUrl.Length > 0 ? Nothing() : UploadTwoDropImage(texture, url => firstImageURL = url ?? "")));
        Restore(draft.SecondImagePath, () => LoadAndDisplay(draft.SecondImagePath, TwoDropImagepreviewtwo, UploadSlot.PairImage, () => MarkPicked(Twoselectimagedropbtn, removePairButton, PickPairAgainCaption),
            texture => draft.SecondImageUrl.Length > 0 ? Nothing() : UploadTwoDropImage(texture, url => secondImageURL = url ?? "")));
        Restore(draft.VideoPath, () =>
        {
            videoPath = draft.VideoPath;
            return draft.DropUrlSlot == UploadSlot.Video
                ? LoadAndDisplayVideo(videoPath, videoPlayer ??= CreateVideoPlayer(), DropVideoPreview, Selectvideodrop, _ => Nothing())
                : LoadAndDisplayDropVideo(videoPath);
        });
        Restore(draft.GreenVideoPath, () =>
        {
            greenvideoPath = draft.GreenVideoPath;
            return draft.DropUrlSlot == UploadSlot.GreenVideo
                ? LoadAndDisplayVideo(greenvideoPath, greenvideoPlayer ??= CreateVideoPlayer(), DropgreenVideoPreview, Selectgreenvideodrop, _ => Nothing())
                : LoadAndDisplayDropgreenVideo(greenvideoPath);
        });
        Restore(draft.AudioPath, () =>
        {
            audioPath = draft.AudioPath;
            return LoadAudio(audioPath, upload: draft.DropUrlSlot != UploadSlot.Audio);
        });
        KeepDraft();
        Log.Info("The unfinished drop \"" + draft.Title + "\" was resumed.");
    }

    /// <summary>
    /// Takes a function rather than a started loader, so the file is checked first. For a missing
    /// file the function never runs, and fields it would set, such as videoPath, stay unchanged. An
    /// empty path means that nothing was picked.
    /// </summary>
    private void Restore(string path, Func<IEnumerator> load)
    {
        if (path.Length == 0)
        {
            return;
        }
        if (!File.Exists(path))
        {
            ShowFormMessage(Path.GetFileName(path) + " is no longer there; pick it again.");
            return;
        }
        StartTask(load(), "restore the draft");
    }

    private IEnumerator LoadShown(string path, RawImage target, UploadSlot slot, Action markPicked)
        => LoadAndDisplay(path, target, slot, markPicked, _ => Nothing());

    /// <summary>
    /// Stands in for the upload step where a loader requires one but the medium is already stored.
    /// </summary>
    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>
    /// Pairs each link input with its field name, which is also its key in the saved draft:
    /// renaming a field orphans the text kept under the old name. Names must be unique, as
    /// CurrentDraft builds a dictionary from them. The image pair has five links, the other media
    /// six.
    /// </summary>
    private IEnumerable<(string Name, TextInput Input)> LinkInputs()
    {
        yield return (nameof(ctaimagewebsite), ctaimagewebsite);
        yield return (nameof(ctaimageYoutube), ctaimageYoutube);
        yield return (nameof(ctaimageInstagram), ctaimageInstagram);
        yield return (nameof(ctaimagePhone), ctaimagePhone);
        yield return (nameof(ctaimageStorelocation), ctaimageStorelocation);
        yield return (nameof(ctaimagemeetingLink), ctaimagemeetingLink);
        yield return (nameof(ctaaudiowebsite), ctaaudiowebsite);
        yield return (nameof(ctaaudioYoutube), ctaaudioYoutube);
        yield return (nameof(ctaaudioInstagram), ctaaudioInstagram);
        yield return (nameof(ctaaudioPhone), ctaaudioPhone);
        yield return (nameof(ctaaudioStorelocation), ctaaudioStorelocation);
        yield return (nameof(ctaaudiomeetingLink), ctaaudiomeetingLink);
        yield return (nameof(ctavideowebsite), ctavideowebsite);
        yield return (nameof(ctavideoYoutube), ctavideoYoutube);
        yield return (nameof(ctavideoInstagram), ctavideoInstagram);
        yield return (nameof(ctavideoPhone), ctavideoPhone);
        yield return (nameof(ctavideoStorelocation), ctavideoStorelocation);
        yield return (nameof(ctavideomeetingLink), ctavideomeetingLink);
        yield return (nameof(ctagreenvideowebsite), ctagreenvideowebsite);
        yield return (nameof(ctagreenvideoYoutube), ctagreenvideoYoutube);
        yield return (nameof(ctagreenvideoInstagram), ctagreenvideoInstagram);
        yield return (nameof(ctagreenvideoPhone), ctagreenvideoPhone);
        yield return (nameof(ctagreenvideoStorelocation), ctagreenvideoStorelocation);
        yield return (nameof(ctagreenvideomeetingLink), ctagreenvideomeetingLink);
        yield return (nameof(ctaTwoimagewebsite), ctaTwoimagewebsite);
        yield return (nameof(ctaTwoimageYoutube), ctaTwoimageYoutube);
        yield return (nameof(ctaTwoimageInstagram), ctaTwoimageInstagram);
        yield return (nameof(ctaTwoimagePhone), ctaTwoimagePhone);
        yield return (nameof(ctaTwoimageStorelocation), ctaTwoimageStorelocation);
    }
}
