/*
 * Writes a finished drop to the database as one record once every medium it refers to has a
 * download URL. A drop with a single medium and a drop with a pair of pictures follow parallel
 * paths: the confirm method saves at once when the URLs are known, and otherwise starts a task
 * that uploads again. Each finished upload stores its URL and tries the confirm step again, so
 * whichever completion fills the last gap triggers the save. Both paths meet in Write and
 * AwaitWrite, which report the outcome. The URL fields, _saveIssued and _lastSendFailure carry the
 * state between these steps.
 */
using System.Collections;
using GeoDrops.App.records;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.App.creation;

/// <summary>The sends: waiting for missing URLs, uploading again what is missing, and writing the record.</summary>
public sealed partial class ARLocationdrop
{
    // One send writes one record: both completions of a send that uploads again may find every URL, and only
    // the first of them may write. Cleared when a write fails, so that the user can send again.
    private bool _saveIssued;

    /// <summary>Why the last attempt to get a URL during a send failed, for the message when the send gives up.</summary>
    private string? _lastSendFailure;

    public void Confirmdrop()
    {
        if (!string.IsNullOrEmpty(imageURL) && !string.IsNullOrEmpty(DropURL))
        {
            SaveDataToDatabase();
        }
        else
        {
            StartTask(WaitForImageURLAndDropImageURL(), nameof(WaitForImageURLAndDropImageURL));
        }
    }

    public void Confirmtwoimagedrop()
    {
        if (!string.IsNullOrEmpty(imageURL) && !string.IsNullOrEmpty(firstImageURL) && !string.IsNullOrEmpty(secondImageURL))
        {
            SavetwoimageDataToDatabase();
        }
        else
        {
            StartTask(WaitForImageURLAndTwoDropImageURL(), nameof(WaitForImageURLAndTwoDropImageURL));
        }
    }

    /// <summary>
    /// Reports its own outcome: each way out has either issued a write or given up with a message.
    /// </summary>
    public IEnumerator WaitForImageURLAndDropImageURL()
    {
        if (!string.IsNullOrEmpty(imageURL) && !string.IsNullOrEmpty(DropURL))
        {
            SaveDataToDatabase();
            yield break;
        }
        // Cleared so that a reason left by an earlier send cannot appear in this one's message.
        _lastSendFailure = null;
        if (!HasTexture(previewImage.Texture, out var preview))
        {
            GiveUpSend("Pick a preview image before sending.");
            yield break;
        }
        // A pick the store refused for good is not sent again: that could only fail the same way.
        if (RefusedForGood(string.IsNullOrEmpty(imageURL) ? UploadSlot.Preview : null, string.IsNullOrEmpty(DropURL) ? MediumSlot() : null) is { } refused)
        {
            GiveUpSend(refused.Words);
            yield break;
        }
        // The preview is uploaded here even when imageURL is already known and only the medium is
        // missing.
        yield return StartTask(UploadPreviewImage(preview, url =>
        {
            // FinishUpload calls back before it runs StoreUrl, so the URL must be stored here for
            // the try below to see it. A failed upload passes null, kept as an empty text that the
            // checks count as missing.
            imageURL = url ?? "";
            NoteSendFailure(url, "the preview image");
            TrySaveDataToDatabase();
        }), nameof(UploadPreviewImage));

        void OnMedium(string? url)
        {
            DropURL = url ?? "";
            NoteSendFailure(url, "the drop's medium");
            TrySaveDataToDatabase();
        }
        // The dropdown's index is read only now, after the preview upload has ended. Null means
        // that nothing was picked for that type.
        IEnumerator? medium = typeDropdown.Value switch
        {
            1 => string.IsNullOrEmpty(audioPath) ? null : UploadAudioToFirebase(audioPath, OnMedium),
            2 => string.IsNullOrEmpty(videoPath) ? null : UploadDropVideo(videoPath, OnMedium),
            3 => string.IsNullOrEmpty(greenvideoPath) ? null : UploadDropgreenVideo(greenvideoPath, OnMedium),
            _ => HasTexture(DropImage.Texture, out var image) ? UploadDropImage(image, OnMedium) : null,
        };
        // The preview's callback may already have saved, when DropURL was known from an earlier
        // upload; then no medium is needed and no message is shown.
        if (medium is null)
        {
            GiveUpUnlessSaved("Pick the drop's " + MediumName() + " before sending.");
            yield break;
        }
        yield return StartTask(medium, "upload again");
        // A cancelled upload, or one replaced by a newer pick, ends without calling back, so
        // _lastSendFailure can still be null here; the fallback words cover that.
        GiveUpUnlessSaved("The drop could not be sent: " + (_lastSendFailure ?? "an upload did not finish") + ". " + (_lastFailureWords ?? "Try again."));
    }

