using System.Collections;
using System.Text.Json;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.legacy;

/// <summary>
/// The category upload screen: fills the category choice from "Categories", enables the upload button once the
/// four texts are filled, uploads a preview image, and writes the older drop record once both addresses are known.
/// </summary>
public sealed class DatabaseManager : Component
{
    /// <summary>How many numbers a record key may end with (0 to 99).</summary>
    public const int KeyNumbers = 100;

    public TextInput Name = null!;
    public TextInput TitleOfDrop = null!;
    public Dropdown TypeOfDrop = null!;
    public Dropdown DropCategory = null!;
    public TextInput CTA = null!;
    public TextInput DescOfDrop = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Toggle? commentSection;
    /// <summary>
    /// Nothing in this class assigns this address, so it has to be set from outside; CreateUser
    /// refuses to write while it is null or empty.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? dynamicURL;
    /// <summary>
    /// Set on the frame thread once an uploaded picture's download address is known. A later upload
    /// replaces it, and until then the earlier address stays in use.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? previewImageURL;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject toastImage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public TextLabel toastText = null!;
    /// <summary>
    /// Source of the DropCategory options. Names from the database are appended behind whatever the
    /// list already holds, and the next frame copies the result into the dropdown.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public List<string> dropdown_categories = [];
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Colour uploadButtonActiveColor = Colour.FromHex(0x2E7D32);
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Colour uploadButtonDeactiveColor = Colour.FromHex(0x9E9E9E);
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject uploadButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IFileStore storage = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IStorageReference storageReference = null!;
    /// <summary>
    /// Prefix of each record key this component writes. It stays empty when the device gives no
    /// identifier.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string userID = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public IDatabaseReference dbReference = null!;
    /// <summary>
    /// The number drawn last, as text. WriteRecord builds its key from it at once and keeps that
    /// key in a local, so a later draw does not alter a write already under way.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string randomString = "";

    /// <summary>The bucket URL setting; empty takes the configured bucket's root.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public string storageBucketUrl = "";

    /// <summary>Said under the category choice when the back end holds no categories and the app's own are offered.</summary>
    public const string OwnCategoriesText = "This back end holds no categories, so the app's own are offered.";

    /// <summary>A line under the category choice saying where its options come from; optional.</summary>
    public TextLabel? CategorySource;

    /// <summary>A line on screen that says how the last record write went; the write is otherwise silent.</summary>
    public TextLabel? RecordStatus;

    /// <summary>The file dialog; the scene gives the app's shared one.</summary>
    public IFileBrowserDialog FileBrowser = null!;

    /// <summary>Keys this component wrote in this visit, in order.</summary>
    public List<string> WrittenKeys { get; } = [];

    /// <summary>Record writes started and not yet answered.</summary>
    public int PendingWrites { get; private set; }

    protected override void OnSceneStart()
    {
        // Services are looked up with TryGet, and an absent one leaves its reference null. The
        // screen still starts, and the upload, the record write and the category read each check
        // their reference before using it.
        storage = Runtime.Services.TryGet<IFileStore>()!;
        storageReference = storage is null ? null! : string.IsNullOrEmpty(storageBucketUrl) ? storage.RootReference : storage.GetReferenceFromUrl(storageBucketUrl);
        FileBrowser.Settings.SetFilters(new FileBrowserFilter("Images", [".jpg", ".png", ".jpeg"]));
        userID = Runtime.Services.TryGet<IDeviceIdentity>()?.DeviceUniqueIdentifier ?? "";
        if (userID.Length == 0)
        {
            Log.Warning("This device has no identifier; drop records are keyed by their number alone.");
        }
        // Must be set before ReadCategories, which gives up at once when the reference is null.
        dbReference = Runtime.Services.TryGet<ICloudDatabase>()?.RootReference!;
        ReadCategories();
        SetUploadButton(uploadButtonDeactiveColor, enabled: false);
    }

    protected override void OnFrame()
    {
        // Only the length counts, so a single space passes as filled. The type, the category and
        // the two addresses are not part of this test; CreateUser checks the addresses itself.
        if (Name.Text.Length > 0 && TitleOfDrop.Text.Length > 0 && CTA.Text.Length > 0 && DescOfDrop.Text.Length > 0)
        {
            SetUploadButton(uploadButtonActiveColor, enabled: true);
        }
        // Replacing the options with what they already are changes nothing; skipping it keeps the caption's
        // selection and spares a rebuild every frame.
        if (!DropCategory.Options.SequenceEqual(dropdown_categories))
        {
            DropCategory.ClearOptions();
            DropCategory.AddOptions(dropdown_categories);
        }
    }

