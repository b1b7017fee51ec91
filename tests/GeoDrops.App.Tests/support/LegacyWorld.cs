using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.filebrowser;
using GeoDrops.App.legacy;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Contracts;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// The creation world (real back end, real file store client, the in-app browser on a media folder) opened on
/// the older upload screen, with a fixed device identifier.
/// </summary>
public sealed class LegacyWorld : IAsyncDisposable
{
    public const string DeviceId = "d";

    private LegacyWorld(CreationWorld creation)
    {
        Creation = creation;
        Host.Runtime.Services.Register<IDeviceIdentity>(new FixedDeviceIdentity(DeviceId));
    }

    public CreationWorld Creation { get; }

    public Engine.Hosting.HeadlessHost Host => Creation.Host;

    public InAppFileBrowser Browser => Creation.Browser;

    public FaultyFileStore Store => Creation.Store;

    public DatabaseManager Manager => Host.Runtime.FindAllComponents<DatabaseManager>(includeInactive: true).Single();

    public UploadFile Console => Host.Runtime.FindAllComponents<UploadFile>(includeInactive: true).Single();

    public static async Task<LegacyWorld> CreateAsync() => new(await CreationWorld.CreateAsync());

    /// <summary>Puts conditional-write faults between the screen and the real back end; call before <see cref="Start"/>.</summary>
    public FaultyDatabase UseFailingRecordWrites()
    {
        var faults = new FaultyDatabase(Creation.World.Database);
        Host.Runtime.Services.Register<ICloudDatabase>(faults);
        return faults;
    }

    public void Start()
    {
        Host.Start(BuildList.LegacyUpload);
        Host.Frame();
    }

    public Task RunUntilAsync(Func<bool> condition, string description, int maxFrames = 3600) => Creation.RunUntilAsync(condition, description, maxFrames);

    public string File(string name, byte[] bytes) => Creation.File(name, bytes);

    public async Task PutAsync(string path, JsonNode value)
    {
        using var response = await Creation.World.Http.PutAsJsonAsync(new Uri(Creation.World.Server.BaseUri, path + ".json"), value).WithinLimit();
        response.EnsureSuccessStatusCode();
    }

    public Task<JsonObject?> ReadNodeAsync(string path) => Creation.ReadNodeAsync(path);

    /// <summary>Fills the four texts the upload button waits for.</summary>
    public void FillTexts(string title = "Old drop")
    {
        Manager.Name.Text = "Ada";
        Manager.TitleOfDrop.Text = title;
        Manager.CTA.Text = "Visit us";
        Manager.DescOfDrop.Text = "An older drop";
        Host.Frame();
    }

    /// <summary>Opens the load dialog with the button's action and chooses the named entry of the media folder.</summary>
    public void PickWith(Action open, string name)
    {
        open();
        Host.Frame();
        var panel = Browser.Open ?? throw new InvalidOperationException("the file dialog did not open");
        // The dialog opens on its default filter; the user switches filters until the file is listed.
        for (var i = 0; i < Browser.Settings.Filters.Count && !panel.EntryNames.Contains(name); i++)
        {
            panel.NextFilter();
        }
        panel.Choose(name);
        Host.Frame();
    }

    /// <summary>Uploads a preview picture through the category screen and waits for its address.</summary>
    public async Task UploadPreviewAsync(string name = "cover.jpg")
    {
        if (!System.IO.File.Exists(Path.Combine(Creation.MediaFolder, name)))
        {
            File(name, CreationWorld.Png(8, 8, 1, 2, 3));
        }
        PickWith(Manager.SelectFileForUpload, name);
        await RunUntilAsync(() => !string.IsNullOrEmpty(Manager.previewImageURL), "the preview address is known");
    }

    public int LogCount(string message) => Host.Logs.Entries.Count(e => e.Message == message);

    public ValueTask DisposeAsync() => Creation.DisposeAsync();

    private sealed record FixedDeviceIdentity(string DeviceUniqueIdentifier) : IDeviceIdentity;
}