    /// <summary>
    /// Unlike the single-medium send, this uploads only the preview again. The pair's two URLs must
    /// come from uploads started elsewhere.
    /// </summary>
    public IEnumerator WaitForImageURLAndTwoDropImageURL()
    {
        if (!string.IsNullOrEmpty(imageURL) && !string.IsNullOrEmpty(firstImageURL) && !string.IsNullOrEmpty(secondImageURL))
        {
            SavetwoimageDataToDatabase();
            yield break;
        }
        _lastSendFailure = null;
        if (!HasTexture(previewImage.Texture, out var preview))
        {
            GiveUpSend("Pick a preview image before sending.");
            yield break;
        }
        yield return StartTask(UploadPreviewImage(preview, url =>
        {
            imageURL = url ?? "";
            NoteSendFailure(url, "the preview image");
            TrySavetwoimageDataToDatabase();
        }), nameof(UploadPreviewImage));
        // Judged after the preview upload: if either URL of the pair is empty that is the reason
        // given, otherwise the preview is what failed.
        var missing = string.IsNullOrEmpty(firstImageURL) || string.IsNullOrEmpty(secondImageURL)
            ? "Both pictures of the pair must be uploaded before sending; pick them again by reopening this screen."
            : "The drop could not be sent: " + (_lastSendFailure ?? "an upload did not finish") + ". Try again.";
        GiveUpUnlessSaved(missing);
    }

    /// <summary>
    /// The check keeps Confirmdrop on its saving branch. Without it, a completion that still lacks
    /// the other URL would make Confirmdrop start a second waiting task, which would upload
    /// everything again.
    /// </summary>
    public void TrySaveDataToDatabase()
    {
        if (!string.IsNullOrEmpty(imageURL) && !string.IsNullOrEmpty(DropURL))
        {
            Confirmdrop();
        }
    }

    /// <summary>
    /// Guards Confirmtwoimagedrop for the same reason: with a URL missing, it would start another
    /// waiting task.
    /// </summary>
    public void TrySavetwoimageDataToDatabase()
    {
        if (!string.IsNullOrEmpty(imageURL) && !string.IsNullOrEmpty(firstImageURL) && !string.IsNullOrEmpty(secondImageURL))
        {
            Confirmtwoimagedrop();
        }
    }

    public void SaveDataToDatabase()
    {
        if (string.IsNullOrEmpty(imageURL) || string.IsNullOrEmpty(DropURL))
        {
            Log.Error("Error: Preview image URL or DropImageURL is empty.");
            return;
        }
        // Reached by the second completion of a send whose first one already wrote; it returns
        // silently because nothing is wrong.
        if (_saveIssued)
        {
            return;
        }
        // The caption text, not the index, goes into the record and selects the call-to-action
        // inputs, so it has to equal one of the DropTypes texts for them to be read.
        var type = typeDropdown.CaptionText;
        var cta = CallToActions(type);
        Log.Info(DropURL + imageURL + cta.Website + ", " + cta.Youtube + ", " + cta.Instagram + ", " + cta.Phone + ", " + cta.Store + "," + cta.Meeting + " ");
        var record = new Users(titleInput.Text, type, categoryDropdown.CaptionText, cta.Website, cta.Youtube, cta.Instagram, cta.Phone,
            descriptionInput.Text, cta.Store, DropURL, imageURL, cta.Meeting, latitude.Text, longitude.Text);
        Write(DatabasePaths.Users, DropRecordJson.Serialize(record), GeoIndexEntry.Json(record.latitude, record.longitude));
    }