    public void SelectFileForUpload() => StartTask(PickAndUploadPreview(), "preview image upload");

    public string GenerateRandomHexValue() => LegacyToken.Next();

    /// <summary>
    /// Writes the record at the device's key with a number that no record uses yet. The number is drawn as
    /// before, but the write only creates: a key already taken is never replaced, and another number is tried.
    /// </summary>
    public void CreateUser()
    {
        // Both addresses are required because they go into the record. The preview address arrives
        // some time after the upload notice reports success, so a call made in between ends here.
        if (string.IsNullOrEmpty(previewImageURL) || string.IsNullOrEmpty(dynamicURL))
        {
            Log.Error("Error: Preview image URL or dynamicURL is empty.");
            return;
        }
        if (dbReference is null)
        {
            ReportRecord("The drop could not be saved: no database is configured.", failed: true);
            return;
        }
        // The fields are read now, on the call, so typing while the write is waiting for its
        // answer does not change the record being saved.
        var user = new User(Name.Text, TitleOfDrop.Text, TypeOfDrop.CaptionText, DropCategory.CaptionText, CTA.Text,
            DescOfDrop.Text, commentSection is not null, dynamicURL, previewImageURL);
        StartTask(WriteRecord(user), "drop record write");
    }

    private IEnumerator WriteRecord(User user)
    {
        using var document = JsonDocument.Parse(account.WriterUid.AddTo(DropRecordJson.Serialize(user), account.WriterUid.Of(Runtime)));
        var record = document.RootElement.Clone();
        var untried = Enumerable.Range(0, KeyNumbers).ToList();
        PendingWrites++;
        try
        {
            while (untried.Count > 0)
            {
                var number = untried[Random.Shared.Next(untried.Count)];
                untried.Remove(number);
                randomString = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var key = userID + randomString;
                Task<bool> write;
                try
                {
                    write = dbReference.Child(DatabasePaths.Users).Child(key).SetValueIfAbsentAsync(record);
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or CloudRequestException)
                {
                    write = Task.FromException<bool>(ex);
                }
                yield return Wait.For(write);
                if (!write.IsCompletedSuccessfully)
                {
                    var reason = write.IsCanceled ? "the write was cancelled" : write.Exception!.GetBaseException().Message;
                    ReportRecord("The drop could not be saved: " + reason, failed: true);
                    yield break;
                }
                if (write.GetAwaiter().GetResult())
                {
                    WrittenKeys.Add(key);
                    ReportRecord("Drop saved as " + key + ".", failed: false);
                    yield break;
                }
                Log.Info("The record key " + key + " is taken; drawing another number.");
            }
            ReportRecord("The drop could not be saved: all " + KeyNumbers + " record keys of this device are taken.", failed: true);
        }
        finally
        {
            PendingWrites--;
        }
    }

    private void ReportRecord(string text, bool failed)
    {
        if (failed)
        {
            Log.Error(text);
        }
        else
        {
            Log.Info(text);
        }
        if (RecordStatus is not null)
        {
            RecordStatus.Text = text;
        }
    }

