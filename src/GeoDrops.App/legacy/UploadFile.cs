/*
 * Runs an upload as one task that the upload button starts and that spans many frames: it waits
 * for the file dialog, has the first chosen file read on a worker thread, starts the put and then
 * waits for the download address. Store callbacks arrive on other threads, so progress, completion
 * and address are all posted to the main thread queue, where the component's fields and UI are
 * touched. Each upload has its own Handover, whose filled Url lets the waiting task go on to
 * CreateUser. Scene start has to run first, since it prepares the dialog and resolves the storage
 * reference.
 */
using System.Collections;
using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.legacy;

/// <summary>
/// The file upload console: uploads any picked file with a content type chosen by the category, shows its
/// progress, and has the category screen write the drop record once this upload's address is known.
/// </summary>
public sealed class UploadFile : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IFileStore storage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IStorageReference storageReference = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject toastImage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel toastText = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Dropdown dropdown = null!;
    /// <summary>
    /// Index into the dropdown's options; an upload overwrites it with the dropdown's current
    /// value. Readers check its range before indexing.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public int selectedValue;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public DatabaseManager databaseManager = null!;
    /// <summary>
    /// True once the newest upload's address is known, and set back to false when another upload
    /// starts.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public bool checker;

    /// <summary>The bucket URL setting; empty takes the configured bucket's root.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public string storageBucketUrl = "";

    /// <summary>The file dialog; the scene gives the app's shared one.</summary>
    public IFileBrowserDialog FileBrowser = null!;

    public static readonly FileBrowserFilter[] Filters =
    [
        new("Images", [".jpg"]),
        new("Text Files", [".txt"]),
        new("PDF Files", [".pdf"]),
        new("Video", [".mp4"]),
        new("Audio", [".mp3"]),
        new("3D", [".fbx"]),
    ];

    public const string DefaultFilter = ".jpg";

    public static readonly IReadOnlyList<string> ExcludedEndings = [".link", ".tmp", ".zip", ".rar", ".exe"];

    /// <summary>The upload started last; only its own address lets its record be written.</summary>
    private Handover? _newest;

    protected override void OnSceneStart()
    {
        FileBrowser.Settings.SetFilters(Filters);
        FileBrowser.Settings.DefaultFilter = DefaultFilter;
        FileBrowser.Settings.ExcludedEndings = ExcludedEndings;
        storage = Runtime.Services.TryGet<IFileStore>()!;
        // Stays null without a file store; PickAndUpload checks for that and shows a message
        // instead of uploading.
        storageReference = storage is null ? null! : string.IsNullOrEmpty(storageBucketUrl) ? storage.RootReference : storage.GetReferenceFromUrl(storageBucketUrl);
        Log.Info(selectedValue >= 0 && selectedValue < dropdown.Options.Count ? dropdown.Options[selectedValue] : "");
    }

    /// <summary>
    /// Each press starts a task of its own, so two uploads can overlap.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public void onClickUploadButton() => StartTask(PickAndUpload(), "file upload");

    public string GenerateRandomHexValue() => LegacyToken.Next();

    /// <summary>"Progress: 25 of 100% bytes transferred." for a quarter; nothing to divide by reads as 0.</summary>
    public static string ProgressText(long sent, long total)
    {
        // The cast comes before the division, because whole-number division would give 0 until the
        // end: 512 of 2048 gives 0.25, shown as 25.
        var p = total > 0 ? (float)sent / total * 100f : 0f;
        return "Progress: " + p.ToString(CultureInfo.InvariantCulture) + " of 100% bytes transferred.";
    }

    private IEnumerator PickAndUpload()
    {
        // Filled by the dialog's callback; while it is null, the wait below goes on.
        FileBrowserResult? result = null;
        FileBrowser.ShowLoadDialog(FileBrowserPickMode.FilesAndFolders, "Load File and Folders", "Load", r => result = r);
        yield return Wait.Until(() => result is not null, "the file dialog closes");
        Log.Info(result!.Success.ToString());
        if (!result.Success || result.Paths.Count == 0)
        {
            yield break;
        }
        foreach (var path in result.Paths)
        {
            Log.Info(path);
        }
        Log.Info("File Selected");
        // Only the first path is uploaded, though all are logged. A folder, an empty file or a
        // failed read comes back as Problem with null Bytes.
        var read = PickedFileReader.ReadAsync(result.Paths[0]);
        yield return Wait.For(read);
        var picked = read.GetAwaiter().GetResult();
        if (picked.Bytes is null)
        {
            ShowProblem(picked.Problem!);
            yield break;
        }
        if (storageReference is null)
        {
            ShowProblem("No file store is configured; nothing was uploaded.");
            yield break;
        }
        // Read after the dialog has closed, so a category changed before then still counts. An
        // index out of range gives a null content type.
        selectedValue = dropdown.Value;
        var contentType = LegacyContentTypes.For(selectedValue >= 0 && selectedValue < dropdown.Options.Count ? dropdown.Options[selectedValue] : null);
        // Gives a name such as "uploads/3FA09C_file"; the picked file's own name and ending are
        // not kept.
        var target = storageReference.Child("uploads/" + GenerateRandomHexValue() + "_file");
        toastImage.SetActive(true);
        Log.Info("File Upload Started");

        // A new upload waits for its own address: the flag of an earlier upload of this visit says nothing
        // about this one.
        checker = false;
        var handover = new Handover();
        _newest = handover;
        // Taken here on the frame thread, so the continuation below need not touch Runtime from a
        // worker thread.
        var queue = Runtime.MainThread;
        Task<StorageMetadata> put;
        try
        {
            // An exception thrown by the call itself becomes a failed task, so OnUploaded reports
            // it the same way as a put that fails later.
            put = target.PutBytesAsync(picked.Bytes, contentType, new FrameThreadProgress(queue, OnProgress));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or CloudRequestException)
        {
            put = Task.FromException<StorageMetadata>(ex);
        }
        put.ContinueWith(done => queue.Post(() => OnUploaded(done, target, handover)), TaskScheduler.Default);

        yield return Wait.Until(() => handover.Url is not null, "this upload's address is handed over");
        // Set again just before the record is written: an overlapping upload may have put its own
        // address in this shared field since the handover.
        databaseManager.dynamicURL = handover.Url;
        (GetComponent<DatabaseManager>() ?? databaseManager).CreateUser();
    }

    private void OnProgress(long sent, long total)
    {
        // A posted report can run after the component is destroyed, when its label must no longer
        // be touched.
        if (IsDestroyed)
        {
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Progress: {0} of {1} bytes transferred.", sent, total));
        toastText.Text = ProgressText(sent, total);
    }

    private void OnUploaded(Task<StorageMetadata> put, IStorageReference target, Handover handover)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!put.IsCompletedSuccessfully)
        {
            // A cancelled task has a null Exception, so cancellation is tested first;
            // GetBaseException gets the cause out of the AggregateException.
            Log.Error(put.IsCanceled ? "The upload was cancelled." : put.Exception!.GetBaseException().Message);
            return;
        }
        toastText.Text = "File Uploaded Successfully!";
        Log.Info("File uploaded successfully!");
        var queue = Runtime.MainThread;
        target.GetDownloadUrlAsync().ContinueWith(url =>
        {
            if (!url.IsCompletedSuccessfully)
            {
                Log.Error("Error");
                return;
            }
            // The task has already completed successfully, so this does not block the worker
            // thread.
            var address = url.GetAwaiter().GetResult().ToString();
            Log.Info("Started");
            Log.Info("Download URL: " + address);
            // The address and the flag are handed to the frame thread together, address first.
            queue.Post(() =>
            {
                if (IsDestroyed)
                {
                    return;
                }
                databaseManager.dynamicURL = address;
                Log.Info("HEY");
                handover.Url = address;
                // If upload B starts before A's address arrives, A's own wait still ends, but the
                // flag stays false until B's address is in.
                if (ReferenceEquals(handover, _newest))
                {
                    checker = true;
                }
            });
        }, TaskScheduler.Default);
    }

    private void ShowProblem(string text)
    {
        Log.Error(text);
        // Needed here because problems are found before the upload itself turns the toast on.
        toastImage.SetActive(true);
        toastText.Text = text;
    }

    /// <summary>One upload's address, set on the frame thread once it is known.</summary>
    private sealed class Handover
    {
        public string? Url { get; set; }
    }
}