    public void SavetwoimageDataToDatabase()
    {
        if (string.IsNullOrEmpty(imageURL) || string.IsNullOrEmpty(firstImageURL) || string.IsNullOrEmpty(secondImageURL))
        {
            Log.Error("Error: Preview image URL or DropImageURL is empty.");
            return;
        }
        if (_saveIssued)
        {
            return;
        }
        _ = latitude.Text;
        _ = longitude.Text;
        Log.Info(firstImageURL + imageURL + secondImageURL);
        var record = new Usertwo(titleInput.Text, typeDropdown.CaptionText, categoryDropdown.CaptionText, ctaTwoimagewebsite.Text,
            ctaTwoimageYoutube.Text, ctaTwoimageInstagram.Text, ctaTwoimagePhone.Text, descriptionInput.Text, ctaTwoimageStorelocation.Text,
            firstImageURL, secondImageURL, imageURL);
        // No geo index is passed, as this record holds no position; Write then sets the record
        // alone.
        Write(DatabasePaths.Users1, DropRecordJson.Serialize(record));
    }

    /// <summary>How long the last send took from its write being issued to the done panel; for the benchmark.</summary>
    public TimeSpan? LastWriteToDonePanel { get; private set; }

    /// <summary>
    /// Pushes the record and waits for the database's answer before the done panel: a write that failed is not
    /// reported as a saved drop, and the form stays as it is so that sending again writes it.
    /// </summary>
    /// <remarks>
    /// A drop with a position is indexed by geohash in the same update as its record, so the nearby query finds
    /// every drop whose record landed and no index entry points at a record that did not.
    /// </remarks>
    private void Write(string node, string json, string? geoIndexJson = null)
    {
        // Set before the write is started, so that a completion arriving while it runs finds it
        // taken.
        _saveIssued = true;
        Task write;
        // An exception thrown while the write is being prepared becomes a failed task. AwaitWrite
        // then handles it like a failure from the database and clears _saveIssued; otherwise the
        // flag would stay set and block later sends.
        try
        {
            // The pushed key names both the record and its index entry, which is how one leads to
            // the other.
            var drop = databaseReference.Child(node).Push();
            var record = account.WriterUid.AddTo(json, account.WriterUid.Of(Runtime));
            write = geoIndexJson is null
                ? drop.SetRawJsonValueAsync(record)
                : databaseReference.UpdateChildrenRawJsonAsync(new Dictionary<string, string>
                {
                    [node + "/" + drop.Key] = record,
                    [DatabasePaths.GeoIndex + "/" + drop.Key] = geoIndexJson,
                });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            write = Task.FromException(ex);
        }
        StartTask(AwaitWrite(write, System.Diagnostics.Stopwatch.GetTimestamp()), nameof(AwaitWrite));
    }

    private IEnumerator AwaitWrite(Task write, long issuedAt)
    {
        yield return Wait.For(write);
        if (write.IsCompletedSuccessfully)
        {
            Log.Info("Data saved successfully! show notification");
            DiscardDraft();
            EndSendProgress();
            StartTask(DelayedSceneChange(), nameof(DelayedSceneChange));
            LastWriteToDonePanel = System.Diagnostics.Stopwatch.GetElapsedTime(issuedAt);
            yield break;
        }
        // A cancelled task has no exception, so ErrorText would return an empty text for it.
        var reason = write.IsCanceled ? "the write was cancelled" : ErrorText(write);
        Log.Error("Failed to save data: " + reason);
        _saveIssued = false;
        GiveUpSend("The drop was not saved: " + reason + ". Everything you entered is kept; send again when the connection is back.");
    }