    private void ReadCategories()
    {
        if (dbReference is null)
        {
            Log.Error("Not Successful");
            return;
        }
        var queue = Runtime.MainThread;
        Task<DataSnapshot> read;
        try
        {
            read = dbReference.Child(DatabasePaths.Categories).GetValueAsync();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or CloudRequestException)
        {
            read = Task.FromException<DataSnapshot>(ex);
        }
        read.ContinueWith(done =>
        {
            if (!done.IsCompletedSuccessfully)
            {
                Log.Error("Not Successful");
                return;
            }
            Log.Info("Successful");
            var names = new List<string>();
            var node = done.GetAwaiter().GetResult();
            foreach (var child in node.Children)
            {
                // A category is shown as a name: numbers and booleans read as their text; an object or a list
                // would fill the choice with JSON, so it is left out and named in the log.
                var text = child.GetValueText();
                if (text is null || child.Children.Count > 0 || text.StartsWith('{') || text.StartsWith('['))
                {
                    Log.Warning("The category " + child.Key + " is not a name and is left out.");
                    continue;
                }
                names.Add(text);
            }
            // A back end of one's own starts without the node: a record written then would get no category at
            // all, so the choice offers the categories the app itself knows, and says so.
            var ownCategories = names.Count == 0;
            if (ownCategories)
            {
                Log.Info(node.Exists ? "\"Categories\" holds no category names; offering the app's own." : "There is no \"Categories\" node; offering the app's own categories.");
                names.AddRange(LegacyContentTypes.Options);
            }
            // The list is read by the frame's option rebuild, so it is only ever changed on the frame thread.
            queue.Post(() =>
            {
                if (!IsDestroyed)
                {
                    dropdown_categories.AddRange(names);
                    if (CategorySource is not null)
                    {
                        CategorySource.Text = ownCategories ? OwnCategoriesText : "";
                        CategorySource.SceneObject.SetActive(ownCategories);
                    }
                }
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Colour and clickability are set independently, so a button object lacking either component
    /// still gets the other change. OnFrame calls this on each frame while the four texts are
    /// filled.
    /// </summary>
    private void SetUploadButton(Colour colour, bool enabled)
    {
        if (uploadButton.GetComponent<Image>() is { } image)
        {
            image.Colour = colour;
        }
        if (uploadButton.GetComponent<Button>() is { } button)
        {
            button.Interactable = enabled;
        }
    }

    private IEnumerator PickAndUploadPreview()
    {
        FileBrowserResult? result = null;
        // The dialog answers through a callback that fills the captured local, and the wait below
        // ends once it is no longer null. A cancelled dialog must therefore also deliver a result,
        // or the coroutine keeps waiting.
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
        // Only the first path is uploaded, however many were chosen; the others are just logged.
        var read = PickedFileReader.ReadAsync(result.Paths[0]);
        yield return Wait.For(read);
        var picked = read.GetAwaiter().GetResult();
        // Null bytes mean the file was not accepted or could not be read, and Problem then holds
        // the text to show.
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
        var target = storageReference.Child("images/" + GenerateRandomHexValue() + "_file");
        toastImage.SetActive(true);
        toastText.Text = "File upload Started";
        Log.Info("File Upload Started");
        var queue = Runtime.MainThread;
        Task<StorageMetadata> put;
        try
        {
            put = target.PutBytesAsync(picked.Bytes, "image/jpeg", new Progress<(long, long)>(_ => { }));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or CloudRequestException)
        {
            put = Task.FromException<StorageMetadata>(ex);
        }
        // The coroutine ends here while the upload goes on. Its outcome is posted to the frame
        // thread because OnPreviewUploaded changes the notice and starts a task.
        put.ContinueWith(done => queue.Post(() => OnPreviewUploaded(done, target)), TaskScheduler.Default);
    }

    /// <summary>
    /// Second half of the upload: reports the outcome, then asks the same target for its download
    /// address. The picture is stored by now, but previewImageURL changes only when that second
    /// request succeeds.
    /// </summary>
    private void OnPreviewUploaded(Task<StorageMetadata> put, IStorageReference target)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!put.IsCompletedSuccessfully)
        {
            Log.Error(put.IsCanceled ? "The upload was cancelled." : put.Exception!.GetBaseException().Message);
            return;
        }
        toastText.Text = "File Uploaded Successfully!";
        Log.Info("File uploaded successfully!");
        StartTask(HideNoticeLater(), "hide the notice");
        var queue = Runtime.MainThread;
        target.GetDownloadUrlAsync().ContinueWith(url =>
        {
            if (!url.IsCompletedSuccessfully)
            {
                Log.Error("Error");
                return;
            }
            var address = url.GetAwaiter().GetResult().ToString();
            Log.Info("Download URL: " + address);
            // CreateUser reads the address on the frame thread: hand it over there.
            queue.Post(() => previewImageURL = address);
        }, TaskScheduler.Default);
    }

    private IEnumerator HideNoticeLater()
    {
        yield return Wait.Seconds(5);
        toastImage.SetActive(false);
    }

    /// <summary>
    /// Starts no timer of its own, unlike the success notice, which is hidden after five seconds.
    /// </summary>
    private void ShowProblem(string text)
    {
        Log.Error(text);
        toastImage.SetActive(true);
        toastText.Text = text;
    }
}
