using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.Scenes;
using GeoDrops.Server;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// A real embedded back end in a temporary folder, the cloud client pointed at it, and a headless engine running
/// the app's scenes with a scripted location service. The tutorial is marked as seen so that it does not cover
/// the lists.
/// </summary>
public sealed class DiscoveryWorld : IAsyncDisposable
{
    private readonly string _folder;
    // The screen's own requests share the client, and with it the tests' limit on a wait.
    private readonly HttpClient _http = new() { Timeout = TestWaits.Limit };

    private DiscoveryWorld(string folder, EmbeddedServer server)
    {
        _folder = folder;
        Server = server;
        var preferences = new MemoryPreferences();
        preferences.SetInt("TutorialShown", 1);
        Host = new HeadlessHost(new HeadlessOptions { Preferences = preferences });
        Location = new ScriptedLocationService(() => Host.Time) { Latitude = HomeLatitude, Longitude = HomeLongitude };
        Database = new RestCloudDatabase(new CloudSettings { DatabaseUrl = server.BaseUri.ToString() }, _http);
        Web = new WebRequests(_http);
        Host.Runtime.Services.Register<ILocationService>(Location);
        Host.Runtime.Services.Register<ICloudDatabase>(Database);
        Host.Runtime.Services.Register(Web);
        Host.Runtime.Services.Register<Engine.Platform.IPlatformIdentity>(PlatformIdentity.Desktop);
        BuildList.RegisterAll(Host.Runtime);
    }

    /// <summary>A home position that a 32-bit fix carries exactly, so distances are computed from the same point.</summary>
    public const float HomeLatitude = 41.9375f;
    public const float HomeLongitude = -85.625f;

    public EmbeddedServer Server { get; }

    public HeadlessHost Host { get; }

    public ScriptedLocationService Location { get; }

    public ICloudDatabase Database { get; }

    public WebRequests Web { get; }

    public HttpClient Http => _http;

    public static async Task<DiscoveryWorld> CreateAsync(Action<ServerOptions>? configureServer = null)
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-discovery-").FullName;
        var options = new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder };
        configureServer?.Invoke(options);
        var server = await EmbeddedServer.StartAsync(options).WithinLimit();
        return new DiscoveryWorld(folder, server);
    }

    /// <summary>Writes the whole "users" node, as JSON.</summary>
    public async Task PutUsersAsync(JsonObject users)
    {
        using var response = await _http.PutAsync(new Uri(Server.BaseUri, "users.json"), JsonContent.Create(users)).WithinLimit();
        response.EnsureSuccessStatusCode();
    }

    public static JsonObject Drop(string title, double latitude, double longitude, string type = "Image", string url = "", string preview = "")
        => new()
        {
            ["titleOfDrop"] = title,
            ["typeOfDrop"] = type,
            ["dropCategory"] = "Test",
            ["ctawebsite"] = "https://example.org/" + title.Replace(' ', '-'),
            ["ctayoutube"] = "",
            ["ctainstagram"] = "",
            ["ctaphone"] = "+1555" + title.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["descOfDrop"] = "About " + title,
            ["ctaStoreOrBusinessLocation"] = "",
            ["URL"] = url,
            ["previewImageURL"] = preview,
            ["ctaMeetingLink"] = "",
            ["latitude"] = latitude.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            ["longitude"] = longitude.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        };

    /// <summary>The latitude straight north of home that lies at <paramref name="kilometres"/> by the screen's own distance formula.</summary>
    public static double LatitudeAt(double kilometres)
    {
        var lat = HomeLatitude + kilometres / 6371.0 * (180 / Math.PI);
        while (ModelLoader.CalculateDistance(HomeLatitude, HomeLongitude, lat, HomeLongitude) > kilometres)
        {
            lat = Math.BitDecrement(lat);
        }
        return lat;
    }

    /// <summary>Puts a fault injector between the screen and the real back end; call before <see cref="Start"/>.</summary>
    public FaultyDatabase UseFaultyDatabase()
    {
        var faulty = new FaultyDatabase(Database);
        Host.Runtime.Services.Register<ICloudDatabase>(faulty);
        return faulty;
    }

    /// <summary>Gives the host the in-app location prompt, with location not yet allowed; call before <see cref="Start"/>.</summary>
    public ScriptedPermission UsePermissionPrompt()
    {
        Location.IsEnabledByUser = false;
        var permission = new ScriptedPermission(Location);
        Host.Runtime.Services.Register<ILocationPermission>(permission);
        Host.Runtime.Services.Register<ILocationPermissionPrompt>(permission);
        return permission;
    }

    /// <summary>The texts the user sees on the screen now.</summary>
    public List<string> VisibleTexts => ScreenText.Visible(Host.Runtime);

    public ModelLoader Loader => Host.Runtime.FindAllComponents<ModelLoader>(includeInactive: true).Single();

    public void Start()
    {
        Host.Start(BuildList.Discovery);
        Host.Frame();
    }

    public Task RunUntilAsync(Func<bool> condition, string description, int maxFrames = 3600)
        => Host.RunUntilAsync(condition, description, maxFrames, TestWaits.Limit);

    public List<SceneObject> Rows => [.. Loader.container.Children];

    public List<SceneObject> Tiles => [.. Loader.ContentContainer.Children];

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
