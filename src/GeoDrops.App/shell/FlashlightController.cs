using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.shell;

/// <summary>
/// The torch button. Only an Android device has the camera service behind it; elsewhere the button is shown
/// but cannot be pressed.
/// </summary>
public sealed class FlashlightController : Component
{
    public const string CameraManagerClass = "android.hardware.camera2.CameraManager";

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button flashlightButton = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public INativeObject? cameraManager;

    protected override void OnSceneStart()
    {
        var platform = Runtime.Services.TryGet<IPlatformIdentity>();
        if (platform is not { IsAndroid: true })
        {
            flashlightButton.Interactable = false;
            return;
        }
        var bridge = Runtime.Services.TryGet<INativeBridge>();
        try
        {
            cameraManager = bridge?.Create(CameraManagerClass);
        }
        catch (NativeBridgeException ex)
        {
            cameraManager = null;
            Log.Error("Could not create " + CameraManagerClass + ": " + ex.Message);
        }
        if (cameraManager is null)
        {
            // Without the camera service a press could do nothing; say so by disabling the button.
            flashlightButton.Interactable = false;
            return;
        }
        flashlightButton.OnClick.AddListener(ToggleFlashlight);
    }

    public void ToggleFlashlight()
    {
        cameraManager?.Call("toggleFlashlight");
    }
}
