using GeoDrops.Engine.Platform;

namespace GeoDrops.App.platform;

/// <summary>
/// The camera service as an Android host provides it to the torch button: an object of the camera manager
/// class whose "toggleFlashlight" flips the torch. The torch state is kept here, since the caller keeps none.
/// </summary>
public sealed class TorchBridge : INativeBridge
{
    public bool TorchOn { get; private set; }

    public int ToggleCount { get; private set; }

    public INativeObject Create(string className, params object?[] constructorArguments)
    {
        if (className != "android.hardware.camera2.CameraManager")
        {
            throw new NativeBridgeException($"class '{className}' is not available on this device");
        }
        return new CameraManager(this);
    }

    private sealed class CameraManager(TorchBridge owner) : INativeObject
    {
        public string ClassName => "android.hardware.camera2.CameraManager";

        public void Call(string methodName, params object?[] arguments)
        {
            if (methodName != "toggleFlashlight")
            {
                throw new NativeBridgeException($"{ClassName} has no method '{methodName}'");
            }
            owner.TorchOn = !owner.TorchOn;
            owner.ToggleCount++;
        }
    }
}

/// <summary>A host with no native side (the desktop): every class is missing.</summary>
public sealed class NoNativeBridge : INativeBridge
{
    public INativeObject Create(string className, params object?[] constructorArguments)
        => throw new NativeBridgeException($"class '{className}' is not available on this platform");
}

public sealed record PlatformIdentity(string Name, bool IsAndroid) : IPlatformIdentity
{
    public static PlatformIdentity Desktop { get; } = new(OperatingSystem.IsLinux() ? "Linux" : Environment.OSVersion.Platform.ToString(), false);

    public static PlatformIdentity Android { get; } = new("Android", true);
}
