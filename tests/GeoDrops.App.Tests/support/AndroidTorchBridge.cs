using GeoDrops.App.platform;
using GeoDrops.Engine.Platform;

namespace GeoDrops.App.Tests.support;

/// <summary>
/// A stand-in for the camera service an Android host provides to the torch button: an object of the camera
/// manager class whose "toggleFlashlight" flips the torch. The torch state is kept here, since the caller keeps none.
/// </summary>
public sealed class AndroidTorchBridge : INativeBridge
{
    /// <summary>The identity of the Android host the bridge stands for.</summary>
    public static PlatformIdentity Android { get; } = new("Android", true);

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

    private sealed class CameraManager(AndroidTorchBridge owner) : INativeObject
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
