using GeoDrops.Engine.Tests.Net;

namespace GeoDrops.App.Tests.ar;

/// <summary>
/// A model link to a hostile server: a file of 100 MB, by its declared length or by its own header, is refused
/// with its reason before it is downloaded (the engine's hostile-server tests count the bytes read).
/// </summary>
public sealed class HostileModelTests(HostileServer server) : IClassFixture<HostileServer>
{

    [Theory]
    [InlineData("/long.glb", "The response is larger than 64 MB; it says it is 100 MB")]
    [InlineData("/huge.glb", "The model is 100 MB, more than the 64 MB a model may have.")]
    public async Task A_100_MB_model_is_refused_before_it_is_downloaded(string path, string reason)
    {
        await using var world = await ModelSceneWorld.CreateAsync();

        world.Open(server.BaseUrl + path);
        await world.LoadedAsync();

        var error = Assert.Single(world.Logs, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Contains(world.World.VisibleTexts, t => t.StartsWith("The model could not be loaded: ", StringComparison.Ordinal) && t.Contains(reason, StringComparison.Ordinal));
        Assert.Null(world.CentrePlacer.spawnedObject);
    }
}