    /// <summary>
    /// Returns the first recorded refusal in argument order, or null. A null slot is skipped, which
    /// is how the caller leaves out a medium whose URL is known: with imageURL set, DropURL empty
    /// and index 2, only Video is looked up. NewPick removes a slot's refusal.
    /// </summary>
    private UploadFailure? RefusedForGood(params UploadSlot?[] slots)
    {
        foreach (var slot in slots)
        {
            if (slot is { } s && _refusedPick.TryGetValue(s, out var refused))
            {
                return refused;
            }
        }
        return null;
    }

    /// <summary>
    /// Must agree with the index cases that choose the upload and with MediumName, or a refusal
    /// would be looked up under the wrong slot.
    /// </summary>
    private UploadSlot MediumSlot() => typeDropdown.Value switch
    {
        1 => UploadSlot.Audio,
        2 => UploadSlot.Video,
        3 => UploadSlot.GreenVideo,
        _ => UploadSlot.DropImage,
    };

    /// <summary>
    /// Only null counts as failure, and a later success does not clear the note. If the preview
    /// fails and the medium succeeds, the message names the preview; if both fail, it names the
    /// medium, the last one noted.
    /// </summary>
    private void NoteSendFailure(string? url, string what)
    {
        if (url is null)
        {
            _lastSendFailure = what + " did not upload";
        }
    }

    /// <summary>
    /// _saveIssued says that a write was started, not that it landed; if it fails, AwaitWrite
    /// reports that itself.
    /// </summary>
    private void GiveUpUnlessSaved(string reason)
    {
        if (!_saveIssued)
        {
            GiveUpSend(reason);
        }
    }

    /// <summary>
    /// Ending the progress only stops tracking the uploads for the overall bar; it does not cancel
    /// them.
    /// </summary>
    private void GiveUpSend(string reason)
    {
        EndSendProgress();
        ShowSendFailed(reason);
    }

    private string MediumName() => typeDropdown.Value switch
    {
        1 => "sound",
        2 or 3 => "video",
        _ => "picture",
    };

    /// <summary>
    /// The out value is assigned even when the result is false and may then be null or destroyed,
    /// so use it only after true.
    /// </summary>
    private static bool HasTexture(Texture2D? texture, out Texture2D image)
    {
        image = texture!;
        return texture is { IsDestroyed: false };
    }

    /// <summary>
    /// All six values are strings, so swapping two arguments in CallToActions would still compile
    /// and put texts in the wrong fields of the record; keep the order given here.
    /// </summary>
    private readonly record struct CallToActionValues(string Website, string Youtube, string Instagram, string Phone, string Store, string Meeting);

    /// <summary>The call-to-action inputs of the page that belongs to the exact type text; empty texts for any other type.</summary>
    private CallToActionValues CallToActions(string type) => type switch
    {
        DropTypes.Image => new(ctaimagewebsite.Text, ctaimageYoutube.Text, ctaimageInstagram.Text, ctaimagePhone.Text, ctaimageStorelocation.Text, ctaimagemeetingLink.Text),
        DropTypes.Audio => new(ctaaudiowebsite.Text, ctaaudioYoutube.Text, ctaaudioInstagram.Text, ctaaudioPhone.Text, ctaaudioStorelocation.Text, ctaaudiomeetingLink.Text),
        DropTypes.Video => new(ctavideowebsite.Text, ctavideoYoutube.Text, ctavideoInstagram.Text, ctavideoPhone.Text, ctavideoStorelocation.Text, ctavideomeetingLink.Text),
        DropTypes.GreenVideo => new(ctagreenvideowebsite.Text, ctagreenvideoYoutube.Text, ctagreenvideoInstagram.Text, ctagreenvideoPhone.Text, ctagreenvideoStorelocation.Text, ctagreenvideomeetingLink.Text),
        _ => new("", "", "", "", "", ""),
    };
}
