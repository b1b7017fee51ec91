using System.Collections;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.App.creation;

/// <summary>The uploads: object names, content types, the image body, the put and the download URL.</summary>
public sealed partial class ARLocationdrop
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>
    /// Number of the newest pick in a slot; a slot without an entry counts as 0.
    /// </summary>
    private readonly Dictionary<UploadSlot, int> _generation = [];
    private readonly Dictionary<UploadSlot, UploadTicket> _newestTicket = [];
    private readonly List<UploadTicket> _runningTickets = [];

    /// <summary>Picks the store refused for good (a file over its limit): sending again would only fail again.</summary>
    private readonly Dictionary<UploadSlot, UploadFailure> _refusedPick = [];

    /// <summary>The uploads the running send is waiting on, for the busy panel's overall progress.</summary>
    private readonly List<UploadTicket> _sendTickets = [];
    private bool _sending;

    public IEnumerator UploadPreviewImage(Texture2D? image, Action<string?>? onComplete)
        => UploadImage(image, onComplete, UploadSlot.Preview, "Preview_images/", "Failed to upload preview image: ", "Failed to get preview image download URL: ", warnOnRaw: true);

    public IEnumerator UploadDropImage(Texture2D? image, Action<string?>? onComplete)
        => UploadImage(image, onComplete, UploadSlot.DropImage, "Drop_images/", "Failed to upload drop image: ", "Failed to get drop image download URL: ", warnOnRaw: true);

    /// <summary>
    /// Both pictures of a pair share one slot, so a generation cannot tell them apart: IsCurrent
    /// accepts either one and StoreUrl stores neither. The callback is the way the URL gets out,
    /// and it gets null even when the upload is cancelled.
    /// </summary>
    public IEnumerator UploadTwoDropImage(Texture2D? image, Action<string?>? onComplete)
        => UploadImage(image, onComplete, UploadSlot.PairImage, "Drop_images/", "Failed to upload drop image: ", "Failed to get drop image download URL: ", warnOnRaw: false);

    public IEnumerator UploadDropVideo(string videoPath, Action<string?>? onComplete)
        => UploadFile(videoPath, "Drop_videos/" + GenerateRandomHexValue() + "_video.mp4", "video/mp4", onComplete, UploadSlot.Video,
            "Failed to upload video: ", "Failed to get video download URL: ");

    public IEnumerator UploadDropgreenVideo(string greenvideoPath, Action<string?>? onComplete)
        => UploadFile(greenvideoPath, "Drop_Greenbgvideos/" + GenerateRandomHexValue() + "_video.mp4", "greenvideo/mp4", onComplete, UploadSlot.GreenVideo,
            "Failed to upload video: ", "Failed to get video download URL: ");

    /// <summary>
    /// Not an iterator itself, so the path check and the object name happen at the call. An empty
    /// path gives an enumerator that is already finished, and onComplete is not called.
    /// </summary>
    public IEnumerator UploadAudioToFirebase(string audioPath, Action<string?>? onComplete)
    {
        if (string.IsNullOrEmpty(audioPath))
        {
            Log.Error("File path is null or empty.");
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return UploadFile(audioPath, AudioObjectPath(audioPath, GenerateRandomHexValue()), AudioContentType(audioPath), onComplete, UploadSlot.Audio,
            "Failed to upload audio: ", "Failed to get audio download URL: ");
    }

    /// <summary>Six characters from "0123456789ABCDEF", each drawn on its own from the shared generator.</summary>
    public string GenerateRandomHexValue()
    {
        Span<char> token = stackalloc char[6];
        for (var i = 0; i < token.Length; i++)
        {
            token[i] = HexDigits[Random.Shared.Next(0, 16)];
        }
        return new string(token);
    }

    /// <summary>
    /// "Audio/" + token + "_" + the picked file's name. The token keeps two files called "song.wav" from sharing
    /// one object; the name keeps its ending, which players pick their decoder by. Characters that a path or a
    /// URL would read as structure become "_".
    /// </summary>
    public static string AudioObjectPath(string localPath, string token)
    {
        // Backslashes are turned first so that GetFileName cuts at either separator on every
        // platform. With token "0A1B2C", "C:\music\.my song#1.wav" gives the name ".my
        // song#1.wav", then "my_song_1.wav", and the path "Audio/0A1B2C_my_song_1.wav". A name of
        // dots alone trims to nothing and becomes "audio".
        var name = Path.GetFileName(localPath.Replace('\\', '/'));
        var safe = new string([.. name.Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_')]).TrimStart('.');
        return "Audio/" + token + "_" + (safe.Length == 0 ? "audio" : safe);
    }

    /// <summary>
    /// MPEG audio for ".mp3" (and anything else the picker lets through); a WAV file is served as what it is, since
    /// a player that trusts the type would otherwise hand PCM to an MP3 decoder.
    /// </summary>
    public static string AudioContentType(string localPath)
        => localPath.EndsWith(".wav", StringComparison.CurrentCulture) ? "audio/wav" : "audio/mpeg";

    private int CurrentGeneration(UploadSlot slot) => _generation.GetValueOrDefault(slot);

    /// <summary>A new pick of the slot is on show: uploads of earlier picks no longer decide its URL.</summary>
    private void NewPick(UploadSlot slot)
    {
        _generation[slot] = CurrentGeneration(slot) + 1;
        _refusedPick.Remove(slot);
    }

    /// <summary>The slot's medium was removed: its running uploads are abandoned and its bar goes.</summary>
    private void ForgetSlot(UploadSlot slot)
    {
        NewPick(slot);
        _newestTicket.Remove(slot);
        foreach (var ticket in _runningTickets.Where(t => t.Slot == slot).ToArray())
        {
            try
            {
                ticket.Cancellation.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// The ticket takes the generation in force now, so NewPick has to come before the upload of
    /// that pick. When NewPick raises a slot from 0 to 1, a ticket made earlier carries 0 and is
    /// stale, while one made afterwards carries 1 and counts.
    /// </summary>
    private UploadTicket NewTicket(UploadSlot slot)
    {
        var ticket = new UploadTicket(slot, CurrentGeneration(slot));
        _runningTickets.Add(ticket);
        _newestTicket[slot] = ticket;
        if (_sending)
        {
            _sendTickets.Add(ticket);
        }
        return ticket;
    }

    private void EndTicket(UploadTicket ticket, UploadFailure? failure = null)
    {
        if (failure is null)
        {
            ticket.Finish();
        }
        else
        {
            ticket.Fail(failure);
        }
        _runningTickets.Remove(ticket);
        ticket.Cancellation.Dispose();
    }

    /// <summary>Whether the upload still carries the newest pick of its slot; a stale one's result is dropped.</summary>
    private bool IsCurrent(UploadTicket ticket) => ticket.Slot == UploadSlot.PairImage || ticket.Generation == CurrentGeneration(ticket.Slot);

    private IEnumerator UploadImage(Texture2D? image, Action<string?>? onComplete, UploadSlot slot, string folder,
        string uploadFailed, string urlFailed, bool warnOnRaw)
    {
        if (image is null || image.IsDestroyed)
        {
            Log.Error(uploadFailed + "there is no picture to upload.");
            ShowFormMessage("There is no picture to upload; pick one first.");
            yield break;
        }
        byte[] body;
        if (image.IsReadable)
        {
            // Encoding runs on a pool thread, so the frame loop goes on while the coroutine waits.
            var encode = Task.Run(() => TextureCodec.EncodeJpg(image, 75));
            yield return Wait.For(encode);
            if (!encode.IsCompletedSuccessfully)
            {
                Log.Error(uploadFailed + (encode.Exception?.InnerException?.Message ?? "the picture could not be encoded"));
                onComplete?.Invoke(null);
                yield break;
            }
            body = encode.GetAwaiter().GetResult();
        }
        else
        {
            if (warnOnRaw)
            {
                Log.Warning("Texture is not marked as readable. Using raw texture data instead.");
            }
            body = image.Pixels.ToArray();
        }
        var path = folder + GenerateRandomHexValue() + "_image.jpg";
        // Made only once the body is ready, so the early exits above have no ticket to end.
        var ticket = NewTicket(slot);
        Task<StorageMetadata> put;
        try
        {
            put = storageReference.Child(path).PutBytesAsync(body, "image/jpeg", ticket, ticket.Cancellation.Token);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An immediate throw becomes a failed task, so FinishUpload still ends the ticket and
            // reports the error.
            put = Task.FromException<StorageMetadata>(ex);
        }
        yield return FinishUpload(ticket, path, put, onComplete, uploadFailed, urlFailed, failOnAnyOutcome: slot == UploadSlot.PairImage);
    }

    private IEnumerator UploadFile(string localPath, string objectPath, string contentType, Action<string?>? onComplete,
        UploadSlot slot, string uploadFailed, string urlFailed)
    {
        var ticket = NewTicket(slot);
        var reference = storageReference.Child(objectPath);
        // The file is streamed from the device piece by piece: a video of a gigabyte is never held whole.
        var put = Task.Run(async () =>
        {
            await using var file = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            // Awaited here rather than returned as a task, because the file would otherwise be
            // disposed while the put is still reading it. A file that cannot be opened fails the
            // same task and is reported by FinishUpload.
            return await reference.PutStreamAsync(file, contentType, ticket, ticket.Cancellation.Token).ConfigureAwait(false);
        });
        yield return FinishUpload(ticket, objectPath, put, onComplete, uploadFailed, urlFailed, failOnAnyOutcome: false);
    }

    /// <summary>Steps 3 to 5 of every upload: wait for the put, then for the download URL, and hand the URL on.</summary>
    private IEnumerator FinishUpload(UploadTicket ticket, string objectPath, Task<StorageMetadata> put, Action<string?>? onComplete,
        string uploadFailed, string urlFailed, bool failOnAnyOutcome)
    {
        yield return Wait.For(put);
        if (put.IsCanceled && !failOnAnyOutcome)
        {
            EndTicket(ticket);
            yield break;
        }
        if (!put.IsCompletedSuccessfully)
        {
            var failure = UploadFailure.From(put.Exception);
            EndTicket(ticket, failure);
            Log.Error(uploadFailed + ErrorText(put));
            if (IsCurrent(ticket))
            {
                NoteFailure(ticket.Slot, failure);
                onComplete?.Invoke(null);
            }
            yield break;
        }
        var url = storageReference.Child(objectPath).GetDownloadUrlAsync(ticket.Cancellation.Token);
        yield return Wait.For(url);
        var urlFailure = url.IsCompletedSuccessfully || url.IsCanceled ? null : UploadFailure.From(url.Exception);
        EndTicket(ticket, urlFailure);
        if (url.IsCompletedSuccessfully)
        {
            var text = url.GetAwaiter().GetResult().ToString();
            if (!IsCurrent(ticket))
            {
                Log.Info("A newer pick replaced this upload; its URL is not used: " + text);
                yield break;
            }
            if (ticket.Slot == UploadSlot.Audio)
            {
                Log.Info("Audio uploaded successfully. Download URL: " + text);
            }
            onComplete?.Invoke(text);
            StoreUrl(ticket.Slot, text);
        }
        else if (!url.IsCanceled || failOnAnyOutcome)
        {
            Log.Error(urlFailed + ErrorText(url));
            if (IsCurrent(ticket))
            {
                NoteFailure(ticket.Slot, urlFailure ?? UploadFailure.From(url.Exception));
                onComplete?.Invoke(null);
            }
        }
    }

    /// <summary>The words of the newest upload failure, for the message when a send gives up.</summary>
    private string? _lastFailureWords;

    private void NoteFailure(UploadSlot slot, UploadFailure failure)
    {
        _lastFailureWords = failure.Words;
        ShowFormMessage(failure.Words);
        if (failure.Permanent)
        {
            _refusedPick[slot] = failure;
        }
    }

    private void StoreUrl(UploadSlot slot, string url)
    {
        switch (slot)
        {
            case UploadSlot.Preview:
                imageURL = url;
                break;
            case UploadSlot.PairImage:
                break;
            default:
                DropURL = url;
                _dropUrlSlot = slot;
                break;
        }
    }

    /// <summary>Which medium the known <see cref="DropURL"/> belongs to, so that removing another leaves it.</summary>
    private UploadSlot? _dropUrlSlot;

    private void ForgetDropUrlOf(UploadSlot slot)
    {
        if (_dropUrlSlot == slot)
        {
            DropURL = "";
            _dropUrlSlot = null;
        }
    }

    /// <summary>
    /// Task.Exception wraps the real error in an aggregate, so the inner message is shown. The
    /// result is empty for a task without an exception.
    /// </summary>
    private static string ErrorText(Task task)
        => task.Exception is { } aggregate ? (aggregate.InnerException ?? aggregate).Message : "";

    /// <summary>
    /// Takes in the uploads already running; NewTicket adds those that start later, as long as
    /// _sending is set.
    /// </summary>
    private void BeginSendProgress()
    {
        _sending = true;
        _sendTickets.Clear();
        _sendTickets.AddRange(_runningTickets);
    }

    private void EndSendProgress()
    {
        _sending = false;
        _sendTickets.Clear();
    }

    private void UpdateProgressViews()
    {
        ShowSlot(previewProgressView, UploadSlot.Preview);
        ShowSlot(imageProgressView, UploadSlot.DropImage);
        ShowSlot(audioProgressView, UploadSlot.Audio);
        ShowSlot(videoProgressView, UploadSlot.Video);
        ShowSlot(greenvideoProgressView, UploadSlot.GreenVideo);
        ShowSlot(twoImageProgressView, UploadSlot.PairImage);
        if (sendProgressView is not null && _sending)
        {
            sendProgressView.Show(OverallSendFraction());
        }
    }

    /// <summary>Bytes sent over bytes to send, across the uploads the send waits on; whole when it waits on none.</summary>
    public float OverallSendFraction()
    {
        if (_sendTickets.Count == 0)
        {
            return 1f;
        }
        double sent = 0, total = 0;
        foreach (var ticket in _sendTickets)
        {
            // Large files weigh more: 300 bytes fully sent and 100 bytes half sent give 350 / 400
            // = 0.875. A total below 1 counts as one byte, which keeps the division from being by
            // zero. The value can drop when another upload joins the send.
            var size = Math.Max(ticket.Total, 1);
            total += size;
            sent += ticket.Fraction * size;
        }
        return (float)(sent / total);
    }

    private void ShowSlot(UploadProgressView? view, UploadSlot slot)
    {
        if (view is null)
        {
            return;
        }
        if (_newestTicket.TryGetValue(slot, out var ticket))
        {
            if (ticket.Failure is { } failure)
            {
                view.ShowFailed(ticket.Fraction, failure.Words);
            }
            else
            {
                view.Show(ticket.Fraction);
            }
        }
        else
        {
            view.Hide();
        }
    }

    private void CancelAllUploads()
    {
        // Works on a copy, because cancelling can run code that ends a ticket and so changes the
        // list during the loop.
        foreach (var ticket in _runningTickets.ToArray())
        {
            try
            {
                // A ticket from the copy may have ended in the meantime; its source is then
                // disposed and there is nothing left to cancel.
                ticket.Cancellation.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
