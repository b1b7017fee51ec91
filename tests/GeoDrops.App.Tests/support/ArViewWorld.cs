using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.Ar;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Server;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// A headless AR view: the holders, the view's panels and a session origin with one placement controller, in a
/// scene of its own, with scripted video players and, when asked, a real embedded back end whose file store
/// serves the media. The device stays at the room's start pose (ahead and down at the floor) unless a test moves it.
/// </summary>
public sealed class ArViewWorld<T> : IAsyncDisposable where T : ArPlacementController<T>, new()
{
    private readonly HttpClient _http = new() { Timeout = TestWaits.Limit };
    private readonly string? _folder;

    private ArViewWorld(string? folder, EmbeddedServer? server, ArSessionOptions? options, int width, int height, int prepareUpdates)
    {
        _folder = folder;
        Server = server;
        Host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        Web = new WebRequests(_http);
        Players = new HeadlessMediaPlayers(prepareUpdates: prepareUpdates);
        Host.Runtime.Services.Register(Web);
        Host.Runtime.Services.Register<IMediaPlayers>(Players);
        Host.Runtime.Services.Register<IArDevice>(Device);
        if (options is not null)
        {
            Host.Runtime.Services.Register(options);
        }
        if (server is not null)
        {
            Files = new RestFileStore(new CloudSettings
            {
                DatabaseUrl = server.BaseUri.ToString(),
                StorageApiBase = server.BaseUri.ToString(),
                StorageBucket = "gs://geodrops-test",
            }, _http);
        }
        Host.Runtime.Scenes.Register(0, "ArView", ctx =>
        {
            var holders = ctx.Runtime.CreateObject("DataManager");
            holders.AddComponent(new DataManager());
            holders.AddComponent(new Datamanagerplaydrop());
            var canvas = Ui.Canvas(ctx.Runtime, "MainCanvas");
            Parts = DiscoveryArView.BuildView(canvas);
            Parts.View.Layout.Stretch();
            Controller = DiscoveryArView.BuildSessionOrigin(ctx.Runtime, Parts, new T());
        });
    }

    public HeadlessHost Host { get; }

    public EmbeddedServer? Server { get; }

    public RestFileStore? Files { get; }

    public WebRequests Web { get; }

    public HeadlessMediaPlayers Players { get; }

    public ScriptedDevice Device { get; } = new();

    public DiscoveryArView.Parts Parts { get; private set; } = null!;

    public T Controller { get; private set; } = null!;

    public ArSession Session => Controller.GetComponent<ArSessionDriver>()!.Session;

    public static async Task<ArViewWorld<T>> CreateAsync(bool withServer = false, ArSessionOptions? options = null,
        int width = 1080, int height = 2340, float recheckInterval = 2, int prepareUpdates = 1)
    {
        string? folder = null;
        EmbeddedServer? server = null;
        if (withServer)
        {
            folder = Directory.CreateTempSubdirectory("geodrops-ar-").FullName;
            server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder }).WithinLimit();
        }
        var world = new ArViewWorld<T>(folder, server, options, width, height, prepareUpdates);
        world.Host.Start(0);
        world.Controller.recheckInterval = recheckInterval;
        return world;
    }

    /// <summary>Stores a file in the back end's file store and answers its download URL.</summary>
    public async Task<string> UploadAsync(string name, byte[] bytes, string contentType)
    {
        var reference = Files!.RootReference.Child(name);
        await reference.PutBytesAsync(bytes, contentType).WithinLimit();
        return (await reference.GetDownloadUrlAsync().WithinLimit()).ToString();
    }

    /// <summary>A URL in the back end's file store that names no stored file.</summary>
    public string MissingUrl(string name) =>
        new Uri(Server!.BaseUri, "v0/b/geodrops-test/o/" + Uri.EscapeDataString(name) + "?alt=media").ToString();

    /// <summary>Fills the holder the controller reads, as a selection would.</summary>
    public void Select(string? type, string? title = "A drop", string? dataUrl = null, string? imageUrl = null, string? one = null, string? two = null)
    {
        if (typeof(T) == typeof(placeobjectsfrom_databasePlayDrop))
        {
            Datamanagerplaydrop.InstanceIn(Host.Runtime)!.SetSelectedData(title, dataUrl, imageUrl, type, one, two);
        }
        else
        {
            DataManager.InstanceIn(Host.Runtime)!.SetSelectedData(title, dataUrl, imageUrl, type, one, two);
        }
    }

    public string? PendingType => typeof(T) == typeof(placeobjectsfrom_databasePlayDrop)
        ? Datamanagerplaydrop.InstanceIn(Host.Runtime)!.SelectedTypeOfDrop
        : DataManager.InstanceIn(Host.Runtime)!.SelectedTypeOfDrop;

    public List<string> Messages => [.. Host.Logs.Entries.Select(e => e.Message)];

    public int Count(string message) => Host.Logs.Entries.Count(e => e.Message == message);

    public SceneObject? Placed => Controller.currentPlacedObject is { IsDestroyed: false } placed ? placed : null;

    /// <summary>Runs frames until the session tracks and has found a plane.</summary>
    public void RunUntilPlaneFound() =>
        Host.RunUntil(() => Session.State == ArSessionState.Tracking && Session.PlaneManager.Planes.Count > 0, "a plane is found", 600);

    public Task RunUntilAsync(Func<bool> condition, string description, int maxFrames = 3600)
        => Host.RunUntilAsync(condition, description, maxFrames, TestWaits.Limit);

    public async ValueTask DisposeAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync().WithinLimit();
        }
        Web.Dispose();
        _http.Dispose();
        if (_folder is not null)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Holds the device where a test puts it; left alone it stays at the place's start pose.</summary>
public sealed class ScriptedDevice : IArDevice
{
    public SessionPose? Pose { get; set; }

    public SessionPose NextPose(SessionPose current, double deltaSeconds) => Pose ?? current;

    /// <summary>Straight down from a height over a point of the floor.</summary>
    public static SessionPose LookingStraightDown(Vector3 position) =>
        new(position, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
}
