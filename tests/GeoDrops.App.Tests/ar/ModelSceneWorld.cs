using GeoDrops.App.ar;
using GeoDrops.App.ar.model;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;

namespace GeoDrops.App.Tests.ar;

/// <summary>
/// The model scene over a real embedded back end: a model file put in its file store, the scene configured
/// with the file's download URL, the headless engine on the virtual clock.
/// </summary>
public sealed class ModelSceneWorld : IAsyncDisposable
{
    private ModelSceneWorld(DiscoveryWorld world, IFileStore store)
    {
        World = world;
        Store = store;
    }

    public DiscoveryWorld World { get; }

    public IFileStore Store { get; }

    public HeadlessHost Host => World.Host;

    public static async Task<ModelSceneWorld> CreateAsync()
    {
        var world = await DiscoveryWorld.CreateAsync();
        var store = new RestFileStore(new CloudSettings { StorageBucket = "gs://test-bucket", StorageApiBase = world.Server.BaseUri.ToString() }, world.Http);
        return new ModelSceneWorld(world, store);
    }

    /// <summary>Puts a file in the store and returns its download URL.</summary>
    public async Task<string> ServeAsync(byte[] file, string name = "Models/beacon.glb")
    {
        var reference = Store.RootReference.Child(name);
        await reference.PutBytesAsync(file, "model/gltf-binary").WithinLimit();
        return (await reference.GetDownloadUrlAsync().WithinLimit()).AbsoluteUri;
    }

    /// <summary>Opens the model scene configured with the link and name (the demo's name unless told).</summary>
    public void Open(string link, string name = ModelShapes.DemoModelName)
    {
        Host.Runtime.Services.Register(new ModelSceneSettings(link, name));
        Host.Start(BuildList.ModelArScene);
    }

    public LoadModels Loader => Host.Runtime.FindAllComponents<LoadModels>(includeInactive: true).Single();

    public PlaceObjectsOnPlane CentrePlacer => Host.Runtime.FindAllComponents<PlaceObjectsOnPlane>(includeInactive: true).Single();

    public placedobjectonplanefromfbx TapPlacer => Host.Runtime.FindAllComponents<placedobjectonplanefromfbx>(includeInactive: true).Single();

    public ModelSceneArSession Ar => Host.Runtime.FindAllComponents<ModelSceneArSession>(includeInactive: true).Single();

    public InstructionOverlay Overlay => Host.Runtime.FindAllComponents<InstructionOverlay>(includeInactive: true).Single();

    public UIManager Instructions => Host.Runtime.FindAllComponents<UIManager>(includeInactive: true).Single();

    public Engine.Scenes.SceneObject Object(string name)
        => Host.Runtime.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == name);

    public IReadOnlyList<string> Logs => Host.Logs.Messages;

    public Task RunUntilAsync(Func<bool> condition, string description) => World.RunUntilAsync(condition, description);

    public Task LoadedAsync() => RunUntilAsync(() => Loader.Finished, "the load task ends");

    public ValueTask DisposeAsync() => World.DisposeAsync();
}
