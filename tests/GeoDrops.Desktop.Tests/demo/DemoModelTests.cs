/*
 * Seeds the demo model twice into the store of a back end started for each test, compares the
 * stored object after both runs, then downloads the returned link and looks for the scene
 * template's node in the GLB it serves.
 */
using GeoDrops.App.ar.model;
using GeoDrops.Cloud;
using GeoDrops.Desktop.demo;
using GeoDrops.Engine.Logging;
using GeoDrops.Server;

namespace GeoDrops.Desktop.Tests.demo;

public sealed class DemoModelTests : IAsyncLifetime
{
    private readonly DemoBackEnd _backEnd = new();

    public Task InitializeAsync() => _backEnd.StartAsync();

    public Task DisposeAsync() => _backEnd.DisposeAsync().AsTask();

    [Fact]
    public async Task The_demo_model_is_stored_once_and_its_link_serves_a_model_with_the_scene_template()
    {
        await DemoModel.SeedAsync(_backEnd.Store, new Logger(), CancellationToken.None);
        var first = await _backEnd.Store.RootReference.Child(DemoModel.ObjectName).GetMetadataAsync();
        var settings = await DemoModel.SeedAsync(_backEnd.Store, new Logger(), CancellationToken.None);
        var second = await _backEnd.Store.RootReference.Child(DemoModel.ObjectName).GetMetadataAsync();

        // A second upload would give the object a new generation, so equal values show that the
        // repeated run reused it.
        Assert.Equal(first.Generation, second.Generation);
        var file = await _backEnd.Http.GetByteArrayAsync(settings.AssetBundleLink);
        var model = GlbModelReader.Read(file);
        Assert.NotNull(model.FindNode(settings.AssetBundleName));
    }
}
