using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar.model;

/// <summary>
/// The model that ships inside the app for the tap placer, a GLB resource written by <see cref="ModelShapes"/>
/// and <see cref="GlbModelWriter"/>. It is read through the same checks as a downloaded one.
/// </summary>
public static class ShippedModels
{
    public const string PinResource = "GeoDrops.App.ar.models.pin.glb";

    public static byte[] PinFile()
    {
        using var stream = typeof(ShippedModels).Assembly.GetManifestResourceStream(PinResource)
            ?? throw new InvalidOperationException("The shipped model " + PinResource + " is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The pin's template; built once per call from the checked file.</summary>
    public static Template PinTemplate()
        => new ModelBundle(GlbModelReader.Read(PinFile()), PinResource).LoadAsset(ModelShapes.ShippedModelName)
            ?? throw new InvalidOperationException("The shipped model has no node " + ModelShapes.ShippedModelName + ".");
}
