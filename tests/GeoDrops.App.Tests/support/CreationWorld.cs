using System.Text.Json.Nodes;
using GeoDrops.App.creation;
using GeoDrops.App.filebrowser;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// The discovery world plus what the creation form needs: the real file store client (with fault injection) on
/// the same embedded back end, a folder of media files to pick from, and the in-app file browser opened on it.
/// </summary>
public sealed class CreationWorld : IAsyncDisposable
{
    private CreationWorld(DiscoveryWorld world, string mediaFolder)
    {
        World = world;
        MediaFolder = mediaFolder;
        var settings = new CloudSettings
        {
            DatabaseUrl = world.Server.BaseUri.ToString(),
            StorageApiBase = world.Server.BaseUri.ToString(),
            StorageBucket = "gs://geodrops-test",
        };
        Store = new FaultyFileStore(new RestFileStore(settings, world.Http));
        Host.Runtime.Services.Register<IFileStore>(Store);
        Browser = new InAppFileBrowser(Host.Runtime, mediaFolder);
        Host.Runtime.Services.Register<IMediaPicker>(Browser);
    }

    public DiscoveryWorld World { get; }

    public Engine.Hosting.HeadlessHost Host => World.Host;

    public FaultyFileStore Store { get; }

    public InAppFileBrowser Browser { get; }

    public string MediaFolder { get; }

    public ARLocationdrop Form => Host.Runtime.FindAllComponents<ARLocationdrop>(includeInactive: true).Single();

    public static async Task<CreationWorld> CreateAsync(Action<Server.ServerOptions>? configureServer = null)
    {
        var world = await DiscoveryWorld.CreateAsync(configureServer);
        return new CreationWorld(world, Directory.CreateTempSubdirectory("geodrops-media-").FullName);
    }

    /// <summary>Uses a scripted picker instead of the browser; call before <see cref="Start"/>.</summary>
    public ScriptedMediaPicker UseScriptedPicker()
    {
        var picker = new ScriptedMediaPicker();
        Host.Runtime.Services.Register<IMediaPicker>(picker);
        return picker;
    }

    /// <summary>Puts a write fault injector between the form and the real back end; call before <see cref="Start"/>.</summary>
    public FaultyDatabase UseFailingWrites()
    {
        var failing = new FaultyDatabase(World.Database);
        Host.Runtime.Services.Register<ICloudDatabase>(failing);
        return failing;
    }

    /// <summary>Fills the form's details, picks a preview and a picture with the scripted picker, and waits for both URLs.</summary>
    public async Task ReadyImageDropAsync(ScriptedMediaPicker picker, string title = "Ready")
    {
        File("cover.png", Png(16, 16, 9, 9, 9));
        File("pic.png", Png(24, 24, 90, 90, 90));
        FillDetails(title, "Description", 0);
        if (!Form.finallocationpanel.ActiveSelf)
        {
            PlaceHere();
        }
        picker.Answer(Path.Combine(MediaFolder, "cover.png"));
        Form.OnPreviewImageButtonClicked();
        Host.Tap(Form.nextPageButton);
        picker.Answer(Path.Combine(MediaFolder, "pic.png"));
        Form.onSelectImagetoDropbtn();
        await RunUntilAsync(() => Form.imageURL.Length > 0 && Form.DropURL.Length > 0, "both URLs are known");
    }

    /// <summary>Gives the form the device's place, as "Use my position" would; a send without a place asks for one.</summary>
    public void PlaceHere()
        => Form.SetLocationData("My position", PlaceText.Format(DiscoveryWorld.HomeLatitude), PlaceText.Format(DiscoveryWorld.HomeLongitude));

    public int LogCount(string prefix) => Host.Logs.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Start()
    {
        Host.Start(BuildList.DropCreation);
        Host.Frame();
    }

    public Task RunUntilAsync(Func<bool> condition, string description, int maxFrames = 3600) => World.RunUntilAsync(condition, description, maxFrames);

    /// <summary>Writes a file into the media folder and returns its path.</summary>
    public string File(string name, byte[] bytes)
    {
        var path = Path.Combine(MediaFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Png(int width, int height, byte r, byte g, byte b) => TextureCodec.EncodePng(Texture2D.Solid(width, height, r, g, b));

    /// <summary>A short mono 16-bit PCM WAV file.</summary>
    public static byte[] Wav(int samples = 8000, int rate = 8000)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            writer.Write((short)(Math.Sin(i / 8.0) * 8000));
        }
        writer.Flush();
        return stream.ToArray();
    }

    public static byte[] Noise(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Fills the details page and goes to the media page of the type.</summary>
    public void FillDetails(string title, string description, int typeIndex, int categoryIndex = 1)
    {
        var form = Form;
        form.titleInput.Text = title;
        form.descriptionInput.Text = description;
        form.categoryDropdown.Value = categoryIndex;
        form.typeDropdown.Value = typeIndex;
        Host.Frame();
    }

    /// <summary>Taps a select button and picks the file in the in-app browser, as a user would.</summary>
    public void PickInBrowser(Button select, string fileName)
    {
        Host.Tap(select);
        Host.Frame();
        var panel = Browser.Open ?? throw new InvalidOperationException("the file browser did not open");
        var row = panel.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Row " + fileName);
        Host.Tap(row);
        Host.Frame();
    }

    /// <summary>Opens the map view, takes the device's position and hands it to the form.</summary>
    public void ChoosePlaceHere()
    {
        var choose = Host.Runtime.FindAllComponents<Button>().First(b => b.SceneObject.Name == "ChoosePlaceButton");
        Host.Tap(choose);
        Host.Frame();
        var use = Host.Runtime.FindAllComponents<Button>().First(b => b.SceneObject.Name == "UseThisPlace");
        Host.Tap(use);
        Host.Frame();
    }

    public async Task<JsonObject?> ReadNodeAsync(string path)
    {
        var text = await World.Http.GetStringAsync(new Uri(World.Server.BaseUri, path + ".json")).WithinLimit();
        return JsonNode.Parse(text) as JsonObject;
    }

    public async Task<(byte[] Bytes, string? ContentType)> DownloadAsync(string url)
    {
        using var response = await World.Http.GetAsync(new Uri(url)).WithinLimit();
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadAsByteArrayAsync().WithinLimit(), response.Content.Headers.ContentType?.MediaType);
    }

    public bool DonePanelShown => Form.uploading_done_Panel.ActiveInHierarchy;

    public static string Caption(Button button) => button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text;

    public Button ButtonNamed(string name) => Host.Runtime.FindAllComponents<Button>(includeInactive: true).First(b => b.SceneObject.Name == name);

    public async ValueTask DisposeAsync()
    {
        await World.DisposeAsync();
        try
        {
            Directory.Delete(MediaFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
