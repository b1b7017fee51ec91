using System.Text.Json.Nodes;
using GeoDrops.App.location;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.UI;
using GeoDrops.Server;
using GeoDrops.Server.Maps;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// A real embedded back end serving the offline maps, a headless engine running the app's scenes with a scripted
/// location service, and the maps settings pointing at the back end with a key of its own.
/// </summary>
public sealed class MapsWorld : IAsyncDisposable
{
    public const string Key = "k3y-Of&This=World";

    private readonly string _folder;
    private readonly HttpClient _http = new() { Timeout = TestWaits.Limit };

    private MapsWorld(string folder, EmbeddedServer server, string appKey)
    {
        _folder = folder;
        Server = server;
        var preferences = new MemoryPreferences();
        preferences.SetInt("TutorialShown", 1);
        Host = new HeadlessHost(new HeadlessOptions { Preferences = preferences });
        Location = new ScriptedLocationService(() => Host.Time) { Latitude = 10.5f, Longitude = 76.25f };
        Web = new WebRequests(_http);
        Settings = new MapsSettings { BaseUrl = server.BaseUri.ToString(), ApiKey = appKey };
        Host.Runtime.Services.Register<ILocationService>(Location);
        Host.Runtime.Services.Register(Web);
        Host.Runtime.Services.Register(Settings);
        Host.Runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.BaseUri.ToString() }, _http));
        Host.Runtime.Services.Register<Engine.Platform.IPlatformIdentity>(PlatformIdentity.Desktop);
        BuildList.RegisterAll(Host.Runtime);
    }

    public EmbeddedServer Server { get; }

    public HeadlessHost Host { get; }

    public ScriptedLocationService Location { get; }

    public WebRequests Web { get; }

    public MapsSettings Settings { get; }

    /// <param name="requiredKey">When set, the back end refuses every other key the way the hosted service does.</param>
    /// <param name="appKey">The key the app is configured with.</param>
    public static async Task<MapsWorld> CreateAsync(string? requiredKey = null, string appKey = Key)
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-maps-").FullName;
        var options = new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder, Maps = new MapsOptions { RequiredKey = requiredKey } };
        var server = await EmbeddedServer.StartAsync(options).WithinLimit();
        return new MapsWorld(folder, server, appKey);
    }

    public string BaseUrl => Server.BaseUri.ToString();

    public LocationPicker Picker => Host.Runtime.FindAllComponents<LocationPicker>(includeInactive: true).Single();

    public GoogleMapDisplay Viewer => Host.Runtime.FindAllComponents<GoogleMapDisplay>(includeInactive: true).Single();

    public void Start(int scene)
    {
        Host.Start(scene);
        Host.Frame();
    }

    public Task RunUntilAsync(Func<bool> condition, string description, int maxFrames = 3600)
        => Host.RunUntilAsync(condition, description, maxFrames, TestWaits.Limit);

    /// <summary>Runs a search on the picker and waits for its answer (and the map it asks for, if any).</summary>
    public async Task SearchAsync(string query)
    {
        var picker = Picker;
        var searches = picker.FinishedSearches;
        picker.SearchLocation(query);
        await RunUntilAsync(() => picker.FinishedSearches > searches, "the search answered");
        await RunUntilAsync(() => picker.FinishedMapRequests >= picker.MapRequestUrls.Count, "the maps asked for arrived");
    }

    /// <summary>The status and first place the back end itself gives for a query, read straight from it.</summary>
    public async Task<(string Status, double? Latitude, double? Longitude)> AskServerAsync(string query, string key = Key)
    {
        var url = BaseUrl + MapsUrls.TextSearchPath + "?query=" + Uri.EscapeDataString(query) + "&key=" + Uri.EscapeDataString(key);
        var text = await _http.GetStringAsync(new Uri(url)).WithinLimit();
        var json = JsonNode.Parse(text)!;
        var first = json["results"]!.AsArray().FirstOrDefault();
        return (json["status"]!.GetValue<string>(), first?["geometry"]?["location"]?["lat"]?.GetValue<double>(),
            first?["geometry"]?["location"]?["lng"]?.GetValue<double>());
    }

    /// <summary>Every text on screen and every log line, for checks that the key never shows.</summary>
    public IEnumerable<string> EverythingWritten
        => Host.Logs.Messages.Concat(Host.Runtime.FindAllComponents<TextLabel>(includeInactive: true).Select(l => l.Text))
            .Concat(Host.Runtime.FindAllComponents<TextInput>(includeInactive: true).Select(i => i.Text));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync().WithinLimit();
        Web.Dispose();
        _http.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
