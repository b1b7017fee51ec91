using GeoDrops.App.ar;
using GeoDrops.App.ar.model;
using GeoDrops.Contracts;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// The model the 3D-model scene downloads in the demo: the generated beacon, put in the demo's file store once
/// and found there on later runs. Its download URL is asked for on every run, so it names the port the demo
/// runs on now; the scene is configured with the settings <see cref="SeedAsync"/> returns.
/// </summary>
public static class DemoModel
{
    public const string ObjectName = "Models/geodrops-beacon.glb";

    /// <summary>Segments around the beacon's light: a model of some 100 KB, quick to fetch and to check.</summary>
    public const int Detail = 48;

    /// <summary>Stores the model unless it is there already; returns the scene settings that download it.</summary>
    public static async Task<ModelSceneSettings> SeedAsync(IFileStore store, Logger log, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        var reference = store.RootReference.Child(ObjectName);
        try
        {
            await reference.GetMetadataAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (CloudRequestException e) when (e.StatusCode == 404)
        {
            await reference.PutBytesAsync(GlbModelWriter.Write(ModelShapes.DemoBeacon(Detail)), "model/gltf-binary", null, cancellationToken).ConfigureAwait(false);
            log.Info("Stored the demo's 3D model as " + ObjectName + ".");
        }
        var url = await reference.GetDownloadUrlAsync(cancellationToken).ConfigureAwait(false);
        return new ModelSceneSettings(url.AbsoluteUri, ModelShapes.DemoModelName);
    }
}
