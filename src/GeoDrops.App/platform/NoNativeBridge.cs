using GeoDrops.Engine.Platform;

namespace GeoDrops.App.platform;

/// <summary>A host with no native side (the desktop): every class is missing.</summary>
public sealed class NoNativeBridge : INativeBridge
{
    public INativeObject Create(string className, params object?[] constructorArguments)
        => throw new NativeBridgeException($"class '{className}' is not available on this platform");
}
